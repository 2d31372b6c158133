/*
 * Takes the place of the audio backend while it lives and notes the name of each clip played,
 * without making a sound. Dispose puts the earlier backend back, so overlapping logs must be
 * disposed in reverse order.
 */
using Tidrel.Engine;

namespace Tidrel.Game.Tests.Harness;

/// <summary>An audio backend that records which clips were played.</summary>
public sealed class SoundLog : IAudioBackend, IDisposable
{
    private readonly IAudioBackend previous;
    private readonly List<string> played = new();
    /// <summary>
    /// Voice numbers start at 1 and rise with each Play, so no two plays share one.
    /// </summary>
    private int nextVoice = 1;

    public SoundLog()
    {
        previous = AudioSettings.Backend;
        AudioSettings.Backend = this;
    }

    public IReadOnlyList<string> Played => played;

    public int Count(string clip) => played.Count(p => p == clip);

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        played.Add(clip.name);
        return nextVoice++;
    }

    public void Stop(int voice) { }

    public void SetPaused(int voice, bool paused) { }

    public void SetVolume(int voice, float volume) { }

    public void SetPitch(int voice, float pitch) { }

    /// <summary>
    /// A voice counts as finished at once, so code that polls it does not wait for a clip's length.
    /// </summary>
    public bool IsPlaying(int voice) => false;

    public float GetTime(int voice) => 0f;

    public void Update(float unscaledDeltaTime) { }

    public void Dispose() => AudioSettings.Backend = previous;
}
