namespace Tidrel.Engine.Raylib.Tests;

/// <summary>Opens a window host for a test on the virtual display, with its scene built by the test.</summary>
internal static class WindowScene
{
    public static WindowHost Open(Action build, int width = 540, int height = 960)
    {
        VirtualScreen.UseInThisProcess();
        var options = new HostOptions
        {
            DataPath = HeadlessHost.TempDataPath(),
            Scenes = new[] { new SceneDefinition("Test", _ => build()) },
        };
        return new WindowHost(options, new WindowOptions { Width = width, Height = height, VSync = false, Mute = true });
    }

    public static string ShotPath(string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tidrel-window-tests");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }
}
