/*
 * Records each Show and answers it from a table keyed by view class, or grants everything when the
 * table has no entry. The concrete views differ only in the consent types they support. Records
 * and answers are static, so a test reaches them without holding the view instance, and Reset must
 * clear them between tests.
 */
using Halvern.Privacy;

namespace Halvern.Tests.Privacy.Support;

/// <summary>Consent views whose answers a test scripts; every show is recorded.</summary>
public abstract class ScriptedView : IConsentView
{
    /// <summary>
    /// Runs once, at the first use of a static member such as Reset, so the views are registered
    /// before a config names them.
    /// </summary>
    static ScriptedView()
    {
        ConsentClassRegistry.RegisterView<PolicyTestView>("Legacy.Consent.OldPolicyView");
        ConsentClassRegistry.RegisterView<AgeTestView>();
        ConsentClassRegistry.RegisterView<IdTestView>();
        ConsentClassRegistry.RegisterView<NarrowTestView>();
    }

    public static List<(string View, ConsentState[] States)> Shows { get; } = [];

    /// <summary>Answers per view class; a view without one grants everything it was asked.</summary>
    public static Dictionary<Type, Func<IReadOnlyList<ConsentState>, Task<ConsentViewResult>>> Answers { get; } = [];

    public static void Reset()
    {
        Shows.Clear();
        Answers.Clear();
    }

    public abstract ConsentType SupportedConsentTypes { get; }

    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentsStates)
    {
        // Recorded before the answer is asked for, so a show that throws or never completes is
        // still listed. The array keeps the list as it was at this moment.
        Shows.Add((GetType().Name, consentsStates.ToArray()));
        // GetType gives the concrete class, so an answer stored under typeof(ScriptedView) is
        // never found.
        return Answers.TryGetValue(GetType(), out var answer)
            ? answer(consentsStates)
            : Task.FromResult(Answer(consentsStates, ConsentStatus.Granted));
    }

    public static ConsentViewResult Answer(IEnumerable<ConsentState> states, ConsentStatus status) =>
        new(states.Select(s => new ConsentState(s.ConsentType, status)).ToArray());

    /// <summary>
    /// The name with its namespace, to be used as a view entry in PrivacyFixture.ConsentConfig.
    /// </summary>
    public static string Name<T>() where T : ScriptedView => typeof(T).FullName!;
}

public sealed class PolicyTestView : ScriptedView
{
    public override ConsentType SupportedConsentTypes => ConsentType.All & ~ConsentType.AdvertisingIdentifier;
}

public sealed class AgeTestView : ScriptedView
{
    public override ConsentType SupportedConsentTypes => ConsentType.Over16YearsOld;
}

public sealed class IdTestView : ScriptedView
{
    public override ConsentType SupportedConsentTypes => ConsentType.AdvertisingIdentifier;
}

/// <summary>Can ask for the privacy policy only.</summary>
public sealed class NarrowTestView : ScriptedView
{
    public override ConsentType SupportedConsentTypes => ConsentType.PrivacyPolicy;
}
