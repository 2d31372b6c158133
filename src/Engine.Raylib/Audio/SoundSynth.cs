namespace Tidrel.Engine.Raylib.Audio;

/// <summary>
/// The game's short sounds and its background loop, synthesised in code (16-bit mono PCM), so that the window build
/// plays sound without shipping audio files.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>The sample rate of the background loop (a soft pad needs no more).</summary>
    public const int LoopSampleRate = 22050;

    /// <summary>A short soft click for button taps.</summary>
    public static short[] Tap()
    {
        var s = new float[Samples(0.06f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 1400f - 6000f * t;
            s[i] = MathF.Sin(2f * MathF.PI * f * t) * MathF.Exp(-t * 70f) * 0.55f;
        }
        return ToPcm(Fade(s, 0.002f, 0.01f));
    }

    /// <summary>A cardboard flap: two dull thumps in a burst of rustle, then a small pop.</summary>
    public static short[] BoxOpen()
    {
        var s = new float[Samples(0.42f)];
        var rng = new Noise(7);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Rustle: low-passed noise with a quick swell.
            low += (rng.Next() - low) * 0.18f;
            float rustle = low * MathF.Exp(-MathF.Pow((t - 0.08f) / 0.06f, 2f)) * 0.9f;
            float thump1 = MathF.Sin(2f * MathF.PI * 110f * t) * MathF.Exp(-t * 28f);
            float t2 = t - 0.12f;
            float thump2 = t2 > 0f ? MathF.Sin(2f * MathF.PI * 85f * t2) * MathF.Exp(-t2 * 22f) * 0.8f : 0f;
            float t3 = t - 0.2f;
            float pop = t3 > 0f ? MathF.Sin(2f * MathF.PI * (520f + 900f * t3) * t3) * MathF.Exp(-t3 * 30f) * 0.35f : 0f;
            s[i] = (rustle + thump1 * 0.7f + thump2 + pop) * 0.6f;
        }
        return ToPcm(Fade(s, 0.003f, 0.05f));
    }

    /// <summary>A rising arpeggio of four bell tones with a shimmer, for a perfect placement.</summary>
    public static short[] Sparkle()
    {
        var s = new float[Samples(0.9f)];
        float[] notes = { 1046.5f, 1318.5f, 1568f, 2093f };
        for (int n = 0; n < notes.Length; n++)
        {
            int start = Samples(0.07f * n);
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)SampleRate;
                float env = MathF.Exp(-t * 6f) * MathF.Min(1f, t / 0.004f);
                float f = notes[n];
                float bell = MathF.Sin(2f * MathF.PI * f * t) + 0.35f * MathF.Sin(2f * MathF.PI * f * 2.76f * t) * MathF.Exp(-t * 10f)
                    + 0.2f * MathF.Sin(2f * MathF.PI * f * 5.4f * t) * MathF.Exp(-t * 18f);
                s[i] += bell * env * 0.18f;
            }
        }
        var rng = new Noise(11);
        float hp = 0f, prev = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float x = rng.Next();
            hp = 0.92f * (hp + x - prev);
            prev = x;
            s[i] += hp * 0.05f * MathF.Exp(-t * 5f) * (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 23f * t));
        }
        return ToPcm(Fade(s, 0.002f, 0.15f));
    }

    /// <summary>A camera shutter: two crisp clicks with a small mechanical thud between them.</summary>
    public static short[] CameraClick()
    {
        var s = new float[Samples(0.26f)];
        var rng = new Noise(3);
        float hp = 0f, prev = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float x = rng.Next();
            hp = 0.8f * (hp + x - prev);
            prev = x;
            float click1 = hp * MathF.Exp(-t * 180f);
            float t2 = t - 0.09f;
            float click2 = t2 > 0f ? hp * MathF.Exp(-t2 * 140f) * 0.8f : 0f;
            float thud = MathF.Sin(2f * MathF.PI * 180f * t) * MathF.Exp(-t * 40f) * 0.4f;
            s[i] = (click1 + click2 + thud) * 0.7f;
        }
        return ToPcm(Fade(s, 0.0005f, 0.02f));
    }

    /// <summary>
    /// A quiet pad that loops without a seam: four chords of four seconds, each swelling over six seconds so that it
    /// overlaps its neighbours, written around the end of the buffer back to its start.
    /// </summary>
    public static short[] BackgroundLoop()
    {
        const float slotSeconds = 4f, spanSeconds = 6f;
        float[][] chords =
        {
            new[] { 261.63f, 329.63f, 392.00f, 523.25f },  // C
            new[] { 220.00f, 261.63f, 329.63f, 440.00f },  // Am
            new[] { 174.61f, 220.00f, 261.63f, 349.23f },  // F
            new[] { 196.00f, 246.94f, 293.66f, 392.00f },  // G
        };
        int slot = (int)(slotSeconds * LoopSampleRate);
        int span = (int)(spanSeconds * LoopSampleRate);
        int lead = (span - slot) / 2;
        var s = new float[slot * chords.Length];
        for (int c = 0; c < chords.Length; c++)
        {
            for (int i = 0; i < span; i++)
            {
                float t = i / (float)LoopSampleRate;
                float env = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * t / spanSeconds);
                float v = 0f;
                for (int k = 0; k < chords[c].Length; k++)
                {
                    float f = chords[c][k];
                    v += MathF.Sin(2f * MathF.PI * f * t) * (k == 0 ? 0.5f : 0.3f);
                }
                v += MathF.Sin(2f * MathF.PI * chords[c][0] * 0.5f * t) * 0.25f;
                int at = ((c * slot - lead + i) % s.Length + s.Length) % s.Length;
                s[at] += v * env * 0.08f;
            }
        }
        return ToPcm(s);
    }

    /// <summary>A RIFF/WAVE file (16-bit mono PCM) of <paramref name="pcm"/>, for streaming players that read files.</summary>
    public static byte[] ToWav(short[] pcm, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var v in pcm) w.Write(v);
        w.Flush();
        return bytes;
    }

    private static int Samples(float seconds) => (int)(seconds * SampleRate);

    private static float[] Fade(float[] s, float inSeconds, float outSeconds)
    {
        int fi = Math.Min(s.Length, Samples(inSeconds)), fo = Math.Min(s.Length, Samples(outSeconds));
        for (int i = 0; i < fi; i++) s[i] *= i / (float)fi;
        for (int i = 0; i < fo; i++) s[s.Length - 1 - i] *= i / (float)fo;
        return s;
    }

    private static short[] ToPcm(float[] s)
    {
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(s[i] * 32767f), short.MinValue, short.MaxValue);
        return pcm;
    }

    /// <summary>A small deterministic white-noise source in -1..1.</summary>
    private struct Noise
    {
        private uint state;

        public Noise(uint seed) => state = seed * 2654435761u + 1u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }
}
