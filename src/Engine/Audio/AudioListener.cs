namespace Tidrel.Engine;

/// <summary>Where sounds are heard; its static volume and pause apply to every sound.</summary>
public sealed class AudioListener : Behaviour
{
    private static float masterVolume = 1f;

    /// <summary>Master volume, 0..1, multiplied into every source.</summary>
    public static float volume
    {
        get => masterVolume;
        set
        {
            masterVolume = Mathf.Clamp01(value);
            AudioSystem.TryCurrent?.VolumesChanged();
        }
    }

    /// <summary>Pauses every sound while set.</summary>
    public static bool pause
    {
        get => AudioSystem.TryCurrent?.Paused ?? false;
        set => AudioSystem.TryCurrent?.SetPaused(value);
    }
}
