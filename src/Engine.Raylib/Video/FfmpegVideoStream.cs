/*
 * Opening probes the file with ffprobe, picks a reduced even size and starts an ffmpeg process
 * that writes raw frames to a pipe. A background thread cuts that pipe into whole frames and puts
 * them in a bounded queue; DrawFrame takes them out without waiting until it reaches the frame for
 * the requested time. Frame buffers circulate from reader to queue to current picture to spare
 * pool, where the reader picks them up again. Decoding only runs forward, so a request for an
 * earlier frame stops the process and starts a new one at the beginning.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Tidrel.Engine.Video;

namespace Tidrel.Engine.Raylib.Video;

/// <summary>
/// A video (MP4 and the other formats ffmpeg reads) decoded by an ffmpeg process into raw RGBA frames, already flipped
/// bottom row first. A reader thread keeps a few frames ahead; playing from the start again restarts the decoder.
/// </summary>
internal sealed class FfmpegVideoStream : IVideoStream
{
    private const int MaxSide = 640;
    private const int Ahead = 4;

    private readonly string path;
    private readonly int frameBytes;
    /// <summary>
    /// Filled by the drawing side and emptied by the reader thread, hence the concurrent type. A
    /// buffer may enter only once nothing displays it, because the reader overwrites it.
    /// </summary>
    private readonly ConcurrentQueue<byte[]> spare = new();
    private BlockingCollection<byte[]>? ready;
    private Process? decoder;
    private Thread? reader;
    private byte[]? current;
    private byte[]? scaled;
    /// <summary>
    /// Index of the last frame taken since the decoder started, -1 before the first.
    /// </summary>
    private int shown = -1;
    private bool disposed;

    private FfmpegVideoStream(string path, int width, int height, double duration, double fps)
    {
        this.path = path;
        Width = width;
        Height = height;
        Duration = duration;
        FrameRate = fps;
        // Four bytes per RGBA pixel: 640 x 360 gives 921,600 bytes, the exact length the reader
        // cuts from the pipe.
        frameBytes = width * height * 4;
    }

    public int Width { get; }

    public int Height { get; }

    public double Duration { get; }

    public double FrameRate { get; }

    public static string? Tool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            // An empty PATH entry would combine to the bare name and so match a file in the
            // working directory.
            if (dir.Length == 0) continue;
            foreach (var candidate in new[] { Path.Combine(dir, name), Path.Combine(dir, name + ".exe") })
                if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static FfmpegVideoStream? Open(string path, out string? error)
    {
        string? probe = Tool("ffprobe");
        if (probe is null || Tool("ffmpeg") is null)
        {
            error = "playing this video needs ffmpeg, which is not installed (apt-get install ffmpeg); GIF videos play without it";
            return null;
        }
        var psi = new ProcessStartInfo(probe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,r_frame_rate:format=duration", "-of", "default=noprint_wrappers=1", path })
            psi.ArgumentList.Add(a);
        string output;
        using (var p = Process.Start(psi)!)
        {
            output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10_000);
        }
        // Values ffprobe omits or that fail to parse stay zero and are handled after the loop.
        int w = 0, h = 0;
        double fps = 0, duration = 0;
        foreach (var line in output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = line.Split('=', 2);
            if (kv.Length != 2) continue;
            switch (kv[0])
            {
                case "width": int.TryParse(kv[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out w); break;
                case "height": int.TryParse(kv[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out h); break;
                case "duration": double.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out duration); break;
                case "r_frame_rate":
                    // The rate arrives as a fraction: 30000/1001 becomes about 29.97.
                    var parts = kv[1].Split('/');
                    if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
                        && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0) fps = n / d;
                    break;
            }
        }
        if (w <= 0 || h <= 0)
        {
            error = $"{path} has no video stream ffmpeg can read";
            return null;
        }
        if (fps <= 0 || fps > 240) fps = 30;
        // DrawFrame takes the time modulo the duration, which would be NaN for zero.
        if (duration <= 0) duration = 1;
        float scale = Math.Min(1f, MaxSide / (float)Math.Max(w, h));
        // Clearing the lowest bit makes each side even, with 2 as the minimum: 1280 x 720 becomes
        // 640 x 360, and 500 x 333, not enlarged, becomes 500 x 332.
        int dw = Math.Max(2, (int)(w * scale) & ~1), dh = Math.Max(2, (int)(h * scale) & ~1);
        error = null;
        var stream = new FfmpegVideoStream(path, dw, dh, duration, fps);
        stream.StartDecoder();
        return stream;
    }

    private void StartDecoder()
    {
        StopDecoder();
        var psi = new ProcessStartInfo(Tool("ffmpeg")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-i", path, "-an", "-vf", $"scale={Width}:{Height},vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Discarding the error output keeps its pipe from filling up, which would stall ffmpeg.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // A full queue blocks the reader, which stops emptying the pipe and so makes ffmpeg wait
        // too.
        var queue = new BlockingCollection<byte[]>(Ahead);
        decoder = p;
        ready = queue;
        // The thread gets its own process and queue as locals, so an old reader cannot write into
        // a restarted decoder's queue.
        reader = new Thread(() => ReadFrames(p, queue)) { IsBackground = true, Name = "Video decoder" };
        reader.Start();
        shown = -1;
    }

    private void ReadFrames(Process p, BlockingCollection<byte[]> queue)
    {
        var output = p.StandardOutput.BaseStream;
        try
        {
            while (true)
            {
                var frame = spare.TryDequeue(out var f) && f.Length == frameBytes ? f : new byte[frameBytes];
                int got = 0;
                // A pipe read may return only part of a frame. If the output ends midway, the
                // partial frame is dropped.
                while (got < frameBytes)
                {
                    int n = output.Read(frame, got, frameBytes - got);
                    if (n <= 0) return;
                    got += n;
                }
                queue.Add(frame);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // the decoder was stopped
        }
        finally
        {
            queue.CompleteAdding();
        }
    }

    public void DrawFrame(double time, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (disposed || target.width <= 0 || target.height <= 0) return;
        // With 10 seconds at 30 fps, time 10.5 wraps to 0.5 and asks for frame 15; if frame 299
        // was shown, that is a step back and restarts decoding.
        int wanted = (int)(Math.Max(0, time) % Duration * FrameRate);
        if (wanted < shown) StartDecoder();
        bool changed = false;
        // Late frames are skipped through here, and only the newest one taken is drawn. If the
        // queue runs empty, the target keeps its picture and a later call catches up.
        while (shown < wanted && ready is not null && ready.TryTake(out var frame))
        {
            if (current is not null) spare.Enqueue(current);
            current = frame;
            shown++;
            changed = true;
        }
        if (!changed || current is null) return;
        if (target.width == Width && target.height == Height)
        {
            target.WritePixels(current);
            return;
        }
        int len = target.width * target.height * 4;
        if (scaled is null || scaled.Length != len) scaled = new byte[len];
        FrameScaler.Scale(current, Width, Height, scaled, target.width, target.height);
        target.WritePixels(scaled);
    }

    private void StopDecoder()
    {
        var p = decoder;
        decoder = null;
        if (p is not null)
        {
            try
            {
                if (!p.HasExited) p.Kill();
            }
            catch (InvalidOperationException)
            {
                // already gone
            }
            // Unblock a reader waiting for room in the queue.
            while (ready is not null && ready.TryTake(out var f)) spare.Enqueue(f);
            // Waits up to a second for the reader to finish before the process and queue it uses
            // are disposed.
            reader?.Join(1000);
            p.Dispose();
        }
        ready?.Dispose();
        ready = null;
        reader = null;
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set before stopping, so a later DrawFrame returns early instead of starting a new
        // decoder.
        disposed = true;
        StopDecoder();
    }
}
