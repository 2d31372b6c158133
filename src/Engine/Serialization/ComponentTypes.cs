using System.Collections.Concurrent;
using System.Reflection;

namespace Tidrel.Engine.Serialization;

/// <summary>
/// Finds component types by the name a content file gives them: the full name, or the plain class name when it is
/// unique among the loaded assemblies (game classes have no namespace, so both are the same for them).
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> Known = new(StringComparer.Ordinal);
    private static readonly ConcurrentBag<Assembly> Extra = new();

    /// <summary>Makes the components of an assembly known even before the assembly is otherwise used.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Extra.Add(assembly);
    }

    /// <summary>The component type of that name; throws <see cref="ArgumentException"/> when none or several match.</summary>
    public static Type Resolve(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A component type name is empty.");
        if (Known.TryGetValue(name, out var cached)) return cached;

        var byFullName = new List<Type>();
        var byName = new List<Type>();
        foreach (var asm in Assemblies())
        {
            foreach (var t in LoadableTypes(asm))
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
                if (t.FullName == name) byFullName.Add(t);
                else if (t.Name == name) byName.Add(t);
            }
        }
        var found = byFullName.Count > 0 ? byFullName : byName;
        found = found.Distinct().ToList();
        if (found.Count == 0) throw new ArgumentException($"unknown component type '{name}'");
        if (found.Count > 1)
            throw new ArgumentException($"component type '{name}' is ambiguous: {string.Join(", ", found.Select(t => t.FullName))}; write the full name");
        Known[name] = found[0];
        return found[0];
    }

    private static IEnumerable<Assembly> Assemblies()
    {
        var seen = new HashSet<Assembly>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies().Concat(Extra))
        {
            if (a.IsDynamic || !seen.Add(a)) continue;
            var n = a.GetName().Name ?? string.Empty;
            if (n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal)
                || n is "mscorlib" or "netstandard") continue;
            yield return a;
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }
}
