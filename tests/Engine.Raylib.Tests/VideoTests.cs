/*
 * Checks video decoding from raw GIF delays up to a looping player. RaylibVideoDecoder.Open yields
 * a stream, or null with a reason, and the stream's DrawFrame(time, target) paints the picture due
 * at that time, which the tests read back from the RenderTexture. Clips are generated into
 * uniquely named temporary files and deleted in finally blocks. GIF frames can be checked at once,
 * while the ffmpeg stream delivers from another thread and has to be polled through WaitFor.
 */
using Tidrel.Engine.Raylib.Video;
using Tidrel.Engine.Video;

namespace Tidrel.Engine.Raylib.Tests;

public sealed class VideoTests
{
    [Fact]
    public void Gif_delays_are_read_per_frame()
    {
        var gif = GifWriter.Write(4, 4, new[] { ((byte)255, (byte)0, (byte)0), ((byte)0, (byte)255, (byte)0), ((byte)0, (byte)0, (byte)255) }, new[] { 10, 50, 0 });
        // Delays are written in hundredths of a second, so 10 reads as 0.1 s and 50 as 0.5 s; a
        // delay of 0 becomes the default instead of a frame of no length.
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
            // The first frame lasts 0.2 s, so red is expected only while these three frames take
            // less than that. Nothing calls Play: the player has to start by itself.
            host.RunFrames(3);
            Assert.True(target.GetPixel(3, 3).r > 0.9f, "the player did not draw the first frame through the window decoder");
            // A second stream on the same file, apart from the player's. No host frames run from
            // here on, so the player does not paint over the shared target.
            var stream = new RaylibVideoDecoder().Open(file, false, out var error);
            Assert.Null(error);
            var gif = Assert.IsType<GifVideoStream>(stream);
            Assert.Equal(2, gif.FrameCount);
            Assert.Equal(0.4, gif.Duration, 3);
            // Two frames of 0.2 s: 0.05 falls in the first and 0.25 in the second.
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
    public void Gif_frames_keep_the_files_top_row_at_the_top_and_go_when_the_stream_is_disposed()
    {
        string file = Path.Combine(Path.GetTempPath(), $"tidrel-video-{Guid.NewGuid():N}.gif");
        var red = ((byte)250, (byte)10, (byte)10);
        var green = ((byte)10, (byte)250, (byte)10);
        var blue = ((byte)10, (byte)10, (byte)250);
        // The first frame is red over green, the second blue over red, so a flipped picture or a
        // wrong frame shows up in the colours.
        File.WriteAllBytes(file, GifWriter.Write(6, 8, new[] { red, blue }, new[] { 20, 20 }, lowerHalves: new[] { green, red }));
        try
        {
            var gif = Assert.IsType<GifVideoStream>(new RaylibVideoDecoder().Open(file, false, out var error));
            Assert.Null(error);
            // Engine pixels count rows from the bottom: row 7 is the file's first row.
            foreach (var (time, top, bottom) in new[] { (0.05, red, green), (0.25, blue, red), (0.45, red, green) })
            {
                // One target of the file's own size and one of twice that size, so scaling has to
                // keep the rows in order too.
                foreach (var target in new[] { new RenderTexture(6, 8), new RenderTexture(12, 16) })
                {
                    gif.DrawFrame(time, target);
                    Assert.Equal(top, Rgb(target.GetPixel(2, target.height - 1)));
                    Assert.Equal(bottom, Rgb(target.GetPixel(2, 0)));
                }
            }
            gif.Dispose();
            var after = new RenderTexture(6, 8);
            gif.DrawFrame(0.05, after); // nothing left to draw, and nothing read from the freed frames
            // The new target starts black, so black here means that nothing was drawn.
            Assert.Equal(((byte)0, (byte)0, (byte)0), Rgb(after.GetPixel(2, 7)));
            // Disposing twice must not throw.
            gif.Dispose();
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Rounds instead of truncating, so 250 stored as the float 250 / 255 comes back as 250 and can
    /// be compared exactly. Alpha is dropped.
    /// </summary>
    private static (byte, byte, byte) Rgb(Color c) => ((byte)Math.Round(c.r * 255), (byte)Math.Round(c.g * 255), (byte)Math.Round(c.b * 255));

    [Fact]
    public void Missing_and_remote_videos_answer_a_reason()
    {
        var decoder = new RaylibVideoDecoder();
        // Open does not throw for a source it cannot play: it returns null and puts the reason in
        // the out parameter.
        Assert.Null(decoder.Open("/nonexistent/promo.gif", false, out var missing));
        Assert.Contains("does not exist", missing);
        Assert.Null(decoder.Open("http://127.0.0.1/promo.mp4", false, out var remote));
        Assert.Contains("local", remote);
    }

    [Fact]
    public void Mp4_without_ffmpeg_answers_why()
    {
        string file = Path.Combine(Path.GetTempPath(), $"tidrel-video-{Guid.NewGuid():N}.mp4");
        // The content is no real video, but the file has to exist, or the reason could be the
        // missing file instead of the missing tool.
        File.WriteAllBytes(file, new byte[64]);
        string? path = Environment.GetEnvironmentVariable("PATH");
        try
        {
            // PATH belongs to the whole process, so it is restored below; otherwise later tests
            // could not find ffmpeg either.
            Environment.SetEnvironmentVariable("PATH", Path.GetTempPath() + "no-tools-here");
            Assert.Null(new RaylibVideoDecoder().Open(file, false, out var error));
            Assert.Contains("ffmpeg", error);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            File.Delete(file);
        }
    }

    [FfmpegFact]
    public void Mp4_plays_through_ffmpeg_and_restarts_when_it_loops()
    {
        string file = Path.Combine(Path.GetTempPath(), $"tidrel-video-{Guid.NewGuid():N}.mp4");
        // One second of red, then one of blue, at 10 frames per second.
        var make = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(FfmpegVideoStream.Tool("ffmpeg")!,
            $"-v error -f lavfi -i color=c=red:s=64x48:r=10:d=1 -f lavfi -i color=c=blue:s=64x48:r=10:d=1 -filter_complex concat=n=2:v=1 -pix_fmt yuv420p -y {file}")
        { RedirectStandardError = true, UseShellExecute = false })!;
        // The clip has to be complete before the decoder opens it.
        make.WaitForExit(30_000);
        try
        {
            using var stream = new RaylibVideoDecoder().Open(file, false, out var error);
            Assert.True(stream is not null, error);
            Assert.Equal((64, 48), (stream!.Width, stream.Height));
            Assert.Equal(2.0, stream.Duration, 1);
            var target = new RenderTexture(32, 24);
            // Draws again on each poll until red arrives. The threshold of 0.8 allows for colours
            // changed by the video encoding.
            bool Red() => WaitFor(() => { stream.DrawFrame(0.2, target); return target.GetPixel(10, 10).r > 0.8f; });
            Assert.True(Red(), "no red frame at 0.2 s");
            Assert.True(WaitFor(() => { stream.DrawFrame(1.5, target); return target.GetPixel(10, 10).b > 0.8f; }), "no blue frame at 1.5 s");
            // Going from 1.5 s back to 0.2 s is what a looping player asks for, and the stream has
            // to restart to answer it.
            Assert.True(Red(), "the video did not start again from the beginning");
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>The decoder runs ahead on its own thread: give it a moment to deliver.</summary>
    private static bool WaitFor(Func<bool> condition)
    {
        // Calls the condition about every 10 ms for up to 10 s, so it must bear repetition. A
        // timeout returns false, which lets the caller's assertion give its own message.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return false;
    }
}
