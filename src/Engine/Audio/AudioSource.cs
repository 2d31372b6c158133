namespace Tidrel.Engine;

/// <summary>
/// Plays a clip through the audio backend: <see cref="Play"/> starts (or restarts) it, <see cref="Stop"/> stops it,
/// <see cref="PlayOneShot"/> adds a sound that overlaps. A disabled source or one on an inactive object plays nothing
/// and stops what it played. With <see cref="playOnAwake"/> it starts whenever it becomes active.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal int audioSlot = -1;
    private AudioClip? audioClip;
    private float sourceVolume = 1f;
    private float sourcePitch = 1f;
    private bool looping;
    private bool muted;
    private int voice;
    private bool paused;
    private float delayLeft;
    private List<int> oneShots = new();

    /// <summary>The clip played.</summary>
    public AudioClip? clip
    {
        get => audioClip;
        set => audioClip = value;
    }

    /// <summary>The clip by name (loaded from the built-in resources); null when there is none of that name.</summary>
    public string? clipName
    {
        get => audioClip?.name;
        set
        {
            audioClip = string.IsNullOrEmpty(value) ? null : AudioClipLibrary.Load(value);
            if (audioClip is null && !string.IsNullOrEmpty(value)) Debug.LogWarning($"Audio source '{name}': no sound named '{value}'.");
        }
    }

    /// <summary>Loudness, 0 to 1.</summary>
    public float volume
    {
        get => sourceVolume;
        set
        {
            sourceVolume = Mathf.Clamp01(value);
            PushVolume();
        }
    }

    /// <summary>Playback speed and pitch factor.</summary>
    public float pitch
    {
        get => sourcePitch;
        set
        {
            sourcePitch = value;
            if (voice != 0) AudioSettings.Backend.SetPitch(voice, value);
        }
    }

    /// <summary>Start again at the end.</summary>
    public bool loop
    {
        get => looping;
        set => looping = value;
    }

    /// <summary>Silence without stopping.</summary>
    public bool mute
    {
        get => muted;
        set
        {
            muted = value;
            PushVolume();
        }
    }

    /// <summary>Start when the object wakes.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>The main clip is sounding (or waiting for its delay).</summary>
    public bool isPlaying => (voice != 0 && !paused) || delayLeft > 0f;

    /// <summary>Seconds into the clip.</summary>
    public float time => voice != 0 ? AudioSettings.Backend.GetTime(voice) : 0f;

    internal float EffectiveVolume => muted ? 0f : sourceVolume * AudioListener.volume;

    /// <summary>Plays the clip from the start.</summary>
    public void Play()
    {
        delayLeft = 0f;
        StartMain();
    }

    /// <summary>Starts the clip after <paramref name="delay"/> seconds of real time.</summary>
    public void PlayDelayed(float delay)
    {
        StopMain();
        if (delay <= 0f) StartMain();
        else if (CanPlay("PlayDelayed")) delayLeft = delay;
    }

    /// <summary>Stops playback.</summary>
    public void Stop()
    {
        delayLeft = 0f;
        StopMain();
    }

    /// <summary>Pauses playback.</summary>
    public void Pause()
    {
        if (voice == 0 || paused) return;
        paused = true;
        AudioSettings.Backend.SetPaused(voice, true);
    }

    /// <summary>Resumes playback.</summary>
    public void UnPause()
    {
        if (voice == 0 || !paused) return;
        paused = false;
        AudioSettings.Backend.SetPaused(voice, false);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip is null || !CanPlay("PlayOneShot")) return;
        int v = AudioSettings.Backend.Play(oneShotClip, EffectiveVolume * Mathf.Clamp01(volumeScale), sourcePitch, false);
        if (v != 0) oneShots.Add(v);
    }

    /// <summary>Polls the backend (the engine does it every frame).</summary>
    internal void Tick(float unscaledDt)
    {
        var backend = AudioSettings.Backend;
        if (delayLeft > 0f)
        {
            delayLeft -= unscaledDt;
            if (delayLeft <= 0f)
            {
                delayLeft = 0f;
                StartMain();
            }
        }
        if (voice != 0 && !paused && !backend.IsPlaying(voice)) voice = 0;
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!backend.IsPlaying(oneShots[i])) oneShots.RemoveAt(i);
    }

    internal void PushVolume()
    {
        var backend = AudioSettings.Backend;
        float v = EffectiveVolume;
        if (voice != 0) backend.SetVolume(voice, v);
        foreach (var s in oneShots) backend.SetVolume(s, v);
    }

    internal void SetPausedBySystem(bool pausedAll)
    {
        var backend = AudioSettings.Backend;
        if (voice != 0 && !paused) backend.SetPaused(voice, pausedAll);
        foreach (var s in oneShots) backend.SetPaused(s, pausedAll);
    }

    private void StartMain()
    {
        if (audioClip is null)
        {
            Debug.LogWarning($"Audio source '{name}' has no clip to play.");
            return;
        }
        if (!CanPlay("Play")) return;
        StopMain();
        voice = AudioSettings.Backend.Play(audioClip, EffectiveVolume, sourcePitch, looping);
        paused = false;
        if (AudioListener.pause && voice != 0) AudioSettings.Backend.SetPaused(voice, true);
    }

    private void StopMain()
    {
        if (voice != 0) AudioSettings.Backend.Stop(voice);
        voice = 0;
        paused = false;
    }

    private void StopAll()
    {
        delayLeft = 0f;
        StopMain();
        var backend = AudioSettings.Backend;
        foreach (var s in oneShots) backend.Stop(s);
        oneShots.Clear();
    }

    private bool CanPlay(string operation)
    {
        if (isActiveAndEnabled) return true;
        Debug.LogWarning($"AudioSource.{operation} on '{name}': the source is disabled or its object inactive.");
        return false;
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        var system = AudioSystem.TryCurrent;
        if (system is null) return;
        if (!IsDestroyed && enabled && gameObject.activeInHierarchy)
        {
            system.Sources.Add(this);
            if (playOnAwake && audioClip is not null && voice == 0) StartMain();
        }
        else
        {
            StopAll();
            system.Sources.Remove(this);
        }
    }

    internal override void OnComponentDestroyed()
    {
        StopAll();
        AudioSystem.TryCurrent?.Sources.Remove(this);
    }

    /// <inheritdoc />
    protected internal override void OnCloned(Component template)
    {
        audioSlot = -1;
        voice = 0;
        paused = false;
        delayLeft = 0f;
        oneShots = new List<int>();
    }
}
