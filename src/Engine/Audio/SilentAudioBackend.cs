namespace Tidrel.Engine;

/// <summary>
/// Plays nothing but keeps time: a voice lasts its clip's length divided by the pitch (one second when the length is
/// unknown), so headless runs see sounds start and end as they would with a device.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <summary>Seconds a clip without samples is taken to last.</summary>
    public const float UnknownLength = 1f;

    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> ended = new();
    private int nextVoice;

    /// <summary>Voices started so far (for tests and diagnostics).</summary>
    public int StartedCount { get; private set; }

    /// <summary>Names of the clips started so far, in order.</summary>
    public List<string> History { get; } = new();

    /// <inheritdoc />
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = ++nextVoice;
        voices[id] = new Voice { Length = clip.length > 0f ? clip.length : UnknownLength, Pitch = pitch, Loop = loop, Volume = volume };
        StartedCount++;
        if (History.Count < 10_000) History.Add(clip.name);
        return id;
    }

    /// <inheritdoc />
    public void Stop(int voice) => voices.Remove(voice);

    /// <inheritdoc />
    public void SetPaused(int voice, bool paused)
    {
        if (voices.TryGetValue(voice, out var v)) v.Paused = paused;
    }

    /// <inheritdoc />
    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) v.Volume = volume;
    }

    /// <inheritdoc />
    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v)) v.Pitch = pitch;
    }

    /// <inheritdoc />
    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    /// <inheritdoc />
    public float GetTime(int voice) => voices.TryGetValue(voice, out var v) ? v.Time : 0f;

    /// <inheritdoc />
    public void Update(float unscaledDeltaTime)
    {
        foreach (var (id, v) in voices)
        {
            if (v.Paused) continue;
            v.Time += unscaledDeltaTime * MathF.Abs(v.Pitch);
            if (v.Time < v.Length) continue;
            if (v.Loop) v.Time %= v.Length;
            else ended.Add(id);
        }
        foreach (var id in ended) voices.Remove(id);
        ended.Clear();
    }

    private sealed class Voice
    {
        public float Length;
        public float Pitch;
        public float Volume;
        public bool Loop;
        public bool Paused;
        public float Time;
    }
}
