namespace Tidrel.Engine;

/// <summary>
/// Plays sounds for the engine's audio sources. The engine calls it on the main thread: <see cref="Play"/> answers a
/// voice number (0 when it cannot play), and <see cref="Update"/> runs once per frame with the real frame time.
/// </summary>
public interface IAudioBackend
{
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    void SetPaused(int voice, bool paused);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    /// <summary>Whether the voice is still sounding (a non-looping sound ends by itself).</summary>
    bool IsPlaying(int voice);

    /// <summary>Seconds into the sound.</summary>
    float GetTime(int voice);

    void Update(float unscaledDeltaTime);
}
