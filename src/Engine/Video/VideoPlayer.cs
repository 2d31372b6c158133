namespace Tidrel.Engine.Video;

/// <summary>
/// Plays a video into a texture. Giving it a source address (<see cref="url"/>) while it is active starts it on its
/// own (with <see cref="playOnAwake"/>, the default); the video opens on the next frame, then plays in real time,
/// drawing into <see cref="targetTexture"/> (or its own <see cref="texture"/>). At the end it raises
/// <see cref="loopPointReached"/> and starts again when <see cref="isLooping"/>, else stops. Decoding belongs to the
/// installed <see cref="VideoDecoding.Decoder"/>; a source that cannot be opened raises <see cref="errorReceived"/>.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>The handler of playback events.</summary>
    public delegate void EventHandler(VideoPlayer source);

    /// <summary>The handler of playback errors.</summary>
    public delegate void ErrorEventHandler(VideoPlayer source, string message);

    internal int videoSlot = -1;
    private string address = string.Empty;
    private IVideoStream? stream;
    private RenderTexture? ownTexture;
    private bool wantPlay;
    private bool openRequested;
    private bool playing;
    private bool paused;
    private double playTime;
    private long drawnFrame = -1;

    /// <summary>The clip reached its end.</summary>
    public event EventHandler? loopPointReached;

    /// <summary>The clip is open.</summary>
    public event EventHandler? prepareCompleted;

    /// <summary>Playback started.</summary>
    public event EventHandler? started;

    /// <summary>The clip could not be opened or played.</summary>
    public event ErrorEventHandler? errorReceived;

    /// <summary>Whether the clip comes from an address or a clip asset.</summary>
    public VideoSource source { get; set; } = VideoSource.Url;

    /// <summary>The source address (a local path or a file:// address). A new address while active starts playing it.</summary>
    public string url
    {
        get => address;
        set
        {
            var v = value ?? string.Empty;
            if (v == address) return;
            Stop();
            address = v;
            if (playOnAwake && address.Length > 0 && isActiveAndEnabled) Play();
        }
    }

    /// <summary>Where the frames go.</summary>
    public VideoRenderMode renderMode { get; set; } = VideoRenderMode.RenderTexture;

    /// <summary>The texture the frames are drawn into.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>Where the sound goes.</summary>
    public VideoAudioOutputMode audioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    /// <summary>Start again at the end.</summary>
    public bool isLooping { get; set; }

    /// <summary>Start when the object wakes.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>Speed factor of playback.</summary>
    public float playbackSpeed { get; set; } = 1f;

    /// <summary>True while playing and not paused.</summary>
    public bool isPlaying => playing && !paused;

    /// <summary>True while paused.</summary>
    public bool isPaused => paused;

    /// <summary>True once the clip is open.</summary>
    public bool isPrepared => stream is not null;

    /// <summary>Seconds of the clip, 0 before it is open.</summary>
    public double length => stream?.Duration ?? 0.0;

    /// <summary>Frames per second of the clip, 0 before it is open.</summary>
    public double frameRate => stream?.FrameRate ?? 0.0;

    /// <summary>Frames of the clip.</summary>
    public long frameCount => stream is null ? 0 : (long)Math.Floor(stream.Duration * stream.FrameRate);

    /// <summary>The current frame, -1 before the clip is open.</summary>
    public long frame => stream is null ? -1 : (long)Math.Floor(playTime * stream.FrameRate);

    /// <summary>Frame width, 0 before the clip is open.</summary>
    public int width => stream?.Width ?? 0;

    /// <summary>Frame height, 0 before the clip is open.</summary>
    public int height => stream?.Height ?? 0;

    /// <summary>Seconds into the video; setting it seeks.</summary>
    public double time
    {
        get => playTime;
        set
        {
            playTime = Math.Max(0.0, stream is null ? value : Math.Min(value, stream.Duration));
            drawnFrame = -1;
        }
    }

    /// <summary>The texture the frames go to: the target texture in render-texture mode, else the player's own.</summary>
    public Texture? texture => renderMode == VideoRenderMode.RenderTexture && targetTexture is not null ? targetTexture : ownTexture;

    /// <summary>Starts playing (after opening the source on the next frame when needed); resumes when paused.</summary>
    public void Play()
    {
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"VideoPlayer.Play on '{name}': the player is disabled or its object inactive.");
            return;
        }
        if (paused)
        {
            paused = false;
            stream?.SetPlaying(true);
            return;
        }
        wantPlay = true;
        if (stream is null) openRequested = true;
    }

    /// <summary>Opens the source without playing it.</summary>
    public void Prepare()
    {
        if (stream is null) openRequested = true;
    }

    /// <summary>Pauses playback.</summary>
    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        stream?.SetPlaying(false);
    }

    /// <summary>Stops and closes the source; the next Play opens it again from the start.</summary>
    public void Stop()
    {
        bool was = playing;
        playing = false;
        paused = false;
        wantPlay = false;
        openRequested = false;
        playTime = 0.0;
        drawnFrame = -1;
        if (stream is not null)
        {
            if (was) stream.SetPlaying(false);
            stream.Dispose();
            stream = null;
        }
    }

    /// <summary>Opens, advances and draws (the engine does it every frame, in real time).</summary>
    internal void Tick(float unscaledDt)
    {
        if (openRequested)
        {
            openRequested = false;
            if (!Open()) return;
        }
        if (stream is null) return;
        if (wantPlay && !playing)
        {
            playing = true;
            paused = false;
            stream.SetPlaying(true);
            Draw();
            Raise(started);
            return;
        }
        if (!playing || paused) return;
        playTime += unscaledDt * playbackSpeed;
        double len = stream.Duration;
        if (len > 0 && playTime >= len)
        {
            if (isLooping)
            {
                playTime %= len;
                drawnFrame = -1;
                Raise(loopPointReached);
            }
            else
            {
                playTime = len;
                playing = false;
                wantPlay = false;
                stream?.SetPlaying(false);
                Draw();
                Raise(loopPointReached);
                return;
            }
        }
        Draw();
    }

    private bool Open()
    {
        if (address.Length == 0 || source != VideoSource.Url)
        {
            Fail(address.Length == 0 ? "No source address is set." : "Only address sources are supported.");
            return false;
        }
        IVideoStream? opened;
        string? error;
        try
        {
            opened = VideoDecoding.Decoder.Open(address, audioOutputMode != VideoAudioOutputMode.None, out error);
        }
        catch (Exception e)
        {
            opened = null;
            error = e.Message;
        }
        if (opened is null || opened.Width <= 0 || opened.Height <= 0)
        {
            opened?.Dispose();
            Fail(error ?? $"Cannot open '{address}'.");
            return false;
        }
        stream = opened;
        playTime = 0.0;
        drawnFrame = -1;
        if (ownTexture is null || ownTexture.width != opened.Width || ownTexture.height != opened.Height)
            ownTexture = new RenderTexture(opened.Width, opened.Height) { name = name + " video" };
        Raise(prepareCompleted);
        return stream is not null;
    }

    private void Draw()
    {
        if (stream is null) return;
        long f = (long)Math.Floor(playTime * Math.Max(1.0, stream.FrameRate));
        if (f == drawnFrame) return;
        drawnFrame = f;
        var target = texture as RenderTexture;
        if (target is null || target.width == 0 || target.height == 0) return;
        try
        {
            stream.DrawFrame(playTime, target);
        }
        catch (Exception e)
        {
            Fail($"Decoding '{address}' failed: {e.Message}");
        }
    }

    private void Fail(string message)
    {
        Debug.LogWarning($"VideoPlayer '{name}': {message}");
        Stop();
        var handler = errorReceived;
        if (handler is null) return;
        try
        {
            handler(this, message);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void Raise(EventHandler? handler)
    {
        if (handler is null) return;
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        var system = VideoSystem.TryCurrent;
        if (system is null) return;
        if (!IsDestroyed && enabled && gameObject.activeInHierarchy)
        {
            system.Players.Add(this);
            if (playOnAwake && address.Length > 0 && !playing) Play();
        }
        else
        {
            Stop();
            system.Players.Remove(this);
        }
    }

    internal override void OnComponentDestroyed()
    {
        Stop();
        VideoSystem.TryCurrent?.Players.Remove(this);
    }

    /// <inheritdoc />
    protected internal override void OnCloned(Component template)
    {
        videoSlot = -1;
        stream = null;
        ownTexture = null;
        playing = paused = wantPlay = openRequested = false;
        playTime = 0;
        drawnFrame = -1;
    }
}
