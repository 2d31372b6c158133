/*
 * Checks a running window and the plain calculations around it. The WindowFact tests open a real
 * window, through WindowScene.Open or a WindowHost built directly, and drive it frame by frame,
 * because sizes, callbacks and pictures change only as frames run or the host is disposed. The
 * remaining tests call GameViewport and WindowOptions without a window, so they run where no X
 * server exists. A test that needs a second window disposes the first host before opening it.
 */
using Tidrel.Engine.Raylib.Rendering;

namespace Tidrel.Engine.Raylib.Tests;

public sealed class WindowHostTests
{
    /// <summary>
    /// Records the shutdown callbacks in a static list, which can still be read once the host and
    /// its objects are gone. Being static, the list also outlives a test, so a test must clear it
    /// before use.
    /// </summary>
    private sealed class Watcher : MonoBehaviour
    {
        public static readonly List<string> Calls = new();

        protected override void OnApplicationQuit() => Calls.Add("quit");

        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [WindowFact]
    public void Disposing_the_window_sends_quit_then_destroy()
    {
        Watcher.Calls.Clear();
        var host = WindowScene.Open(() => new GameObject("Watched").AddComponent<Watcher>());
        host.RunFrames(2);
        Assert.False(Application.isBatchMode); // a window shows graphics
        // Disposed by hand instead of with using, since the assertions below inspect what disposal
        // left behind.
        host.Dispose();
        Assert.Equal(new[] { "quit", "destroy" }, Watcher.Calls);
        Assert.False(EngineRuntime.IsRunning);
        // A second window can open after the first one closed.
        using var again = WindowScene.Open(() => { });
        again.RunFrames(1);
    }

    [WindowFact]
    public void Resizing_the_window_keeps_the_game_portrait_and_updates_the_screen()
    {
        using var host = WindowScene.Open(() => { });
        host.RunFrames(1);
        Assert.Equal((540, 960), (Screen.width, Screen.height));
        Raylib_cs.Raylib.SetWindowSize(900, 960);
        // The new size reaches the viewport only through later frames, so this polls for up to 60
        // of them. At 900 wide the 540 wide game leaves 360, or 180 on each side; if the resize
        // never arrives, the loop ends and the assertion fails instead of hanging.
        for (int i = 0; i < 60 && host.Viewport.X == 0; i++) host.RunFrames(1);
        Assert.Equal(new GameViewport(180, 0, 540, 960), host.Viewport);
        Assert.Equal((540, 960), (Screen.width, Screen.height));
        Raylib_cs.Raylib.SetWindowSize(1080, 1000);
        // X is already 180 from the first resize and can't signal the second one, so this wait
        // watches the height leave 960.
        for (int i = 0; i < 60 && host.Viewport.Height == 960; i++) host.RunFrames(1);
        Assert.Equal((562, 1000), (Screen.width, Screen.height)); // 562.5 rounded to even
    }

    [WindowFact]
    public void Screenshot_mode_runs_the_frames_writes_the_png_and_returns()
    {
        string path = WindowScene.ShotPath("screenshot-mode");
        // Removes the picture of an earlier run, so that the load below can only succeed on one
        // written by this run. Deleting a missing file is no error.
        File.Delete(path);
        VirtualScreen.UseInThisProcess();
        using var host = new WindowHost(new HostOptions { DataPath = HeadlessHost.TempDataPath() },
            new WindowOptions { VSync = false, Mute = true, Demo = true, ScreenshotPath = path, Frames = 5 });
        // Run returns by itself because Frames is 5; the count below confirms that it neither
        // stopped early nor ran on.
        Assert.Equal(0, host.Run());
        Assert.Equal(5, host.FramesRendered);
        var png = PngPixels.Load(path);
        Assert.Equal((540, 960), (png.Width, png.Height));
    }

    /// <summary>
    /// Rows give the window size, then the expected x, y, width and height. For 1000 by 960 the
    /// height limits the game to 540 wide, and the 460 left over is split into 230 on each side;
    /// for 540 by 1200 the spare 240 gives 120 above and below.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1000, 960, 230, 0, 540, 960)]  // wider: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]  // taller: bars above and below
    public void Game_rectangle_is_the_fitted_portrait(int w, int h, int x, int y, int vw, int vh)
        => Assert.Equal(new GameViewport(x, y, vw, vh), GameViewport.Fit(w, h));

    [Fact]
    public void Window_points_map_to_engine_pixels_from_the_bottom_left()
    {
        var vp = GameViewport.Fit(1000, 960);
        // Window y grows downwards and engine y upwards, so window y 0 becomes 960. The left bar
        // of 230 is taken off x, which makes window x 770 the game's right edge at 540.
        Assert.Equal((0f, 960f), vp.ToEngine(230, 0));     // top-left corner of the game
        Assert.Equal((540f, 0f), vp.ToEngine(770, 960));   // bottom-right corner
        // Points outside the game are not clamped: 10 lies left of the bar's edge at 230, so x
        // comes out negative.
        Assert.True(vp.ToEngine(10, 480).x < 0);           // over the left bar
    }

    [Theory]
    [InlineData(new[] { "--width", "720", "--height", "1280", "--fullscreen", "--level", "3" }, 720, 1280, true)]
    [InlineData(new string[0], 540, 960, false)]
    public void Options_are_read_from_the_command_line(string[] args, int w, int h, bool full)
    {
        var o = WindowOptions.Parse(args, out var rest);
        Assert.Equal((w, h, full), (o.Width, o.Height, o.Fullscreen));
        Assert.DoesNotContain(rest, a => a.StartsWith("--width", StringComparison.Ordinal));
        // Arguments the window does not know are handed back in their order. The empty row has no
        // such pair to look for.
        if (args.Length > 0) Assert.Equal(new[] { "--level", "3" }, rest);
    }

    /// <summary>
    /// The rows cover a value that is not a number, a frame count of zero and an option with its
    /// value missing.
    /// </summary>
    [Theory]
    [InlineData("--width", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--screenshot")]
    public void Bad_option_values_are_refused_with_the_option_named(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => WindowOptions.Parse(args, out _));
        Assert.Contains(args[0], e.Message);
    }
}
