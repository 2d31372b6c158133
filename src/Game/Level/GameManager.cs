using System.Collections;
using Tidrel.Engine;
using Tidrel.Engine.Tweening;
using Torvane.MXSDK;

/// <summary>
/// The level loop: the play position and the displayed level number, the start of a level, the end scenario, moving on
/// (next or skip by a rewarded video) and the level events sent to analytics.
/// </summary>
public class GameManager : MonoBehaviour
{
    public static GameManager? _instance;

    /// <summary>Set when the last object of the level has left the box.</summary>
    public bool allObjectSpawned;

    /// <summary>0-based position in the play order of the level being played.</summary>
    public int levelNUmber;

    /// <summary>Level number shown to the player and sent with the events; keeps counting across wraps of the play order.</summary>
    public int fakeLevelNumber = 1;

    public int perfectPlacedCount;

    public int wrongPlacedCount;

    public int totalCount;

    /// <summary>True while the player holds an object.</summary>
    public bool RayDowntoObjectCamera;

    private bool endScenarioStarted;

    protected override void Awake()
    {
        _instance = this;
    }

    protected override void OnEnable()
    {
        MXSDK.VideoSuccessEvent += OnVideoSuccess;
        MXSDK.InterstitialCloseEvent += OnInterstitialClose;
    }

    protected override void OnDisable()
    {
        MXSDK.VideoSuccessEvent -= OnVideoSuccess;
        MXSDK.InterstitialCloseEvent -= OnInterstitialClose;
    }

    protected override void Start()
    {
        IntializeGame();
        StartCoroutine(ShowBannerWhenReady());
    }

    // The banner stays at the bottom while levels are played (the SDK steps it aside for full-screen ads); on the first
    // level the SDK may still be starting, so the request waits for it.
    private System.Collections.IEnumerator ShowBannerWhenReady()
    {
        var poll = new WaitForSecondsRealtime(0.5f);
        while (!MXSDK.InitializationComplete) yield return poll;
        MXSDK.ShowBanner();
    }

    public void IntializeGame()
    {
        if (!PlayerPrefs.HasKey("Tutorial"))
        {
            UIManager._instance?.tutorialManager?.BoxOpenAnim(true);
        }
        levelNUmber = PlayerPrefs.GetInt("LevelNumber");
        fakeLevelNumber = PlayerPrefs.GetInt("FakeLevelNumber", 1);
        var objects = ObjectManager._instance;
        if (objects is not null)
        {
            // A stored position that the play order no longer has (it was shortened) is wrapped into it.
            int valid = objects.ValidPlayPosition(levelNUmber);
            if (valid != levelNUmber)
            {
                levelNUmber = valid;
                PlayerPrefs.SetInt("LevelNumber", valid);
            }
        }
        AssignFakeLevelNumber();
        perfectPlacedCount = 0;
        wrongPlacedCount = 0;
        totalCount = objects?.CurrentObjectSet(levelNUmber)?.objectsTemplates.Count ?? 0;
        UIManager._instance?.gameplayUI?.ValuesOfPlacementsTexts(0, totalCount);
    }

    /// <summary>
    /// The displayed number: the play position plus an offset, which is the stored "FakeLevelNumber" once the play order
    /// has wrapped (the stored value is then at least the order's length) and 1 during the first pass.
    /// </summary>
    public void AssignFakeLevelNumber()
    {
        int count = ObjectManager._instance?.levelIndexing.Count ?? 0;
        int stored = fakeLevelNumber;
        int offset = stored >= count - 1 ? stored : 1;
        fakeLevelNumber = levelNUmber + offset;
    }

    public void NextLevel()
    {
        AudioManager._instance?.tapSound?.Play();
        levelNUmber++;
        WrapAndStore();
        SceneManager.LoadSceneAsync(SceneManager.GetActiveScene().buildIndex);
        if (MXSDK.IsInterstitialReady("GameComplete"))
        {
            MXSDK.ShowInterstitial("GameComplete");
        }
        Send("Level_Completed_" + fakeLevelNumber, gameAnalytics: true);
    }

    public void SkipLevel()
    {
        if (MXSDK.IsRewardedReady("SkipLevel"))
        {
            MXSDK.ShowRewarded("SkipLevel");
        }
        AudioManager._instance?.tapSound?.Play();
    }

    public void EndLevelScenario()
    {
        // The scenario runs once per level: a placed object picked up and put back during it does not start it again.
        if (endScenarioStarted) return;
        endScenarioStarted = true;
        StartCoroutine(End_LevelScenario());
    }

    public void ResetLevel()
    {
        perfectPlacedCount = 0;
        wrongPlacedCount = 0;
    }

    private IEnumerator End_LevelScenario()
    {
        var cameraController = CameraController._instance;
        if (cameraController is not null) cameraController.isCameraStart = false;
        CameraClickEffect._instance?.Click();
        yield return new WaitForSeconds(1f);

        ObjectManager._instance?.LevelMove();
        cameraController?.MovetoIdlePos();
        var cam = Camera.main;
        if (cam is not null)
        {
            DOTween.To(() => cam.orthographicSize, v => cam.orthographicSize = v, 35f, 2f).SetTarget(cam);
        }
        yield return new WaitForSeconds(1.5f);

        ParticleManager._instance?.confetti_Particle?.Play();
        yield return new WaitForSeconds(0.5f);

        UIManager._instance?.gameoverUI?.Active();
    }

    private void OnVideoSuccess()
    {
        levelNUmber++;
        // Stored before the skip is reported: a video watched to the end is never taken back by a crash.
        WrapAndStore();
        Send("Rv_Show", gameAnalytics: true);
        GameAnalytics.NewDesignEvent("Skip_Level_" + fakeLevelNumber);
        MXSDK.SendEvent("Rv_SkipLevel_" + fakeLevelNumber);
        MXSDK.SendEvent("Skip_Level_" + fakeLevelNumber);
        SceneManager.LoadSceneAsync(SceneManager.GetActiveScene().buildIndex);
    }

    private void OnInterstitialClose()
    {
        Send("Interstitial_Show", gameAnalytics: true);
    }

    private void WrapAndStore()
    {
        int count = ObjectManager._instance?.levelIndexing.Count ?? 0;
        if (levelNUmber > count - 1)
        {
            PlayerPrefs.SetInt("FakeLevelNumber", fakeLevelNumber + 1);
            levelNUmber = 0;
        }
        PlayerPrefs.SetInt("LevelNumber", levelNUmber);
        // Both keys reach the disk together before the level is reported complete or the scene reloads.
        PlayerPrefs.Save();
    }

    private static void Send(string eventId, bool gameAnalytics)
    {
        if (gameAnalytics) GameAnalytics.NewDesignEvent(eventId);
        MXSDK.SendEvent(eventId);
    }
}
