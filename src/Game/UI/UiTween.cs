/*
 * Each helper gives DOTween.To a getter, setter, end value and duration, makes the animated object
 * the tween's target, and returns the tween for further chaining.
 */
using System.Numerics;
using Tidrel.Engine;
using Tidrel.Engine.Tweening;
using Tidrel.Engine.UI;

/// <summary>Tweens of screen elements used by the game's screens: colours and alpha of labels and images, anchored positions.</summary>
public static class UiTween
{
    /// <summary>
    /// Writes all four channels at each step, so it competes with a Fade on the same graphic.
    /// </summary>
    public static Tweener<Color> Color(Graphic graphic, Color end, float duration)
        => DOTween.To(() => graphic.color, v => graphic.color = v, end, duration).SetTarget(graphic);

    /// <summary>
    /// Re-reads the colour at each step and replaces only alpha, so a tint set meanwhile survives.
    /// </summary>
    public static Tweener<float> Fade(Graphic graphic, float alpha, float duration)
        => DOTween.To(() => graphic.color.a, v => graphic.color = graphic.color.WithAlpha(v), alpha, duration).SetTarget(graphic);

    public static Tweener<float> Fade(SpriteRenderer renderer, float alpha, float duration)
        => DOTween.To(() => renderer.color.a, v => renderer.color = renderer.color.WithAlpha(v), alpha, duration).SetTarget(renderer);

    /// <summary>
    /// Only Y is replaced in the current position, so X may change meanwhile.
    /// </summary>
    public static Tweener<float> AnchorPosY(RectTransform rect, float y, float duration)
        => DOTween.To(() => rect.anchoredPosition.Y, v => rect.anchoredPosition = rect.anchoredPosition with { Y = v }, y, duration).SetTarget(rect);

    public static Tweener<Vector2> AnchorPos(RectTransform rect, Vector2 end, float duration)
        => DOTween.To(() => rect.anchoredPosition, v => rect.anchoredPosition = v, end, duration).SetTarget(rect);
}
