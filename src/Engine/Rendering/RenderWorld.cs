using Tidrel.Engine.UI;

namespace Tidrel.Engine;

/// <summary>
/// What there is to draw in the running engine, for window backends: the live cameras, renderers, outlines, particle
/// systems and canvases (active objects, enabled components only). Read it on the main thread; the lists are live
/// views, iterate them by index (no allocation) and do not keep them across frames.
/// </summary>
public sealed class RenderWorld : IFrameSystem
{
    private static RenderWorld? cached;
    private readonly EngineRuntime runtime;
    private int cameraOrder;

    internal RenderWorld(EngineRuntime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>The render view of the running engine, or null when no engine runs.</summary>
    public static RenderWorld? TryCurrent
    {
        get
        {
            if (!EngineRuntime.IsRunning) return null;
            var rt = EngineRuntime.Current;
            if (cached is null || !ReferenceEquals(cached.runtime, rt)) cached = rt.GetSystem<RenderWorld>();
            return cached;
        }
    }

    /// <summary>The running engine's render world.</summary>
    public static RenderWorld Current
        => TryCurrent ?? throw new InvalidOperationException("The render view is not part of the running engine.");

    internal RegisteredSet<Camera> Cameras { get; } = new(static c => c.renderSlot, static (c, s) => c.renderSlot = s);
    internal RegisteredSet<Renderer> MeshRendererSet { get; } = new(static c => c.renderSlot, static (c, s) => c.renderSlot = s);
    internal RegisteredSet<Renderer> SpriteRendererSet { get; } = new(static c => c.renderSlot, static (c, s) => c.renderSlot = s);
    internal RegisteredSet<Outline> Outlines { get; } = new(static c => c.renderSlot, static (c, s) => c.renderSlot = s);

    /// <summary>The cameras to draw with, in no particular order (sort by <see cref="Camera.depth"/>).</summary>
    public IReadOnlyList<Camera> ActiveCameras => Cameras.Items;

    /// <summary>The main camera (see <see cref="Camera.main"/>).</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? tagged = null, first = null;
            var list = Cameras;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (first is null || c.order < first.order) first = c;
                if (c.gameObject.CompareTag("MainCamera") && (tagged is null || c.order < tagged.order)) tagged = c;
            }
            return tagged ?? first;
        }
    }

    /// <summary>Every visible mesh renderer (as <see cref="Renderer"/>; all of them are <see cref="MeshRenderer"/>).</summary>
    public IReadOnlyList<Renderer> MeshRenderers => MeshRendererSet.Items;

    /// <summary>Every visible sprite renderer (all of them are <see cref="SpriteRenderer"/>).</summary>
    public IReadOnlyList<Renderer> SpriteRenderers => SpriteRendererSet.Items;

    /// <summary>Every enabled outline effect on an active object.</summary>
    public IReadOnlyList<Outline> ActiveOutlines => Outlines.Items;

    /// <summary>Every particle system on an active object, playing or not: draw their live particles.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => ParticleWorld.Current.Systems.Items;

    /// <summary>Root canvases in draw order: lowest sorting order first.</summary>
    public IReadOnlyList<Canvas> Canvases => UISystem.Current.SortedCanvases;

    /// <summary>Bumped when anything is added to or removed from the lists (for caches).</summary>
    public int Version => Cameras.Version + MeshRendererSet.Version + SpriteRendererSet.Version + Outlines.Version;

    internal void AddCamera(Camera c)
    {
        if (Cameras.Contains(c)) return;
        c.order = ++cameraOrder;
        Cameras.Add(c);
    }

    internal void Add(Renderer r)
    {
        if (r is SpriteRenderer) SpriteRendererSet.Add(r);
        else MeshRendererSet.Add(r);
    }

    internal void Remove(Renderer r)
    {
        if (r is SpriteRenderer) SpriteRendererSet.Remove(r);
        else MeshRendererSet.Remove(r);
    }

    /// <inheritdoc />
    public void OnPhase(FramePhase phase)
    {
    }

    /// <inheritdoc />
    public void Shutdown()
    {
        Cameras.Clear();
        MeshRendererSet.Clear();
        SpriteRendererSet.Clear();
        Outlines.Clear();
    }
}
