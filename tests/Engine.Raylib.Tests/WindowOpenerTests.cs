using System.Numerics;
using Tidrel.Engine.UI;

namespace Tidrel.Engine.Raylib.Tests;

/// <summary>A window opened on a thread of its own is taken over by the main thread and draws as any other.</summary>
public sealed class WindowOpenerTests
{
    private static readonly WindowOptions Settings = new() { VSync = false, Mute = true };

    // A lit box in front of the camera and a label: the scene renderer's shaders and meshes and the UI's font atlas all
    // come from the thread that opened the window.
    private static HostOptions Options(List<string> order) => new()
    {
        DataPath = HeadlessHost.TempDataPath(),
        BeforeFirstScene = new Action[] { () => order.Add("start-up hook") },
        Scenes = new[]
        {
            new SceneDefinition("Test", _ =>
            {
                order.Add("scene 0");
                var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
                cam.backgroundColor = new Color(0.1f, 0.1f, 0.15f);
                cam.transform.position = new Vector3(0f, 1f, -4f);
                var box = new GameObject("Box").AddComponent<MeshRenderer>();
                box.transform.position = new Vector3(0f, 0.5f, 6f);
                box.size = new Vector3(2f);
                box.sharedMaterial = new Material("Box") { color = new Color(0.9f, 0.3f, 0.1f) };
                var canvas = Canvas.Create("Canvas");
                var go = GameObject.Create<RectTransform>("Label");
                var rt = (RectTransform)go.transform;
                rt.SetParent(canvas.transform, false);
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f);
                rt.sizeDelta = new Vector2(1000f, 200f);
                rt.anchoredPosition = new Vector2(0f, -500f);
                var label = go.AddComponent<Text>();
                label.text = "Tidy up";
                label.fontSize = 120;
                label.color = Color.white;
            }),
        },
    };

    private static PngPixels Shot(WindowHost host, string name)
    {
        host.RunFrames(3);
        string path = WindowScene.ShotPath(name);
        File.Delete(path);
        Assert.True(host.CaptureFrame(path));
        return PngPixels.Load(path);
    }

    [WindowFact]
    public void The_window_opened_on_its_own_thread_draws_what_one_opened_here_draws_and_closes_for_the_next()
    {
        VirtualScreen.UseInThisProcess();
        var here = new List<string>();
        PngPixels direct;
        using (var host = new WindowHost(Options(here), Settings)) direct = Shot(host, "opened-here");

        var there = new List<string>();
        PngPixels handed;
        using (var opener = WindowOpener.Start(Settings))
        {
            Assert.NotNull(opener);
            using var host = new WindowHost(Options(there), opener);
            handed = Shot(host, "opened-there");
        }
        Assert.Equal(new[] { "start-up hook", "scene 0" }, there);

        Assert.Equal((direct.Width, direct.Height), (handed.Width, handed.Height));
        int differing = 0;
        for (int y = 0; y < direct.Height; y++)
            for (int x = 0; x < direct.Width; x++)
                if (direct.At(x, y) != handed.At(x, y)) differing++;
        Assert.Equal(0, differing);
        // Something was drawn: the box and the label stand out of the background.
        Assert.NotEqual(direct.At(direct.Width / 2, direct.Height / 2), direct.At(5, 5));

        // The opening thread closed its window: one opens on this thread after it, and so does another opener's.
        using (var again = new WindowHost(Options(new List<string>()), Settings)) again.RunFrames(1);
        using (var opener = WindowOpener.Start(Settings))
        {
            using var host = new WindowHost(Options(new List<string>()), opener!);
            host.RunFrames(1);
        }
    }

    [WindowFact]
    public void An_opener_no_host_took_closes_its_window()
    {
        VirtualScreen.UseInThisProcess();
        var opener = WindowOpener.Start(Settings);
        Assert.NotNull(opener);
        // A run may take the window over with settings that open the same window, not with others.
        Assert.False(opener!.TryAdopt(Settings with { Width = Settings.Width + 60 }));
        Assert.True(opener.TryAdopt(Settings with { Frames = 5, ProbeFrames = 7 }));
        Assert.Equal((5, 7, Settings.Width), (opener.Window.Frames, opener.Window.ProbeFrames, opener.Window.Width));
        opener.Dispose();
        using var host = new WindowHost(Options(new List<string>()), Settings);
        host.RunFrames(1);
    }
}
