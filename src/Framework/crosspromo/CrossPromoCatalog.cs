using Halvern.CrossPromo.Zoda;

namespace Halvern.CrossPromo;

/// <summary>
/// The cross-promotion classes the service creates without naming them in code: the waterfall sources by configured
/// type name, the click and impression targets (every registered one is created at service start), the factories of
/// the four ad object classes, and the mapping of ad classes to units for the typed forms of
/// <see cref="CrossPromoService.GetAd{T}()"/>. <see cref="Default"/> is the table the service uses.
/// </summary>
public sealed class CrossPromoCatalog
{
    private readonly object gate = new();
    private readonly Dictionary<string, Func<object>> types = new(StringComparer.Ordinal);
    private readonly List<Func<IImpressionTarget>> impressionTargets = [];
    private readonly List<Func<IClickTarget>> clickTargets = [];
    private readonly Dictionary<Type, AdUnit> adTypes = [];

    /// <summary>The table of the running service.</summary>
    public static CrossPromoCatalog Default { get; } = CreateDefault();

    /// <summary>Creates interstitial objects; null until the ad classes are registered.</summary>
    public WebViewAdFactory<IWebViewAd>? Interstitial { get; set; }

    /// <summary>Creates rewarded video objects.</summary>
    public WebViewAdFactory<IRewardedAd>? Rewarded { get; set; }

    /// <summary>Creates banner objects.</summary>
    public WebViewAdFactory<IBannerAd>? Banner { get; set; }

    /// <summary>Creates embedded square objects.</summary>
    public EmbeddedSquareFactory? EmbeddedSquare { get; set; }

    /// <summary>The classes of this system.</summary>
    public static CrossPromoCatalog CreateDefault()
    {
        var catalog = new CrossPromoCatalog();
        catalog.AddType<ZodaWaterfallSource>();
        PromoCatalogEntries.AddTo(catalog);
        return catalog;
    }

    /// <summary>Makes <typeparamref name="T"/> creatable by its full name and by its short name.</summary>
    public CrossPromoCatalog AddType<T>() where T : class, new()
    {
        AddType(typeof(T).FullName!, static () => new T());
        return AddType(typeof(T).Name, static () => new T());
    }

    /// <summary>Registers a factory for a type named in configuration (a waterfall source); answers the catalog.</summary>
    public CrossPromoCatalog AddType(string typeName, Func<object> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(factory);
        lock (gate) types[typeName] = factory;
        return this;
    }

    /// <summary>A new instance of the type registered under <paramref name="typeName"/>, or null when none is.</summary>
    public object? CreateInstance(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        Func<object>? factory;
        lock (gate) types.TryGetValue(typeName, out factory);
        return factory?.Invoke();
    }

    /// <summary>Adds an impression target to the chain; answers the catalog.</summary>
    public CrossPromoCatalog AddImpressionTarget(Func<IImpressionTarget> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (gate) impressionTargets.Add(factory);
        return this;
    }

    /// <summary>Adds a click target to the chain; answers the catalog.</summary>
    public CrossPromoCatalog AddClickTarget(Func<IClickTarget> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (gate) clickTargets.Add(factory);
        return this;
    }

    /// <summary>One new instance of every registered impression target, in registration order.</summary>
    public List<IImpressionTarget> CreateImpressionTargets()
    {
        Func<IImpressionTarget>[] factories;
        lock (gate) factories = [.. impressionTargets];
        return [.. factories.Select(f => f())];
    }

    /// <summary>One new instance of every registered click target, in registration order.</summary>
    public List<IClickTarget> CreateClickTargets()
    {
        Func<IClickTarget>[] factories;
        lock (gate) factories = [.. clickTargets];
        return [.. factories.Select(f => f())];
    }

    /// <summary>Maps the ad class <typeparamref name="T"/> to <paramref name="unit"/> for the typed service calls.</summary>
    public CrossPromoCatalog AddAdType<T>(AdUnit unit) where T : IAd
    {
        lock (gate) adTypes[typeof(T)] = unit;
        return this;
    }

    /// <summary>The unit of the ad class <paramref name="adType"/>, or null when it is not one of the ad classes.</summary>
    public AdUnit? GetAdUnit(Type adType)
    {
        ArgumentNullException.ThrowIfNull(adType);
        lock (gate) return adTypes.TryGetValue(adType, out var unit) ? unit : null;
    }
}
