using Tidrel.Engine.Raylib.Video;
using Tidrel.Engine.Video;

namespace Tidrel.Engine.Raylib.Tests;

public sealed class VideoTests
{
    [Fact]
    public void Gif_delays_are_read_per_frame()
    {
        var gif = GifWriter.Write(4, 4, new[] { ((byte)255, (byte)0, (byte)0), ((byte)0, (byte)255, (byte)0), ((byte)0, (byte)0, (byte)255) }, new[] { 10, 50, 0 });
        Assert.Equal(new[] { 0.1f, 0.5f, GifTiming.DefaultDelaySeconds }, GifTiming.ReadDelays(gif));
        Assert.Empty(GifTiming.ReadDelays("not a gif at all"u8));
        Assert.Single(GifTiming.ReadDelays(gif.AsSpan(0, gif.Length / 2))); // cut short: the complete frames only
    }

    [WindowFact]
    public void Gif_video_plays_into_the_players_texture_frame_by_frame()
    {
        string file = Path.Combine(Path.GetTempPath(), $"tidrel-video-{Guid.NewGuid():N}.gif");
        File.WriteAllBytes(file, GifWriter.Write(8, 8, new[] { ((byte)250, (byte)10, (byte)10), ((byte)10, (byte)10, (byte)250) }, new[] { 20, 20 }));
        try
        {
            VideoPlayer? player = null;
            var target = new RenderTexture(16, 16);
            using var host = WindowScene.Open(() =>
            {
                player = new GameObject("Video").AddComponent<VideoPlayer>();
                player.targetTexture = target;
                player.isLooping = true;
                player.url = file;
            });
            host.RunFrames(3);
            Assert.True(target.GetPixel(3, 3).r > 0.9f, "the player did not draw the first frame through the window decoder");
            var stream = new RaylibVideoDecoder().Open(file, false, out var error);
            Assert.Null(error);
            var gif = Assert.IsType<GifVideoStream>(stream);
            Assert.Equal(2, gif.FrameCount);
            Assert.Equal(0.4, gif.Duration, 3);
            gif.DrawFrame(0.05, target);
            Assert.True(target.GetPixel(3, 3).r > 0.9f);
            gif.DrawFrame(0.25, target);
            Assert.True(target.GetPixel(3, 3).b > 0.9f);
            gif.DrawFrame(0.45, target); // wraps to the first frame
            Assert.True(target.GetPixel(3, 3).r > 0.9f);
            Assert.True(player!.isPlaying);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Missing_and_remote_videos_answer_a_reason()
    {
        var decoder = new RaylibVideoDecoder();
        Assert.Null(decoder.Open("/nonexistent/promo.gif", false, out var missing));
        Assert.Contains("does not exist", missing);
        Assert.Null(decoder.Open("http://127.0.0.1/promo.mp4", false, out var remote));
        Assert.Contains("local", remote);
    }
}
