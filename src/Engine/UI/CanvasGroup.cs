namespace Tidrel.Engine.UI;

/// <summary>Fades and switches a whole UI subtree: its alpha multiplies the alpha of every element below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float groupAlpha = 1f;

    /// <summary>Opacity multiplied into every graphic below, 0 to 1.</summary>
    public float alpha
    {
        get => groupAlpha;
        set => groupAlpha = Mathf.Clamp01(value);
    }

    /// <summary>Whether the elements below take the pointer.</summary>
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Whether the controls below react to the pointer.</summary>
    public bool interactable { get; set; } = true;

    internal static float AlphaAt(Transform? t)
    {
        float a = 1f;
        for (; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.enabled && !g.IsDestroyed) a *= g.groupAlpha;
        }
        return a;
    }

    internal static bool BlocksRaycastsAt(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.enabled && !g.IsDestroyed && !g.blocksRaycasts) return false;
        }
        return true;
    }

    internal static bool InteractableAt(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.enabled && !g.IsDestroyed && !g.interactable) return false;
        }
        return true;
    }
}
