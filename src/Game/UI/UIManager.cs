using Tidrel.Engine;

/// <summary>Gives the rest of the game access to the screens, the tutorial hand and the flash.</summary>
public class UIManager : MonoBehaviour
{
    public static UIManager? _instance;

    public GamePlayUI? gameplayUI;

    public GameOver? gameoverUI;

    /// <summary>The animation controller of the pointing hand; its scene object is shown and hidden by the tutorial.</summary>
    public Animator? tutorial;

    public TutorialManager? tutorialManager;

    public CameraClickEffect? cameraclickEffectUI;

    protected override void Awake()
    {
        // Only when no live instance is stored: one destroyed with the previous scene counts as none.
        if (!_instance) _instance = this;
    }
}
