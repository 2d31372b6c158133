namespace Tidrel.Engine;

/// <summary>The audio backend in use: silent unless a window backend installs a device (set it before the host starts).</summary>
public static class AudioSettings
{
    private static IAudioBackend backend = new SilentAudioBackend();

    /// <summary>The sound output; silent unless the window backend installs one.</summary>
    public static IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? new SilentAudioBackend();
    }
}
