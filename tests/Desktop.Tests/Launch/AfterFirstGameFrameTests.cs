using Tidrel.Desktop.Launch;
using Tidrel.Engine;

namespace Tidrel.Desktop.Tests.Launch;

/// <summary>Work put off until the game scene's first frame has run, or until a late frame when that scene never comes.</summary>
public sealed class AfterFirstGameFrameTests
{
    [Theory]
    [InlineData(3, 4)]    // the game scene loads on the frame after it was asked for, and the action follows that frame
    [InlineData(0, 1)]
    [InlineData(-1, AfterFirstGameFrame.LatestFrame)] // no game scene: the latest frame
    public void The_action_runs_once_after_the_game_scenes_first_frame(int askForGameAfter, int ranAfterFrames)
    {
        var options = new HostOptions
        {
            DataPath = HeadlessHost.TempDataPath(),
            Scenes = new[] { new SceneDefinition("Splash", _ => { }), new SceneDefinition("Game", _ => { }) },
        };
        using var host = new HeadlessHost(options, start: false);
        var ran = new List<int>();
        int frames = 0;
        host.Runtime.AddSystem(new AfterFirstGameFrame(() => ran.Add(frames)), FramePhase.EndOfFrame);
        host.Start();
        for (frames = 1; frames <= AfterFirstGameFrame.LatestFrame + 20; frames++)
        {
            if (frames - 1 == askForGameAfter) SceneManager.LoadSceneAsync(FirstFrameMarker.GameSceneIndex);
            host.Step();
        }
        Assert.Equal(new[] { ranAfterFrames }, ran);
    }
}
