using System.Numerics;
using Tidrel.Engine.UI;

namespace Tidrel.Engine.Tweening;

/// <summary>Tweens of UI elements: anchored position, size, colour and alpha, fill, slider value.</summary>
public static class UITweens
{
    /// <summary>Tweens the anchored position.</summary>
    public static Tweener<Vector2> DOAnchorPos(this RectTransform t, Vector2 end, float duration)
        => DOTween.To(() => t.anchoredPosition, v => t.anchoredPosition = v, end, duration).SetTarget(t);

    /// <summary>Tweens the anchored position's x.</summary>
    public static Tweener<float> DOAnchorPosX(this RectTransform t, float end, float duration)
        => DOTween.To(() => t.anchoredPosition.X, v => t.anchoredPosition = t.anchoredPosition with { X = v }, end, duration).SetTarget(t);

    /// <summary>Tweens the anchored position's y.</summary>
    public static Tweener<float> DOAnchorPosY(this RectTransform t, float end, float duration)
        => DOTween.To(() => t.anchoredPosition.Y, v => t.anchoredPosition = t.anchoredPosition with { Y = v }, end, duration).SetTarget(t);

    /// <summary>Tweens the size.</summary>
    public static Tweener<Vector2> DOSizeDelta(this RectTransform t, Vector2 end, float duration)
        => DOTween.To(() => t.sizeDelta, v => t.sizeDelta = v, end, duration).SetTarget(t);

    /// <summary>Tweens the graphic's colour.</summary>
    public static Tweener<Color> DOColor(this Graphic g, Color end, float duration)
        => DOTween.To(() => g.color, v => g.color = v, end, duration).SetTarget(g);

    /// <summary>Tweens the graphic's alpha.</summary>
    public static Tweener<float> DOFade(this Graphic g, float endAlpha, float duration)
        => DOTween.To(() => g.color.a, v => g.color = g.color.WithAlpha(v), endAlpha, duration).SetTarget(g);

    /// <summary>Tweens the group's alpha.</summary>
    public static Tweener<float> DOFade(this CanvasGroup g, float endAlpha, float duration)
        => DOTween.To(() => g.alpha, v => g.alpha = v, endAlpha, duration).SetTarget(g);

    /// <summary>Tweens the image's fill amount.</summary>
    public static Tweener<float> DOFillAmount(this Image image, float end, float duration)
        => DOTween.To(() => image.fillAmount, v => image.fillAmount = v, end, duration).SetTarget(image);

    /// <summary>Tweens the slider's value.</summary>
    public static Tweener<float> DOValue(this Slider slider, float end, float duration)
        => DOTween.To(() => slider.value, v => slider.value = v, end, duration).SetTarget(slider);

    /// <summary>Stops the graphic's tweens (completing them when asked); answers how many.</summary>
    public static int DOKill(this Graphic g, bool complete = false) => DOTween.Kill(g, complete);
}
