using Tidrel.Engine;

/// <summary>The game's sounds, played from named audio sources.</summary>
public class AudioManager : MonoBehaviour
{
    public static AudioManager? _instance;

    /// <summary>Button taps.</summary>
    public AudioSource? tapSound;

    /// <summary>Background music (the game's code never starts or stops it).</summary>
    public AudioSource? bgSound;

    /// <summary>Perfect placement.</summary>
    public AudioSource? sparkeSound;

    /// <summary>An object leaves the box.</summary>
    public AudioSource? boxOpenSound;

    /// <summary>End-of-level flash.</summary>
    public AudioSource? cameraClickSound;

    protected override void Awake()
    {
        _instance = this;
    }
}
