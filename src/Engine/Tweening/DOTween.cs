using System.Numerics;

namespace Tidrel.Engine.Tweening;

/// <summary>Creates and controls tweens.</summary>
public static class DOTween
{
    internal static TweenManager Manager => EngineRuntime.Current.Tweens;

    /// <summary>Tweens currently running (sequences count once).</summary>
    public static int ActiveCount => Manager.Count;

    /// <summary>Tweens a number through its getter and setter.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Register(new Tweener<float>(getter, setter, endValue, duration, Mathf.LerpUnclamped, static (a, b) => a + b, static (a, b) => a - b));

    /// <summary>Tweens a 2D vector through its getter and setter.</summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Register(new Tweener<Vector2>(getter, setter, endValue, duration, Vector2.Lerp, static (a, b) => a + b, static (a, b) => a - b));

    /// <summary>Tweens a 3D vector through its getter and setter.</summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Register(new Tweener<Vector3>(getter, setter, endValue, duration, Vector3.Lerp, static (a, b) => a + b, static (a, b) => a - b));

    /// <summary>Tweens a colour through its getter and setter.</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Register(new Tweener<Color>(getter, setter, endValue, duration, Color.LerpUnclamped,
            static (a, b) => new Color(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a),
            static (a, b) => new Color(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a)));

    /// <summary>Tweens a rotation through its getter and setter.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => Register(new Tweener<Quaternion>(getter, setter, endValue, duration, Quaternion.Slerp, null, null));

    /// <summary>A new, empty sequence.</summary>
    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds.</summary>
    public static Sequence DelayedCall(float delay, Action callback)
    {
        var s = Sequence();
        s.AppendInterval(delay).AppendCallback(callback);
        return s;
    }

    /// <summary>Kills every tween whose target (or id) is <paramref name="targetOrId"/>.</summary>
    public static int Kill(object targetOrId, bool complete = false)
        => Manager.Kill(t => ReferenceEquals(t.target, targetOrId) || Equals(t.id, targetOrId), complete);

    /// <summary>Stops every tween (completing them when asked); answers how many.</summary>
    public static int KillAll(bool complete = false) => Manager.Kill(static _ => true, complete);

    /// <summary>True while a tween of the target runs.</summary>
    public static bool IsTweening(object target) => Manager.IsTweening(target);

    private static T Register<T>(T tween) where T : Tween
    {
        Manager.Add(tween);
        return tween;
    }
}
