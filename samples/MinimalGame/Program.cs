using Halvern;
using MinimalGame;
using Tidrel.Desktop;
using Tidrel.Desktop.Ads;
using Tidrel.Desktop.Sdk;
using Tidrel.Engine;
using Tidrel.Engine.Raylib;

// The whole start-up of a game on the Tidrel packages:
//   1. install the desktop platform (stand-ins for the phone's ad networks, consent popup, analytics...);
//   2. start the framework's service registry before the first scene (it loads Resources/Core/config.json and asks
//      for consent);
//   3. run the first scene, whose FacebookAnalyticsIntegration component starts the SDK.
bool headless = args.Contains("--headless");
bool selfDrive = args.Contains("--self-drive");
string dataDir = ArgValue("--data-dir") ?? Path.Combine(Path.GetTempPath(), "MinimalGame");
Directory.CreateDirectory(dataDir);

using var platform = DesktopPlatform.Install(new DesktopPlatformOptions
{
    DataDirectory = dataDir,
    Sdk = new DesktopSdkSettings { DataDirectory = dataDir },
    Ads = new DesktopAdsSettings { RewardedVideoSeconds = 3f },
    AdServer = ArgValue("--ad-server") is { } server ? new Uri(server) : null,
});

var options = new HostOptions
{
    DataPath = dataDir,
    Identifier = "com.tidrel.minimalgame",
    ProductName = "MinimalGame",
    Scenes = new[] { new SceneDefinition("Sample", SampleScene.Build) },
    BeforeFirstScene = new Action[] { StartFramework },
};

int code;
if (headless)
{
    using var host = new HeadlessHost(options, start: false);
    host.Start();
    var driver = selfDrive ? SelfDriver.Begin() : null;
    int maxFrames = int.TryParse(ArgValue("--max-frames"), out var m) ? m : 60 * 600;
    for (int frame = 0; frame < maxFrames && !host.QuitRequested; frame++) host.Step();
    code = driver is null ? 0 : driver.Report();
}
else
{
    // --screenshot PATH: run a few seconds, save a PNG of the window and exit.
    using var host = new WindowHost(options, new WindowOptions { Title = "MinimalGame", ScreenshotPath = ArgValue("--screenshot"), Frames = 240 });
    var driver = selfDrive ? SelfDriver.Begin() : null;
    code = host.Run();
    if (driver is not null) code = driver.Report();
}
Core.ShutDown();
return code;

static void StartFramework()
{
    CoreBootstrap.OnProgramLoaded();
    if (!Core.IsInitialized && !Core.IsInitializing) Core.Initialize();
}

string? ArgValue(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
