/*
 * Tests when sources start and stop, with a silent backend that keeps a history of the clips it
 * was asked to play. The constructor installs a new backend and host for each test, and time
 * passes only through host.RunFor, so clip lengths can be checked without real waiting.
 */
namespace Tidrel.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly SilentAudioBackend backend = new();
    private readonly HeadlessHost host;

    public AudioSourceTests()
    {
        // Set before the host is created, so the engine is on this backend from its start.
        AudioSettings.Backend = backend;
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        host.Dispose();
        // Replaced only after the host is gone, so that later tests do not add to this test's
        // history.
        AudioSettings.Backend = new SilentAudioBackend();
    }

    [Fact]
    public void A_source_plays_its_clip_for_the_clip_length_loops_when_asked_and_stops_when_deactivated()
    {
        var clip = AudioClip.Create("sparkle", 22050, 1, 44100); // 0.5 s
        AudioClipLibrary.Register(clip);
        // Kept inactive until playOnAwake is off; waking it earlier would start playback and add
        // an entry to the history.
        var go = new GameObject("Sound", active: false);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clipName = "sparkle";
        go.SetActive(true);
        Assert.Same(clip, source.clip);

        source.Play();
        Assert.True(source.isPlaying);
        host.RunFor(0.4f);
        Assert.True(source.isPlaying);
        // Brings the total to 0.6 s, past the clip's 0.5 s.
        host.RunFor(0.2f);
        Assert.False(source.isPlaying);

        source.loop = true;
        source.Play();
        // Two seconds is four lengths of the clip, so only looping can keep it playing.
        host.RunFor(2f);
        Assert.True(source.isPlaying);
        go.SetActive(false);
        Assert.False(source.isPlaying);
        // One entry for each Play call: the repeats of a loop add none.
        Assert.Equal(new[] { "sparkle", "sparkle" }, backend.History);
    }

    [Fact]
    public void Play_on_awake_starts_when_active_and_a_disabled_source_plays_nothing()
    {
        AudioClipLibrary.Register(AudioClip.Create("music", 44100, 2, 44100));
        var go = new GameObject("Music", active: false);
        var source = go.AddComponent<AudioSource>();
        source.clipName = "music";
        go.SetActive(true);
        Assert.True(source.isPlaying);

        source.enabled = false;
        Assert.False(source.isPlaying);
        source.Play();
        Assert.False(source.isPlaying);
        // The single entry comes from waking; Play on the disabled source never reached the
        // backend.
        Assert.Single(backend.History);
    }
}
