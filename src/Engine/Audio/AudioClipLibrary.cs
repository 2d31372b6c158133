namespace Tidrel.Engine;

/// <summary>
/// Clips by name for <c>Resources.Load&lt;AudioClip&gt;(name)</c>: the registered clips (for example sounds made in code
/// by a backend), else a packaged file "Audio/NAME.wav|ogg|mp3" (or "NAME.wav|ogg|mp3"). The same name gives the
/// same clip.
/// </summary>
public static class AudioClipLibrary
{
    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    private static readonly string[] Extensions = { ".wav", ".ogg", ".mp3", ".flac" };

    /// <summary>Makes the clip loadable by its name.</summary>
    public static void Register(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (Clips) Clips[clip.name] = clip;
    }

    /// <summary>The clip of that name, or null.</summary>
    public static AudioClip? Load(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        lock (Clips)
            if (Clips.TryGetValue(name, out var known)) return known;
        if (!EngineRuntime.IsRunning) return null;
        var file = Find("Audio/" + name) ?? Find(name);
        if (file is null) return null;
        var clip = AudioClip.FromFile(name, file, WavLength(file));
        lock (Clips)
        {
            if (Clips.TryGetValue(name, out var raced)) return raced;
            Clips[name] = clip;
        }
        return clip;
    }

    private static string? Find(string path)
    {
        var f = Resources.Locate(path);
        return f is not null && Extensions.Contains(Path.GetExtension(f).ToLowerInvariant()) ? f : null;
    }

    /// <summary>Length of a PCM WAV file from its header; 0 when it is not one.</summary>
    private static float WavLength(string file)
    {
        if (!file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return 0f;
        try
        {
            using var s = File.OpenRead(file);
            using var r = new BinaryReader(s);
            if (s.Length < 44 || new string(r.ReadChars(4)) != "RIFF") return 0f;
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return 0f;
            int byteRate = 0;
            while (s.Position + 8 <= s.Length)
            {
                var id = new string(r.ReadChars(4));
                int size = r.ReadInt32();
                if (size < 0) return 0f;
                if (id == "fmt ")
                {
                    r.ReadInt16();
                    r.ReadInt16();
                    r.ReadInt32();
                    byteRate = r.ReadInt32();
                    s.Position += size - 12;
                }
                else if (id == "data")
                {
                    return byteRate > 0 ? (float)size / byteRate : 0f;
                }
                else
                {
                    s.Position += size;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            Debug.LogWarning($"Sound file '{file}' could not be read: {e.Message}");
        }
        return 0f;
    }
}
