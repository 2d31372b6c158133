/*
 * Delivers a named message to a game object by reflection. Invoke visits the object's live
 * MonoBehaviours, takes each concrete type's method from the cache that Lookup fills, and fits the
 * value to its parameter through ConvertArg.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tidrel.Engine;

/// <summary>Finds and calls a behaviour method by name, with one argument or none. Look-ups are cached per type.</summary>
internal static class MessageDispatcher
{
    /// <summary>
    /// A null entry records that the type has no matching method, so misses aren't searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static bool Invoke(GameObject go, string methodName, object? value)
    {
        bool any = false;
        // Iterates over a copy, since a called method may add or remove components.
        foreach (var c in go.components.ToArray())
        {
            if (c is not MonoBehaviour mb || mb.IsDestroyed) continue;
            var m = Cache.GetOrAdd((mb.GetType(), methodName), static key => Lookup(key.Item1, key.Item2));
            if (m is null) continue;
            // Set before the call, so a receiver that throws still counts as found.
            any = true;
            try
            {
                var ps = m.GetParameters();
                m.Invoke(mb, ps.Length == 0 ? null : new[] { ConvertArg(value, ps[0].ParameterType) });
            }
            catch (TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e);
            }
        }
        return any;
    }

    private static object? ConvertArg(object? value, Type type)
    {
        if (value is null || type.IsInstanceOfType(value)) return value;
        if (type == typeof(string)) return value.ToString();
        // Invariant culture makes "1.5" become 1.5f under any system locale.
        return Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? best = null;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            int n = m.GetParameters().Length;
            if (n > 1) continue;
            // A one-parameter overload replaces a parameterless one, whichever comes first.
            if (best is null || n == 1) best = m;
        }
        return best;
    }
}
