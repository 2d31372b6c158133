using System.Reflection;

namespace Halvern;

/// <summary>
/// The service implementations the registry may create, in discovery order: every concrete service class of the
/// framework assembly, then the classes registered with <see cref="Register{T}"/> by other assemblies.
/// </summary>
public sealed class CoreServiceCatalog
{
    private static readonly List<(Type Type, Func<ICoreService> Factory)> Registered = [];
    private readonly List<(Type Type, Func<ICoreService> Factory)> entries = [];

    /// <summary>An empty catalogue.</summary>
    public CoreServiceCatalog()
    {
    }

    /// <summary>A catalogue of the given service classes, created with their parameterless constructors.</summary>
    public CoreServiceCatalog(IEnumerable<Type> implementationTypes)
    {
        foreach (var type in implementationTypes) Add(type, () => (ICoreService)Activator.CreateInstance(type)!);
    }

    /// <summary>The catalog the registry uses by default.</summary>
    public static CoreServiceCatalog CreateDefault()
    {
        var catalog = new CoreServiceCatalog();
        foreach (var type in typeof(CoreServiceCatalog).Assembly.GetTypes())
        {
            if (IsServiceImplementation(type) && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                catalog.Add(type, () => (ICoreService)Activator.CreateInstance(type)!);
            }
        }
        lock (Registered)
        {
            foreach (var (type, factory) in Registered) catalog.Add(type, factory);
        }
        return catalog;
    }

    /// <summary>Registers a service class of another assembly for every registry created afterwards.</summary>
    public static void Register<T>() where T : class, ICoreService, new() => Register(typeof(T), static () => new T());

    /// <summary>Registers a service class with its factory for every registry created afterwards.</summary>
    public static void Register(Type implementationType, Func<ICoreService> factory)
    {
        ArgumentNullException.ThrowIfNull(implementationType);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Registered)
        {
            if (Registered.Exists(e => e.Type == implementationType)) return;
            Registered.Add((implementationType, factory));
        }
    }

    /// <summary>The service classes in discovery order.</summary>
    public IReadOnlyList<Type> ImplementationTypes => entries.Select(e => e.Type).ToList();

    /// <summary>Adds a service class with its factory; answers the catalogue.</summary>
    public CoreServiceCatalog Add(Type implementationType, Func<ICoreService> factory)
    {
        if (!entries.Exists(e => e.Type == implementationType)) entries.Add((implementationType, factory));
        return this;
    }

    /// <summary>Adds a service class; answers the catalogue.</summary>
    public CoreServiceCatalog Add<T>() where T : class, ICoreService, new() => Add(typeof(T), static () => new T());

    /// <summary>The implementation with this full (or simple) name, or null.</summary>
    public Type? FindType(string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        foreach (var (type, _) in entries)
        {
            if (type.FullName == typeName || type.AssemblyQualifiedName == typeName) return type;
        }
        foreach (var (type, _) in entries)
        {
            if (type.Name == typeName) return type;
        }
        return null;
    }

    /// <summary>The factory of the service class, or null.</summary>
    public Func<ICoreService>? GetFactory(Type type) => entries.Find(e => e.Type == type).Factory;

    /// <summary>True for a concrete class that implements a service contract.</summary>
    public static bool IsServiceImplementation(Type type) =>
        type is { IsClass: true, IsAbstract: false, IsGenericTypeDefinition: false } && typeof(ICoreService).IsAssignableFrom(type);

    internal static T? GetDeclaration<T>(MemberInfo member) where T : Attribute => member.GetCustomAttribute<T>(inherit: true);
}
