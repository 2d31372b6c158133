using System.Numerics;

namespace Tidrel.Engine.Tweening;

/// <summary>Tweens of transforms: position (whole or one coordinate), rotation, scale.</summary>
public static class TransformTweens
{
    /// <summary>Tweens the world position.</summary>
    public static Tweener<Vector3> DOMove(this Transform t, Vector3 end, float duration)
        => DOTween.To(() => t.position, v => t.position = v, end, duration).SetTarget(t);

    /// <summary>Tweens the world x.</summary>
    public static Tweener<float> DOMoveX(this Transform t, float end, float duration)
        => DOTween.To(() => t.position.X, v => { var p = t.position; p.X = v; t.position = p; }, end, duration).SetTarget(t);

    /// <summary>Tweens the world y.</summary>
    public static Tweener<float> DOMoveY(this Transform t, float end, float duration)
        => DOTween.To(() => t.position.Y, v => { var p = t.position; p.Y = v; t.position = p; }, end, duration).SetTarget(t);

    /// <summary>Tweens the world z.</summary>
    public static Tweener<float> DOMoveZ(this Transform t, float end, float duration)
        => DOTween.To(() => t.position.Z, v => { var p = t.position; p.Z = v; t.position = p; }, end, duration).SetTarget(t);

    /// <summary>Tweens the local position.</summary>
    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 end, float duration)
        => DOTween.To(() => t.localPosition, v => t.localPosition = v, end, duration).SetTarget(t);

    /// <summary>Tweens the local x.</summary>
    public static Tweener<float> DOLocalMoveX(this Transform t, float end, float duration)
        => DOTween.To(() => t.localPosition.X, v => { var p = t.localPosition; p.X = v; t.localPosition = p; }, end, duration).SetTarget(t);

    /// <summary>Tweens the local y.</summary>
    public static Tweener<float> DOLocalMoveY(this Transform t, float end, float duration)
        => DOTween.To(() => t.localPosition.Y, v => { var p = t.localPosition; p.Y = v; t.localPosition = p; }, end, duration).SetTarget(t);

    /// <summary>Tweens the local z.</summary>
    public static Tweener<float> DOLocalMoveZ(this Transform t, float end, float duration)
        => DOTween.To(() => t.localPosition.Z, v => { var p = t.localPosition; p.Z = v; t.localPosition = p; }, end, duration).SetTarget(t);

    /// <summary>Turns the local Euler angles to <paramref name="end"/> along the shortest way per axis.</summary>
    public static Tweener<Vector3> DOLocalRotate(this Transform t, Vector3 end, float duration)
    {
        Vector3 start = default;
        var tw = DOTween.To(() => Vector3.Zero, v => t.localEulerAngles = start + v, Vector3.One, duration).SetTarget(t);
        tw.OnStart(() =>
        {
            start = t.localEulerAngles;
            var delta = new Vector3(Mathf.DeltaAngle(start.X, end.X), Mathf.DeltaAngle(start.Y, end.Y), Mathf.DeltaAngle(start.Z, end.Z));
            tw.ChangeEndValue(delta);
        });
        return tw;
    }

    /// <summary>Tweens the rotation.</summary>
    public static Tweener<Quaternion> DORotateQuaternion(this Transform t, Quaternion end, float duration)
        => DOTween.To(() => t.rotation, v => t.rotation = v, end, duration).SetTarget(t);

    /// <summary>Tweens the rotation to the Euler angles.</summary>
    public static Tweener<Quaternion> DORotate(this Transform t, Vector3 endEuler, float duration)
        => t.DORotateQuaternion(Rotation.Euler(endEuler), duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tweener<Vector3> DOScale(this Transform t, Vector3 end, float duration)
        => DOTween.To(() => t.localScale, v => t.localScale = v, end, duration).SetTarget(t);

    /// <summary>Tweens the local scale to the same value on every axis.</summary>
    public static Tweener<Vector3> DOScale(this Transform t, float end, float duration)
        => t.DOScale(new Vector3(end), duration);

    /// <summary>Kills the tweens acting on this transform.</summary>
    public static int DOKill(this Transform t, bool complete = false) => DOTween.Kill(t, complete);
}
