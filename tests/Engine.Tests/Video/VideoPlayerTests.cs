using Tidrel.Engine.Video;

namespace Tidrel.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string file;

    public VideoPlayerTests()
    {
        VideoDecoding.Decoder = new HeadlessVideoDecoder { ClipDuration = 1.0 };
        file = Path.Combine(host.Options.DataPath, "promo.mp4");
        File.WriteAllBytes(file, new byte[16]);
    }

    public void Dispose()
    {
        host.Dispose();
        VideoDecoding.Decoder = new HeadlessVideoDecoder();
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Giving_a_url_starts_playback_into_the_target_texture_and_the_end_is_reported(bool looping, int expectedLoops)
    {
        var target = new RenderTexture(32, 32);
        var player = new GameObject("Square").AddComponent<VideoPlayer>();
        int loops = 0;
        player.loopPointReached += _ => loops++;
        player.source = VideoSource.Url;
        player.renderMode = VideoRenderMode.RenderTexture;
        player.targetTexture = target;
        player.audioOutputMode = VideoAudioOutputMode.None;
        player.isLooping = looping;
        player.url = file;

        host.Step();
        Assert.True(player.isPlaying);
        Assert.True(target.Version > 0);
        int version = target.Version;
        host.RunFor(0.5f);
        Assert.True(target.Version > version);

        // The clip ends at 1 s and again at 2 s, so a looping player reports two ends. A player
        // that does not loop stops at the first.
        host.RunFor(1.6f); // 2.1 s into a 1 s clip
        Assert.Equal(expectedLoops, loops);
        Assert.Equal(looping, player.isPlaying);

        player.Stop();
        Assert.False(player.isPlaying);
        Assert.False(player.isPrepared);
    }

    [Fact]
    public void A_missing_file_raises_an_error_instead_of_playing()
    {
        var player = new GameObject("Square").AddComponent<VideoPlayer>();
        string? error = null;
        player.errorReceived += (_, message) => error = message;
        player.url = Path.Combine(host.Options.DataPath, "missing.mp4");
        host.Step();
        Assert.False(player.isPlaying);
        Assert.Contains("does not exist", error);
    }
}
