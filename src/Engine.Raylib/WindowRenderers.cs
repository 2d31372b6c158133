using Tidrel.Engine.Raylib.Rendering;

namespace Tidrel.Engine.Raylib;

/// <summary>
/// The GPU side of the window's frame: textures, the scene renderer (shaders, meshes, shadow map) and the UI renderer
/// (font atlases). Made on whichever thread has the window's GL context current, and touching nothing of the engine, so
/// that it can be built on the thread that opened the window before the context goes to the main thread.
/// </summary>
internal sealed class WindowRenderers
{
    private bool released;

    private WindowRenderers(GpuTextures textures, SceneRenderer scene, UI.UiRenderer ui, SceneTarget target)
    {
        Target = target;
        Textures = textures;
        Scene = scene;
        Ui = ui;
    }

    public GpuTextures Textures { get; }

    public SceneRenderer Scene { get; }

    public UI.UiRenderer Ui { get; }

    /// <summary>The off-screen frame the scene is drawn into and smoothed from.</summary>
    public SceneTarget Target { get; }

    /// <summary>Builds the renderers in the current GL context; <paramref name="fonts"/> are the UI fonts being rasterised.</summary>
    public static WindowRenderers Create(UI.UiRenderer.Fonts? fonts)
    {
        var textures = new GpuTextures();
        SceneRenderer? scene = null;
        SceneTarget? target = null;
        try
        {
            scene = new SceneRenderer(textures);
            target = new SceneTarget();
            return new WindowRenderers(textures, scene, new UI.UiRenderer(textures, fonts), target);
        }
        catch
        {
            target?.Dispose();
            scene?.Dispose();
            textures.Dispose();
            throw;
        }
    }

    /// <summary>Releases the GPU resources (in the context they were made in, current on the calling thread).</summary>
    public void Release()
    {
        if (released) return;
        released = true;
        Ui.Dispose();
        Target.Dispose();
        Scene.Dispose();
        Textures.Dispose();
    }
}
