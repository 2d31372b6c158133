namespace Tidrel.Engine.Tweening;

/// <summary>Tweens of materials and sprite renderers: colour and alpha.</summary>
public static class RendererTweens
{
    /// <summary>Tweens the material's colour.</summary>
    public static Tweener<Color> DOColor(this Material material, Color end, float duration)
        => DOTween.To(() => material.color, v => material.color = v, end, duration).SetTarget(material);

    /// <summary>Tweens the material's alpha.</summary>
    public static Tweener<float> DOFade(this Material material, float endAlpha, float duration)
        => DOTween.To(() => material.color.a, v => material.color = material.color.WithAlpha(v), endAlpha, duration).SetTarget(material);

    /// <summary>Tweens the sprite's colour.</summary>
    public static Tweener<Color> DOColor(this SpriteRenderer renderer, Color end, float duration)
        => DOTween.To(() => renderer.color, v => renderer.color = v, end, duration).SetTarget(renderer);

    /// <summary>Tweens the sprite's alpha.</summary>
    public static Tweener<float> DOFade(this SpriteRenderer renderer, float endAlpha, float duration)
        => DOTween.To(() => renderer.color.a, v => renderer.color = renderer.color.WithAlpha(v), endAlpha, duration).SetTarget(renderer);

    /// <summary>Stops the material's tweens (completing them when asked); answers how many.</summary>
    public static int DOKill(this Material material, bool complete = false) => DOTween.Kill(material, complete);
}
