/*
 * Finds by reflection which notification methods a behaviour type implements below MonoBehaviour
 * and keeps the answers as flags. Of returns the cached instance for a type and calls Build when
 * there is none yet. The flags are init-only, so one instance can serve every behaviour of its
 * type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tidrel.Engine;

/// <summary>Which notifications a behaviour type overrides, computed once per type.</summary>
internal sealed class BehaviourTraits
{
    private static readonly ConcurrentDictionary<Type, BehaviourTraits> Cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasPause { get; private init; }
    public bool HasFocus { get; private init; }
    public bool HasQuit { get; private init; }
    public bool HasContacts { get; private init; }
    public bool HasPointer { get; private init; }

    /// <summary>
    /// Concurrent first calls may each run Build, but GetOrAdd stores one result and returns it to
    /// them all.
    /// </summary>
    public static BehaviourTraits Of(Type type) => Cache.GetOrAdd(type, Build);

    private static BehaviourTraits Build(Type type)
    {
        bool Overrides(string method, params Type[] args)
        {
            // The lookup includes inherited overrides: if A overrides Update and B derives from A,
            // DeclaringType for B is A and the flag is true. A method left as MonoBehaviour
            // declares it gives false.
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
            return m is not null && m.DeclaringType != typeof(MonoBehaviour);
        }

        return new BehaviourTraits
        {
            HasUpdate = Overrides("Update"),
            HasLateUpdate = Overrides("LateUpdate"),
            HasPause = Overrides("OnApplicationPause", typeof(bool)),
            HasFocus = Overrides("OnApplicationFocus", typeof(bool)),
            HasQuit = Overrides("OnApplicationQuit"),
            HasContacts = Overrides("OnTriggerEnter", typeof(Collider)) || Overrides("OnTriggerStay", typeof(Collider))
                || Overrides("OnTriggerExit", typeof(Collider)) || Overrides("OnCollisionEnter", typeof(Collision))
                || Overrides("OnCollisionStay", typeof(Collision)) || Overrides("OnCollisionExit", typeof(Collision)),
            HasPointer = Overrides("OnMouseDown") || Overrides("OnMouseUp") || Overrides("OnMouseUpAsButton") || Overrides("OnMouseDrag"),
        };
    }
}
