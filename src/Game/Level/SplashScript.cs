using Tidrel.Engine;

/// <summary>The start-up scene: creates the level preferences on the first run and loads the game scene.</summary>
public class SplashScript : MonoBehaviour
{
    protected override void Awake()
    {
        if (!PlayerPrefs.HasKey("LevelNumber"))
        {
            PlayerPrefs.SetInt("LevelNumber", 0);
            SceneManager.LoadSceneAsync(1);
        }
        if (!PlayerPrefs.HasKey("FakeLevelNumber"))
        {
            PlayerPrefs.SetInt("FakeLevelNumber", 1);
        }
        PlayerPrefs.Save();
    }

    protected override void Start()
    {
        SceneManager.LoadSceneAsync(1);
    }
}
