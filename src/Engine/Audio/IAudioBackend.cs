namespace Tidrel.Engine;

/// <summary>
/// Plays sounds for the engine's audio sources. The engine calls it on the main thread: <see cref="Play"/> answers a
/// voice number (0 when it cannot play), and <see cref="Update"/> runs once per frame with the real frame time.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice playing the clip; answers its number (0: none).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>Stops the voice.</summary>
    void Stop(int voice);

    /// <summary>Pauses or resumes the voice.</summary>
    void SetPaused(int voice, bool paused);

    /// <summary>Sets the voice's volume.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Sets the voice's pitch.</summary>
    void SetPitch(int voice, float pitch);

    /// <summary>Whether the voice is still sounding (a non-looping sound ends by itself).</summary>
    bool IsPlaying(int voice);

    /// <summary>Seconds into the sound.</summary>
    float GetTime(int voice);

    /// <summary>Advances the voices by the real time of a frame.</summary>
    void Update(float unscaledDeltaTime);
}
