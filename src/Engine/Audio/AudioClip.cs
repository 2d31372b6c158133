namespace Tidrel.Engine;

/// <summary>
/// A sound: a name (backends find the sound by it), its length when known, and optional samples made in code
/// (interleaved floats in -1..1). Load packaged clips by name with <c>Resources.Load&lt;AudioClip&gt;(name)</c>.
/// </summary>
public sealed class AudioClip
{
    private float[]? data;

    private AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        this.name = name ?? string.Empty;
        samples = lengthSamples;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>The clip's name.</summary>
    public string name { get; set; }

    /// <summary>The packaged file of the sound, when it was loaded from the resources.</summary>
    public string? filePath { get; private set; }

    /// <summary>Samples per channel.</summary>
    public int samples { get; private set; }

    /// <summary>Channels (1 mono, 2 stereo).</summary>
    public int channels { get; }

    /// <summary>Samples per second.</summary>
    public int frequency { get; }

    /// <summary>Length in seconds; 0 when unknown (a file a backend has not measured yet).</summary>
    public float length { get; private set; }

    /// <summary>Samples made in code, or null for a file-backed clip.</summary>
    public ReadOnlySpan<float> Data => data;

    /// <summary>True once samples are set.</summary>
    public bool HasData => data is not null;

    /// <summary>Bumped when the samples change.</summary>
    public int Version { get; private set; }

    /// <summary>A clip of <paramref name="lengthSamples"/> samples per channel, filled later with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0 || channels <= 0 || frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), "A clip needs a non-negative length, at least one channel and a positive frequency.");
        return new AudioClip(name, lengthSamples, channels, frequency)
        {
            data = new float[checked(lengthSamples * channels)],
            length = (float)lengthSamples / frequency,
        };
    }

    /// <summary>A clip backed by a file; the length is what the caller knows (0 when unknown).</summary>
    public static AudioClip FromFile(string name, string path, float lengthSeconds = 0f)
        => new(name, 0, 2, 44100) { filePath = path, length = MathF.Max(0f, lengthSeconds) };

    /// <summary>Copies samples into the clip from the offset; false when they do not fit.</summary>
    public bool SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        if (data is null) return false;
        int start = offsetSamples * channels;
        if (start < 0 || start + source.Length > data.Length) return false;
        source.CopyTo(data.AsSpan(start));
        Version++;
        return true;
    }

    /// <summary>Backends that measured a file-backed clip report its length here.</summary>
    public void SetMeasuredLength(float seconds)
    {
        if (seconds > 0f) length = seconds;
    }

    /// <inheritdoc />
    public override string ToString() => $"{name} (AudioClip)";
}
