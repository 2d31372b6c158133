/*
 * Checks the synthesised sounds as raw 16-bit samples, then the backend that plays them. The
 * sample tests call SoundSynth directly and need no window or audio device. The muted test drives
 * a RaylibAudioBackend by hand through Play and Update, while the last test opens a window and
 * lets the engine's frames find a clip by its name.
 */
using Tidrel.Engine.Raylib.Audio;

namespace Tidrel.Engine.Raylib.Tests;

public sealed class AudioTests
{
    public static TheoryData<string, short[]> Sounds => new()
    {
        { "tap", SoundSynth.Tap() },
        { "boxOpen", SoundSynth.BoxOpen() },
        { "sparkle", SoundSynth.Sparkle() },
        { "cameraClick", SoundSynth.CameraClick() },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Short_sounds_are_audible_unclipped_and_end_in_silence(string name, short[] pcm)
    {
        // The cast to int comes first because Math.Abs throws on a short of -32768, a value that a
        // clipped sound can hold.
        int peak = pcm.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, 3000, 32000); // audible, not clipped
        Assert.True(pcm.Length < SoundSynth.SampleRate, $"{name} is longer than a second");
        Assert.InRange(Math.Abs((int)pcm[^1]), 0, 50); // no click at the end
        Assert.InRange(Math.Abs((int)pcm[0]), 0, 50);
    }

    [Fact]
    public void Background_loop_is_quiet_and_seamless()
    {
        var pcm = SoundSynth.BackgroundLoop();
        Assert.Equal(16 * SoundSynth.LoopSampleRate, pcm.Length);
        Assert.InRange(pcm.Max(v => Math.Abs((int)v)), 1000, 12000); // quiet under the effects
        // The step from the last sample to the first is no bigger than the steps inside the loop.
        int maxStep = 0;
        for (int i = 1; i < pcm.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(pcm[i] - pcm[i - 1]));
        Assert.True(Math.Abs(pcm[0] - pcm[^1]) <= maxStep, "the loop clicks where it starts again");
        // Never silent for long: the chords overlap.
        int quietRun = 0, longest = 0;
        // Samples from -29 to 29 count as quiet and a louder one resets the run, so brief zero
        // crossings pass and only an unbroken tenth of a second fails.
        foreach (var v in pcm) { quietRun = Math.Abs((int)v) < 30 ? quietRun + 1 : 0; longest = Math.Max(longest, quietRun); }
        Assert.True(longest < SoundSynth.LoopSampleRate / 10, "the loop falls silent");
    }

    [Fact]
    public void Wav_file_of_a_sound_has_a_valid_header()
    {
        var wav = SoundSynth.ToWav(new short[] { 1, -1, 2 }, 22050);
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        // 44 bytes of header, then three samples of two bytes each; the sample rate is read back
        // at offset 24 and the data size at 40.
        Assert.Equal(44 + 6, wav.Length);
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(6, BitConverter.ToInt32(wav, 40));
    }

    [Fact]
    public void Muted_backend_keeps_sources_working_without_a_device()
    {
        using var backend = new RaylibAudioBackend(mute: true);
        Assert.True(backend.IsSilent);
        // 4410 samples at 44100 a second last 0.1 s, which the single 0.2 s update outruns.
        var clip = AudioClip.Create("beep", 4410, 1, 44100);
        int voice = backend.Play(clip, 1f, 1f, loop: false);
        Assert.NotEqual(0, voice);
        Assert.True(backend.IsPlaying(voice));
        backend.Update(0.2f);
        Assert.False(backend.IsPlaying(voice)); // the 0.1 s sound has ended
    }

    [WindowFact]
    public void Window_sources_find_the_sounds_made_in_code_by_name()
    {
        AudioSource? source = null;
        using var host = WindowScene.Open(() =>
        {
            source = new GameObject("Audio").AddComponent<AudioSource>();
            // Nothing plays by itself, so the first frame only has to resolve the name, and
            // isPlaying later reflects the explicit Play.
            source.playOnAwake = false;
            source.clipName = RaylibAudioBackend.Sparkle;
        });
        host.RunFrames(1);
        Assert.IsType<RaylibAudioBackend>(AudioSettings.Backend);
        Assert.NotNull(source!.clip);
        Assert.True(source.clip!.length > 0.5f);
        source.Play();
        host.RunFrames(1);
        Assert.True(source.isPlaying);
    }
}
