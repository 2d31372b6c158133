using Halvern.Privacy.Data;

namespace Halvern.Privacy;

/// <summary>
/// Resolves the class names written in the "consent" node to consent views and status storages. A class is found by
/// its full name, by an assembly-qualified form of it, or by a name it carried before a rename.
/// </summary>
public static class ConsentClassRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> ByName = new(StringComparer.Ordinal);

    static ConsentClassRegistry()
    {
        RegisterView<PrivacyPolicyView>();
        RegisterView<AdvertisingIdentifierConsentView>();
        RegisterStatusData<PreferencesConsentStatusData>();
        RegisterStatusData<DataServiceConsentStatusData>();
    }

    /// <summary>Makes a consent view class known under its full name and the given former names.</summary>
    public static void RegisterView<T>(params string[] formerNames) where T : class, IConsentView, new() =>
        Register(typeof(T), static () => new T(), formerNames);

    /// <summary>Registers a consent view class under its name and former names, for the configuration to name it.</summary>
    public static void RegisterView(Type viewType, Func<IConsentView> factory, params string[] formerNames)
    {
        ArgumentNullException.ThrowIfNull(viewType);
        if (!typeof(IConsentView).IsAssignableFrom(viewType))
        {
            throw new ArgumentException($"'{viewType.FullName}' is not an {nameof(IConsentView)}.", nameof(viewType));
        }
        Register(viewType, factory, formerNames);
    }

    /// <summary>Makes a status storage class known under its full name and the given former names.</summary>
    public static void RegisterStatusData<T>(params string[] formerNames) where T : class, IConsentStatusData, new() =>
        Register(typeof(T), static () => new T(), formerNames);

    /// <summary>Registers a status storage class under its name and former names.</summary>
    public static void RegisterStatusData(Type dataType, Func<IConsentStatusData> factory, params string[] formerNames)
    {
        ArgumentNullException.ThrowIfNull(dataType);
        if (!typeof(IConsentStatusData).IsAssignableFrom(dataType))
        {
            throw new ArgumentException($"'{dataType.FullName}' is not an {nameof(IConsentStatusData)}.", nameof(dataType));
        }
        Register(dataType, factory, formerNames);
    }

    /// <summary>The consent view class registered under <paramref name="typeName"/>, or null.</summary>
    public static Type? FindViewType(string? typeName) => Find(typeName, typeof(IConsentView))?.Type;

    /// <summary>The status storage class registered under <paramref name="typeName"/>, or null.</summary>
    public static Type? FindStatusDataType(string? typeName) => Find(typeName, typeof(IConsentStatusData))?.Type;

    /// <summary>A new instance of a registered view class, or null when the class is not registered.</summary>
    public static IConsentView? CreateView(Type viewType) => Create(viewType) as IConsentView;

    /// <summary>A new instance of the status storage named <paramref name="typeName"/>, or null when unknown.</summary>
    /// <remarks>Exceptions of the storage's constructor reach the caller.</remarks>
    public static IConsentStatusData? CreateStatusData(string? typeName)
    {
        var entry = Find(typeName, typeof(IConsentStatusData));
        return entry?.Factory() as IConsentStatusData;
    }

    private static void Register(Type type, Func<object> factory, string[] formerNames)
    {
        ArgumentNullException.ThrowIfNull(factory);
        var entry = new Entry(type, factory);
        lock (Gate)
        {
            ByName[type.FullName ?? type.Name] = entry;
            foreach (var former in formerNames ?? [])
            {
                if (!string.IsNullOrWhiteSpace(former)) ByName[Normalize(former)] = entry;
            }
        }
    }

    private static object? Create(Type type)
    {
        Entry? entry;
        lock (Gate) entry = ByName.Values.FirstOrDefault(e => e.Type == type);
        return entry?.Factory();
    }

    private static Entry? Find(string? typeName, Type contract)
    {
        if (string.IsNullOrWhiteSpace(typeName)) return null;
        lock (Gate)
        {
            return ByName.TryGetValue(Normalize(typeName), out var entry) && contract.IsAssignableFrom(entry.Type) ? entry : null;
        }
    }

    /// <summary>"Halvern.Privacy.PrivacyPolicyView, Halvern, Version=..." becomes "Halvern.Privacy.PrivacyPolicyView".</summary>
    private static string Normalize(string typeName)
    {
        var comma = typeName.IndexOf(',');
        return (comma < 0 ? typeName : typeName[..comma]).Trim();
    }

    private sealed record Entry(Type Type, Func<object> Factory);
}
