using System.Globalization;
using System.Reflection;

namespace Tidrel.Engine.UI;

/// <summary>
/// A handler stored as data: a method of a component, by name, with an optional fixed argument (written as text and
/// converted to the method's parameter type). Scene files bind buttons and sliders this way.
/// </summary>
public sealed class PersistentCall
{
    private MethodInfo? method;
    private Type? resolvedFor;
    private bool warned;

    /// <summary>A call of the named method on the component, with an optional text argument.</summary>
    public PersistentCall(Component target, string methodName, string? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrWhiteSpace(methodName);
        this.target = target;
        this.methodName = methodName;
        this.argument = argument;
    }

    /// <summary>The component whose method is called.</summary>
    public Component target { get; }

    /// <summary>The method called.</summary>
    public string methodName { get; }

    /// <summary>The text argument, or null.</summary>
    public string? argument { get; }

    internal PersistentCall Retarget(Component newTarget) => ReferenceEquals(newTarget, target) ? this : new PersistentCall(newTarget, methodName, argument);

    /// <summary>Calls the method; <paramref name="dynamicValue"/> is the event's value when there is no fixed argument.</summary>
    internal void Invoke(object? dynamicValue, bool hasDynamicValue)
    {
        if (!target) return;
        if (target is Behaviour b && !b.isActiveAndEnabled) return;
        var m = Resolve(dynamicValue, hasDynamicValue);
        if (m is null) return;
        var parameters = m.GetParameters();
        object?[] args;
        if (parameters.Length == 0) args = Array.Empty<object?>();
        else if (argument is not null) args = new[] { Convert(argument, parameters[0].ParameterType) };
        else args = new[] { dynamicValue };
        m.Invoke(target, args);
    }

    private MethodInfo? Resolve(object? dynamicValue, bool hasDynamicValue)
    {
        var type = target.GetType();
        if (method is not null && resolvedFor == type) return method;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        MethodInfo? found = null;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != methodName || m.ContainsGenericParameters) continue;
            var ps = m.GetParameters();
            if (argument is not null)
            {
                if (ps.Length == 1 && CanConvert(ps[0].ParameterType)) { found = m; break; }
            }
            else if (hasDynamicValue && ps.Length == 1 && dynamicValue is not null && ps[0].ParameterType.IsInstanceOfType(dynamicValue))
            {
                found = m;
                break;
            }
            else if (ps.Length == 0)
            {
                found ??= m;
            }
        }
        if (found is null)
        {
            if (!warned)
            {
                warned = true;
                Debug.LogWarning($"UI handler '{type.Name}.{methodName}' was not found on '{target.name}' (or has parameters it cannot be given).");
            }
            return null;
        }
        method = found;
        resolvedFor = type;
        return found;
    }

    private static bool CanConvert(Type t) => t == typeof(string) || t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(double);

    private static object Convert(string text, Type t)
    {
        if (t == typeof(string)) return text;
        if (t == typeof(bool)) return string.Equals(text.Trim(), "true", StringComparison.OrdinalIgnoreCase) || text.Trim() == "1";
        if (t == typeof(int)) return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
        if (t == typeof(float)) return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0d;
    }
}
