using System.Runtime.CompilerServices;
using Halvern;

namespace Fixtures.Inlined;

/// <summary>
/// Small writers the JIT folds into their callers: their lines must still carry this class's categories.
/// </summary>
public static class PromoWriter
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Info() => Log.Info("promo info");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void InfoFormat(int round) => Log.InfoFormat("promo info {0}", round);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void InfoBuilt(int round) => Log.Info(() => "promo built " + round);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Error() => Log.Error("promo error");

    /// <summary>Left to the JIT's own choice (small enough to be inlined once its caller is optimised).</summary>
    public static void PlainInfo() => Log.Info("promo plain info");
}

/// <summary>Callers of the writers: one compiled fully optimised at once, one left to tiered compilation.</summary>
public static class PromoCaller
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Optimised(int round)
    {
        PromoWriter.Info();
        PromoWriter.InfoFormat(round);
        PromoWriter.InfoBuilt(round);
        PromoWriter.PlainInfo();
        PromoWriter.Error();
        Log.Info("caller info");
    }

    public static void Tiered(int round)
    {
        PromoWriter.Info();
        PromoWriter.InfoFormat(round);
        PromoWriter.InfoBuilt(round);
        PromoWriter.PlainInfo();
        PromoWriter.Error();
        Log.Info("caller info");
    }
}
