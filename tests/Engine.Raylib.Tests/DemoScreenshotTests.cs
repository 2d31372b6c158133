/*
 * Runs the built-in demo for five frames in a muted window, with the virtual screen chosen before
 * the host opens, and requires a screenshot.
 */
namespace Tidrel.Engine.Raylib.Tests;

public sealed class DemoScreenshotTests
{
    [WindowFact]
    public void Demo_room_renders()
    {
        string path = WindowScene.ShotPath("demo");
        VirtualScreen.UseInThisProcess();
        using var host = new WindowHost(new HostOptions { DataPath = HeadlessHost.TempDataPath() },
            new WindowOptions { VSync = false, Mute = true, Demo = true });
        host.RunFrames(5);
        Assert.True(host.CaptureFrame(path));
    }
}
