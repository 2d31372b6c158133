using System.Numerics;

namespace Tidrel.Engine.UI;

/// <summary>
/// The canvases of the running engine: their layout for the current screen size, their draw order and the pointer.
/// A press goes to the topmost canvas with an element under the pointer (or to a modal canvas wherever it is);
/// the element and its parents get the press, the drag and the release, and a click when the release is over the
/// element that got the press.
/// </summary>
internal sealed class UISystem : IFrameSystem
{
    private static UISystem? cached;

    private readonly EngineRuntime runtime;
    private readonly RegisteredSet<Canvas> canvases = new(static c => c.uiSlot, static (c, s) => c.uiSlot = s);
    private readonly List<Canvas> sorted = new();
    private int sortedVersion = -1;
    private bool sortDirty = true;
    private int nextOrder;
    private int laidOutScreenW, laidOutScreenH;
    private bool wholeLayoutDue = true;
    // Transforms whose rectangle or parent changed since the last layout: their subtrees are laid out again.
    private readonly List<Transform> relayoutQueue = new();
    private readonly PointerEventData eventData = new();

    // The press in progress.
    private GameObject? pressObject;
    private IPointerUpHandler? upHandler;
    private IPointerClickHandler? clickHandler;
    private IDragHandler? dragHandler;
    private Vector2 lastPosition;

    public UISystem(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    public static UISystem? TryCurrent
    {
        get
        {
            if (!EngineRuntime.IsRunning) return null;
            var rt = EngineRuntime.Current;
            if (cached is null || !ReferenceEquals(cached.runtime, rt)) cached = rt.GetSystem<UISystem>();
            return cached;
        }
    }

    public static UISystem Current => TryCurrent ?? throw new InvalidOperationException("The UI system is not part of the running engine.");

    /// <summary>Root canvases, lowest sorting order first (then in the order they appeared).</summary>
    public IReadOnlyList<Canvas> SortedCanvases
    {
        get
        {
            RefreshSorted();
            return sorted;
        }
    }

    public void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.order = ++nextOrder;
        canvases.Add(c);
        if (c.isRootCanvas) c.Layout();
        wholeLayoutDue = true;
    }

    /// <summary>
    /// The rectangle of <paramref name="t"/> changed (anchors, pivot, size) or it moved to another parent: its
    /// children, and itself after a change of parent, are placed again at the next layout.
    /// </summary>
    internal void QueueRelayout(Transform t)
    {
        if (t.relayoutQueued) return;
        t.relayoutQueued = true;
        relayoutQueue.Add(t);
    }

    public void Unregister(Canvas c) => canvases.Remove(c);

    public void SortingChanged() => sortDirty = true;

    public void OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.PostLateUpdate) Layout();
    }

    public void Shutdown()
    {
        canvases.Clear();
        sorted.Clear();
        DropQueue();
        ClearPress();
    }

    /// <summary>
    /// Places every canvas for the screen size and moves elements whose parent rectangle changed: all of them after a
    /// change of screen size or of the set of root canvases, otherwise those below the rectangles that changed since.
    /// </summary>
    public void Layout()
    {
        RefreshSorted();
        bool screenChanged = Screen.width != laidOutScreenW || Screen.height != laidOutScreenH;
        for (int i = 0; i < sorted.Count; i++) sorted[i].Layout();
        if (screenChanged || wholeLayoutDue)
        {
            LayoutEverything();
            return;
        }
        // Moving an element never changes a rectangle, so the queued subtrees can be placed in any order; entries
        // added meanwhile (children created on first look) are taken in the same pass.
        for (int i = 0; i < relayoutQueue.Count; i++)
        {
            var t = relayoutQueue[i];
            t.relayoutQueued = false;
            if (t.IsDestroyed) continue;
            // Only what is below a shown root canvas is laid out, as in a whole layout.
            var canvas = RootCanvasTransformAbove(t);
            if (canvas is null) continue;
            if (!ReferenceEquals(canvas, t) && t is RectTransform rt) rt.Relayout();
            RelayoutTree(t);
        }
        relayoutQueue.Clear();
    }

    /// <summary>Lays out every element under every shown root canvas, whatever changed.</summary>
    private void LayoutEverything()
    {
        for (int i = 0; i < sorted.Count; i++) RelayoutTree(sorted[i].transform);
        DropQueue();
        laidOutScreenW = Screen.width;
        laidOutScreenH = Screen.height;
        wholeLayoutDue = false;
    }

    private void DropQueue()
    {
        for (int i = 0; i < relayoutQueue.Count; i++) relayoutQueue[i].relayoutQueued = false;
        relayoutQueue.Clear();
    }

    // The transform of the shown root canvas that t is (or is below), or null.
    private Transform? RootCanvasTransformAbove(Transform t)
    {
        for (var a = t; a is not null; a = a.parent)
            for (int i = 0; i < sorted.Count; i++)
                if (ReferenceEquals(sorted[i].transform, a)) return a;
        return null;
    }

    private static void RelayoutTree(Transform t)
    {
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform rt) rt.Relayout();
            RelayoutTree(children[i]);
        }
    }

    private void RefreshSorted()
    {
        if (!sortDirty && sortedVersion == canvases.Version) return;
        sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isRootCanvas) sorted.Add(canvases[i]);
        sorted.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.order.CompareTo(b.order));
        sortedVersion = canvases.Version;
        sortDirty = false;
        // Another set of root canvases: what was not laid out while hidden or nested is laid out now.
        wholeLayoutDue = true;
    }

    /// <summary>The topmost UI graphic under the screen point; <paramref name="modalBlocked"/> when a modal canvas takes it anyway.</summary>
    public Graphic? Raycast(Vector2 screen, out bool modalBlocked)
    {
        modalBlocked = false;
        RefreshSorted();
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var canvas = sorted[i];
            if (!canvas.isActiveAndEnabled) continue;
            var hit = canvas.Raycast(screen);
            if (hit is not null) return hit;
            if (canvas.modal)
            {
                modalBlocked = true;
                return null;
            }
        }
        return null;
    }

    /// <summary>Whether the UI would take a press at the screen point.</summary>
    public bool IsPointerOverUI(Vector2 screen) => Raycast(screen, out bool blocked) is not null || blocked;

    /// <summary>Handles a press; true when the UI takes it (the scene then gets nothing of this press).</summary>
    public bool PointerDown(Vector2 screen)
    {
        ClearPress();
        var hit = Raycast(screen, out bool blocked);
        if (hit is null) return blocked;
        var go = hit.gameObject;
        eventData.position = screen;
        eventData.pressPosition = screen;
        eventData.delta = Vector2.Zero;
        eventData.button = 0;
        eventData.pressGraphic = hit;
        lastPosition = screen;

        var downHandler = FindHandler<IPointerDownHandler>(go, out var downObject);
        clickHandler = FindHandler<IPointerClickHandler>(go, out var clickObject);
        dragHandler = FindHandler<IDragHandler>(go, out _);
        pressObject = downObject ?? clickObject ?? go;
        upHandler = downObject is not null ? FindHandler<IPointerUpHandler>(downObject, out _) : null;
        eventData.pointerPress = pressObject;
        if (downHandler is not null) Safe(() => downHandler.OnPointerDown(eventData));
        return true;
    }

    public void PointerDrag(Vector2 screen)
    {
        if (pressObject is null) return;
        eventData.delta = screen - lastPosition;
        eventData.position = screen;
        if (screen == lastPosition) return;
        lastPosition = screen;
        if (dragHandler is not null && IsLive(dragHandler)) dragHandler.OnDrag(eventData);
    }

    public void PointerUp(Vector2 screen)
    {
        if (pressObject is null)
        {
            ClearPress();
            return;
        }
        eventData.delta = screen - lastPosition;
        eventData.position = screen;
        var up = upHandler;
        var click = clickHandler;
        if (up is not null && IsLive(up)) Safe(() => up.OnPointerUp(eventData));
        if (click is not null && IsLive(click))
        {
            var over = Raycast(screen, out _);
            if (over is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(over.gameObject, out _), click))
                Safe(() => click.OnPointerClick(eventData));
        }
        ClearPress();
    }

    private void ClearPress()
    {
        pressObject = null;
        upHandler = null;
        clickHandler = null;
        dragHandler = null;
        eventData.pointerPress = null;
        eventData.pressGraphic = null;
    }

    /// <summary>The first enabled component implementing <typeparamref name="T"/> on the object or above it.</summary>
    private static T? FindHandler<T>(GameObject go, out GameObject? owner) where T : class
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T handler && !comps[i].IsDestroyed && (comps[i] is not Behaviour b || b.isActiveAndEnabled))
                {
                    owner = t.gameObject;
                    return handler;
                }
            }
        }
        owner = null;
        return null;
    }

    private static bool IsLive(object handler) => handler is not Component c || (!c.IsDestroyed && c.gameObject.activeInHierarchy);

    private static void Safe(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
