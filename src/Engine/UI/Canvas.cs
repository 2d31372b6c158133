using System.Numerics;

namespace Tidrel.Engine.UI;

/// <summary>
/// The root of a UI drawn over the scene. Its rectangle is the reference resolution (1080 × 1920, portrait), scaled to
/// fit the screen and centred; world positions of its elements are screen pixels. Canvases draw in increasing
/// <see cref="sortingOrder"/> and the pointer goes to the topmost one first. A <see cref="modal"/> canvas takes every
/// press while it is up, so nothing below it (other canvases, the scene) gets the pointer: dialogs and full-screen ads.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The phone's portrait design size, 1080 × 1920.</summary>
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    internal int uiSlot = -1;
    internal int order;
    private int sorting;
    private Vector2 reference = DefaultReferenceResolution;
    private CanvasScaleMode mode = CanvasScaleMode.ScaleToFit;
    private float constantScale = 1f;
    private bool isModal;
    private float scale = 1f;
    private bool warnedTransform;

    /// <summary>Where the canvas is drawn; over the screen.</summary>
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Drawing order among canvases: higher is drawn on top and gets the pointer first.</summary>
    public int sortingOrder
    {
        get => sorting;
        set
        {
            if (sorting == value) return;
            sorting = value;
            UISystem.TryCurrent?.SortingChanged();
        }
    }

    /// <summary>The layout's design size, scaled to fit the screen.</summary>
    public Vector2 referenceResolution
    {
        get => reference;
        set => reference = new Vector2(MathF.Max(1f, value.X), MathF.Max(1f, value.Y));
    }

    /// <summary>How the reference layout is scaled to the screen.</summary>
    public CanvasScaleMode scaleMode
    {
        get => mode;
        set => mode = value;
    }

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScaleFactor
    {
        get => constantScale;
        set => constantScale = MathF.Max(1e-3f, value);
    }

    /// <summary>While active, the canvas takes every press; nothing below it gets the pointer.</summary>
    public bool modal
    {
        get => isModal;
        set => isModal = value;
    }

    /// <summary>Screen pixels per canvas unit (set by the last layout).</summary>
    public float scaleFactor => scale;

    /// <summary>The canvas's rectangle.</summary>
    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>A canvas under another canvas is part of that one's drawing.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null && c.enabled) return false;
            }
            return true;
        }
    }

    /// <summary>The outermost canvas this one is nested in (itself when it is the root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null && c.enabled) root = c;
            }
            return root;
        }
    }

    /// <summary>The canvas rectangle on the screen, in pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            var rt = rectTransform;
            return rt is null ? new Rect(0, 0, Screen.width, Screen.height) : rt.worldRect;
        }
    }

    /// <summary>Places and scales the canvas for the current screen size.</summary>
    internal void Layout()
    {
        var rt = rectTransform;
        if (rt is null)
        {
            if (!warnedTransform)
            {
                warnedTransform = true;
                Debug.LogError($"Canvas '{name}' needs a RectTransform: create its object with GameObject.Create<RectTransform>.");
            }
            return;
        }
        float w = Screen.width, h = Screen.height;
        Vector2 size;
        if (mode == CanvasScaleMode.ScaleToFit)
        {
            scale = MathF.Min(w / reference.X, h / reference.Y);
            size = reference;
        }
        else
        {
            scale = constantScale;
            size = new Vector2(w, h) / scale;
        }
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        if (rt.pivot != new Vector2(0.5f)) rt.pivot = new Vector2(0.5f);
        var pos = new Vector3(w * 0.5f, h * 0.5f, 0f);
        if (rt.position != pos) rt.position = pos;
        var s = new Vector3(scale, scale, 1f);
        if (rt.localScale != s) rt.localScale = s;
        if (rt.rotation != Quaternion.Identity) rt.rotation = Quaternion.Identity;
    }

    /// <summary>The graphics to draw, back to front (hierarchy order: a parent before its children, siblings in order).</summary>
    public void CollectGraphics(List<Graphic> into)
    {
        into.Clear();
        Collect(gameObject, into);
    }

    /// <summary>The topmost graphic under the screen point that takes the pointer, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => RaycastIn(gameObject, screenPoint);

    private static void Collect(GameObject go, List<Graphic> into)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.enabled && !g.IsDestroyed) into.Add(g);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].gameObject, into);
    }

    private static Graphic? RaycastIn(GameObject go, Vector2 point)
    {
        if (!go.activeInHierarchy) return null;
        // Later siblings and children are drawn over earlier ones: look at them first.
        var children = go.transform.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastIn(children[i].gameObject, point);
            if (hit is not null) return hit;
        }
        var comps = go.components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic g && g.IsRaycastTarget() && g.rectTransform is { } rt && rt.ContainsWorldPoint(point)) return g;
        return null;
    }

    internal override void OnHierarchyActiveChanged(bool active) => SyncRegistration();

    internal override void OnComponentDestroyed() => UISystem.TryCurrent?.Unregister(this);

    /// <inheritdoc />
    protected internal override void OnCloned(Component template) => uiSlot = -1;

    private void SyncRegistration()
    {
        var ui = UISystem.TryCurrent;
        if (ui is null) return;
        if (!IsDestroyed && enabled && gameObject.activeInHierarchy) ui.Register(this);
        else ui.Unregister(this);
    }

    /// <summary>Creates a root canvas object (drawn over the scene) with the given sorting order.</summary>
    public static Canvas Create(string name, int sortingOrder = 0, bool modal = false)
    {
        var go = GameObject.Create<RectTransform>(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.modal = modal;
        canvas.Layout();
        return canvas;
    }
}
