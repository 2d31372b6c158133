using System.Collections.Concurrent;
using System.Reflection;

namespace Tidrel.Engine.Serialization;

/// <summary>
/// A field or property that content files may set by name: a public field, a public property with a public setter, or a
/// non-public field marked <see cref="SerializeFieldAttribute"/>. Names match exactly (case included).
/// </summary>
internal sealed class MemberBinding
{
    private static readonly ConcurrentDictionary<(Type, string), MemberBinding?> Cache = new();
    private static readonly ConcurrentDictionary<Type, string[]> NamesCache = new();

    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    private MemberBinding(FieldInfo f)
    {
        field = f;
        ValueType = f.FieldType;
    }

    private MemberBinding(PropertyInfo p)
    {
        property = p;
        ValueType = p.PropertyType;
    }

    public Type ValueType { get; }

    public void Set(object owner, object? value)
    {
        if (field is not null) field.SetValue(owner, value);
        else property!.SetValue(owner, value);
    }

    public object? Get(object owner) => field is not null ? field.GetValue(owner) : property!.GetValue(owner);

    public static MemberBinding? Find(Type owner, string name) => Cache.GetOrAdd((owner, name), static key => Lookup(key.Item1, key.Item2));

    /// <summary>The names that can be set on a type (for error messages).</summary>
    public static string[] Names(Type owner) => NamesCache.GetOrAdd(owner, static t =>
    {
        var names = new List<string>();
        foreach (var c in Hierarchy(t))
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (Settable(f)) names.Add(f.Name);
            foreach (var p in c.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (Settable(p)) names.Add(p.Name);
        }
        return names.Distinct().ToArray();
    });

    private static MemberBinding? Lookup(Type owner, string name)
    {
        foreach (var c in Hierarchy(owner))
        {
            var f = c.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null && Settable(f)) return new MemberBinding(f);
            var p = c.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (p is not null && Settable(p)) return new MemberBinding(p);
        }
        return null;
    }

    // The type and its bases, stopping before the engine's object bases (names and tags are object keys, not fields).
    private static IEnumerable<Type> Hierarchy(Type t)
    {
        for (var c = t; c is not null && c != typeof(object) && c != typeof(EngineObject) && c != typeof(Component)
             && c != typeof(MonoBehaviour) && c != typeof(ValueType); c = c.BaseType)
            yield return c;
    }

    private static bool Settable(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || f.IsStatic) return false;
        if (typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        if (f.Name.Contains('<', StringComparison.Ordinal)) return false;
        return f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() is not null;
    }

    private static bool Settable(PropertyInfo p)
        => p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true } && !typeof(Delegate).IsAssignableFrom(p.PropertyType);
}
