using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidrel.Engine.Raylib.Audio;

/// <summary>
/// Plays the engine's audio sources through raylib's audio device. One-shot voices are aliases of a loaded sound, so
/// the same clip can overlap itself; looping voices stream (seamless loops). Clips made in code play from their
/// samples, packaged clips from their file, and the game's named sounds ("tap", "boxOpen", "sparkle", "cameraClick",
/// "background") from <see cref="SoundSynth"/>. Without an audio device everything still runs, silently, after one
/// log line.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Names of the sounds made in code.</summary>
    public const string Tap = "tap", BoxOpen = "boxOpen", Sparkle = "sparkle", CameraClick = "cameraClick", Background = "background";

    private readonly SilentAudioBackend? silent;
    private readonly Dictionary<AudioClip, LoadedClip> clips = new();
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private int nextVoice = 1;
    private bool disposed;

    private sealed class LoadedClip
    {
        public Sound Sound;
        public bool HasSound;
        public byte[]? Wav;         // the clip as a WAV file, for looping streams
        public string? File;        // or its file
        public int Version;
        public float Length;
    }

    private struct Voice
    {
        public Sound Alias;
        public Music Music;
        public bool IsMusic;
        public IntPtr MusicMemory;
        public float Time;
        public float Length;
        public float Pitch;
        public bool Paused;
        public bool Loop;
    }

    /// <param name="mute">Play nothing (the game runs silently, without touching the audio device).</param>
    public RaylibAudioBackend(bool mute = false)
    {
        if (mute)
        {
            silent = new SilentAudioBackend();
            Debug.Log("Audio: muted; the game runs silently.");
            return;
        }
        if (!DeviceLikely())
        {
            silent = new SilentAudioBackend();
            Debug.Log("Audio: no audio device found; the game runs silently.");
            return;
        }
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            silent = new SilentAudioBackend();
            Debug.Log("Audio: the audio device could not be opened; the game runs silently.");
            return;
        }
        IsSilent = false;
    }

    /// <summary>True when no device plays the sounds.</summary>
    public bool IsSilent { get; } = true;

    /// <summary>Registers the sounds made in code under their names, so sources can name them.</summary>
    public static void RegisterGeneratedClips() => RegisterGeneratedClips(SynthesizeGeneratedClips());

    /// <summary>
    /// Computes the samples of the sounds made in code. Touches no engine or raylib state, so it can run on a worker
    /// while the window opens; <see cref="RegisterGeneratedClips(IReadOnlyList{GeneratedClip})"/> then registers them.
    /// </summary>
    public static IReadOnlyList<GeneratedClip> SynthesizeGeneratedClips() =>
    [
        Synthesize(Tap, SoundSynth.Tap(), SoundSynth.SampleRate),
        Synthesize(BoxOpen, SoundSynth.BoxOpen(), SoundSynth.SampleRate),
        Synthesize(Sparkle, SoundSynth.Sparkle(), SoundSynth.SampleRate),
        Synthesize(CameraClick, SoundSynth.CameraClick(), SoundSynth.SampleRate),
        Synthesize(Background, SoundSynth.BackgroundLoop(), SoundSynth.LoopSampleRate),
    ];

    /// <summary>Registers clips computed by <see cref="SynthesizeGeneratedClips"/> (main thread).</summary>
    public static void RegisterGeneratedClips(IReadOnlyList<GeneratedClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        foreach (var c in clips)
        {
            var clip = AudioClip.Create(c.Name, c.Samples.Length, 1, c.SampleRate);
            clip.SetData(c.Samples, 0);
            AudioClipLibrary.Register(clip);
        }
    }

    private static GeneratedClip Synthesize(string name, short[] pcm, int rate)
    {
        var f = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) f[i] = pcm[i] / 32768f;
        return new GeneratedClip(name, f, rate);
    }

    /// <summary>A sound made in code: its name, mono samples and sample rate.</summary>
    public sealed record GeneratedClip(string Name, float[] Samples, int SampleRate);

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (silent is not null) return silent.Play(clip, volume, pitch, loop);
        var loaded = Load(clip);
        if (loaded is null) return 0;
        var v = new Voice { Pitch = pitch, Loop = loop, Length = loaded.Length };
        if (loop)
        {
            if (!OpenStream(loaded, ref v)) return 0;
            RL.SetMusicVolume(v.Music, volume);
            RL.SetMusicPitch(v.Music, pitch);
            RL.PlayMusicStream(v.Music);
        }
        else
        {
            if (!loaded.HasSound) return 0;
            v.Alias = RL.LoadSoundAlias(loaded.Sound);
            RL.SetSoundVolume(v.Alias, volume);
            RL.SetSoundPitch(v.Alias, pitch);
            RL.PlaySound(v.Alias);
        }
        int id = nextVoice++;
        if (nextVoice == int.MaxValue) nextVoice = 1;
        voices[id] = v;
        return id;
    }

    public void Stop(int voice)
    {
        if (silent is not null) { silent.Stop(voice); return; }
        if (!voices.Remove(voice, out var v)) return;
        Release(ref v);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (silent is not null) { silent.SetPaused(voice, paused); return; }
        if (!voices.TryGetValue(voice, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        if (v.IsMusic)
        {
            if (paused) RL.PauseMusicStream(v.Music); else RL.ResumeMusicStream(v.Music);
        }
        else if (paused) RL.PauseSound(v.Alias);
        else RL.ResumeSound(v.Alias);
        voices[voice] = v;
    }

    public void SetVolume(int voice, float volume)
    {
        if (silent is not null) { silent.SetVolume(voice, volume); return; }
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) RL.SetMusicVolume(v.Music, volume); else RL.SetSoundVolume(v.Alias, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (silent is not null) { silent.SetPitch(voice, pitch); return; }
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Pitch = pitch;
        if (v.IsMusic) RL.SetMusicPitch(v.Music, pitch); else RL.SetSoundPitch(v.Alias, pitch);
        voices[voice] = v;
    }

    public bool IsPlaying(int voice) => silent?.IsPlaying(voice) ?? voices.ContainsKey(voice);

    public float GetTime(int voice)
    {
        if (silent is not null) return silent.GetTime(voice);
        return voices.TryGetValue(voice, out var v) ? (v.IsMusic ? RL.GetMusicTimePlayed(v.Music) : v.Time) : 0f;
    }

    public void Update(float unscaledDeltaTime)
    {
        if (silent is not null) { silent.Update(unscaledDeltaTime); return; }
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.IsMusic)
            {
                RL.UpdateMusicStream(v.Music);
                continue;
            }
            if (v.Paused) continue;
            var moved = v;
            moved.Time += unscaledDeltaTime * v.Pitch;
            // A sound that has ended (the device stopped it) frees its alias.
            if (!RL.IsSoundPlaying(v.Alias) && moved.Time > 0.05f) finished.Add(id);
            else voices[id] = moved;
        }
        foreach (int id in finished)
        {
            if (voices.Remove(id, out var v)) Release(ref v);
        }
    }

    private LoadedClip? Load(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var loaded) && loaded.Version == clip.Version) return loaded;
        if (loaded is not null && loaded.HasSound) RL.UnloadSound(loaded.Sound);
        loaded = new LoadedClip { Version = clip.Version, Length = clip.length };
        if (clip.HasData && clip.Data.Length > 0)
        {
            var pcm = new short[clip.Data.Length];
            var data = clip.Data;
            for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)(data[i] * 32767f), short.MinValue, short.MaxValue);
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)(pcm.Length / clip.channels), SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = (uint)clip.channels, Data = p };
                loaded.Sound = RL.LoadSoundFromWave(wave);
            }
            loaded.HasSound = loaded.Sound.FrameCount > 0;
            loaded.Wav = clip.channels == 1 ? SoundSynth.ToWav(pcm, clip.frequency) : null;
        }
        else if (clip.filePath is { } file && System.IO.File.Exists(file))
        {
            loaded.Sound = RL.LoadSound(file);
            loaded.HasSound = loaded.Sound.FrameCount > 0;
            loaded.File = file;
            if (loaded.HasSound && loaded.Length <= 0f)
            {
                loaded.Length = loaded.Sound.FrameCount / (float)Math.Max(1u, loaded.Sound.Stream.SampleRate);
                clip.SetMeasuredLength(loaded.Length);
            }
        }
        else
        {
            Debug.LogWarning($"Audio: the clip \"{clip.name}\" has neither samples nor a file; it plays silently.");
        }
        clips[clip] = loaded;
        return loaded.HasSound || loaded.File is not null ? loaded : null;
    }

    private bool OpenStream(LoadedClip loaded, ref Voice v)
    {
        if (loaded.Wav is { } wav)
        {
            // raylib streams from the memory it is given, so the copy lives as long as the stream.
            var mem = Marshal.AllocHGlobal(wav.Length);
            Marshal.Copy(wav, 0, mem, wav.Length);
            fixed (byte* ext = ".wav\0"u8)
                v.Music = RL.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)mem, wav.Length);
            v.MusicMemory = mem;
        }
        else if (loaded.File is { } file)
        {
            v.Music = RL.LoadMusicStream(file);
        }
        else
        {
            return false;
        }
        if (v.Music.FrameCount == 0)
        {
            if (v.MusicMemory != IntPtr.Zero) Marshal.FreeHGlobal(v.MusicMemory);
            return false;
        }
        v.Music.Looping = true;
        v.IsMusic = true;
        return true;
    }

    private static void Release(ref Voice v)
    {
        if (v.IsMusic)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
            if (v.MusicMemory != IntPtr.Zero) Marshal.FreeHGlobal(v.MusicMemory);
            v.MusicMemory = IntPtr.Zero;
        }
        else
        {
            RL.StopSound(v.Alias);
            RL.UnloadSoundAlias(v.Alias);
        }
    }

    /// <summary>
    /// Whether an audio device may exist, checked before opening one so machines without sound (CI, servers) do not
    /// print the sound library's own errors: on Linux a sound card or a sound server socket.
    /// </summary>
    private static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // fall through to the sound server check
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime is not null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (silent is not null) return;
        foreach (var id in voices.Keys.ToArray())
        {
            var v = voices[id];
            Release(ref v);
        }
        voices.Clear();
        foreach (var c in clips.Values)
            if (c.HasSound) RL.UnloadSound(c.Sound);
        clips.Clear();
        RL.CloseAudioDevice();
    }
}
