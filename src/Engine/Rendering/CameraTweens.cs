namespace Tidrel.Engine.Tweening;

/// <summary>Tweens of cameras: orthographic size, field of view, background colour.</summary>
public static class CameraTweens
{
    /// <summary>Tweens the orthographic size.</summary>
    public static Tweener<float> DOOrthoSize(this Camera camera, float end, float duration)
        => DOTween.To(() => camera.orthographicSize, v => camera.orthographicSize = v, end, duration).SetTarget(camera);

    /// <summary>Tweens the field of view.</summary>
    public static Tweener<float> DOFieldOfView(this Camera camera, float end, float duration)
        => DOTween.To(() => camera.fieldOfView, v => camera.fieldOfView = v, end, duration).SetTarget(camera);

    /// <summary>Tweens the background colour.</summary>
    public static Tweener<Color> DOColor(this Camera camera, Color end, float duration)
        => DOTween.To(() => camera.backgroundColor, v => camera.backgroundColor = v, end, duration).SetTarget(camera);
}
