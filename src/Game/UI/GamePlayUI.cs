using System.Collections;
using System.Globalization;
using System.Numerics;
using Tidrel.Engine;
using Tidrel.Engine.Tweening;
using Tidrel.Engine.UI;

/// <summary>The in-game screen: counters, floating names, tutorial text, skip button, camera slider and check mark.</summary>
public class GamePlayUI : MonoBehaviour
{
    public Slider? cameraSlider;

    public Image? checkMark;

    public Button? skipButton;

    /// <summary>Number of perfectly placed objects.</summary>
    public Text? correctPlacementText;

    /// <summary>Number of objects of the level.</summary>
    public Text? wrongPlacementText;

    public Text? levelNumber_text;

    /// <summary>The floating object name.</summary>
    public Text? name_Text;

    public Text? tutorial_Text;

    private Color fadein;

    protected override void Start()
    {
        cameraSlider?.onValueChanged.AddListener(_ => ValueChangeCheck());
    }

    protected override void Update()
    {
        var cc = CameraController._instance;
        if (cc is null || !cc.isCameraStart || cameraSlider is null) return;
        // Following the camera is not a change by the player: no notification, or the slider would move the camera it
        // follows (and log) every frame.
        cameraSlider.SetValueWithoutNotify(cc.transform.localPosition.X);
    }

    public void ValueChangeCheck()
    {
        if (InTutorial() || cameraSlider is null || CameraController._instance is not { } cc) return;
        var p = cc.transform.localPosition;
        cc.transform.localPosition = new Vector3(cameraSlider.value, p.Y, p.Z);
        cameraSlider.SetValueWithoutNotify(cc.transform.localPosition.X);
        Debug.Log(cameraSlider.value.ToString(CultureInfo.InvariantCulture));
    }

    public void SliderPointerDownUp(bool state)
    {
        if (InTutorial()) return;
        if (CameraController._instance is { } cc) cc.isCameraStart = state;
    }

    /// <summary>Shows the placed count and the level's number of objects (the wrong count is not shown).</summary>
    public void ValuesOfPlacementsTexts(int correctvalues, int wrongvalues)
    {
        _ = wrongvalues;
        if (correctPlacementText is not null) correctPlacementText.text = correctvalues.ToString(CultureInfo.InvariantCulture);
        var set = ObjectManager._instance?.CurrentObjectSet(GameManager._instance?.levelNUmber ?? 0);
        if (wrongPlacementText is not null) wrongPlacementText.text = (set?.objectsTemplates.Count ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void SkipButtonActive()
    {
        if (skipButton is null) return;
        skipButton.transform.DOScale(Vector3.One, 1f);
    }

    public void Active() => gameObject.SetActive(true);

    public void Deactive() => gameObject.SetActive(false);

    public void TutorialText(string state)
    {
        if (isActiveAndEnabled) StartCoroutine(Tutorial_Text(state));
    }

    public void CloseTutorialText()
    {
        if (tutorial_Text is null) return;
        fadein = fadein.WithAlpha(0f);
        UiTween.Color(tutorial_Text, fadein, 0.5f);
    }

    public void DrawerOpenAnim(bool state) => Hand("DoorOpen", state);

    public void MovetoleveltwoAnim(bool state) => Hand("BoxOpen", state);

    public void BoxOpenAnim(bool state) => Hand("BoxOpen", state);

    public void MovetoleveoneAnim(bool state) => Hand("FingerMove", state);

    private IEnumerator Tutorial_Text(string text)
    {
        var label = tutorial_Text;
        if (label is null) yield break;
        fadein = Color.white.WithAlpha(0f);
        label.color = fadein;
        if (label.rectTransform is { } rect) rect.anchoredPosition = new Vector2(0f, 600f);
        label.text = text;
        fadein = label.color.WithAlpha(1f);
        UiTween.Color(label, fadein, 0.5f);
        yield return new WaitForSeconds(2f);
        // The label stays readable; the working colour is ready for the fade-out.
        fadein = fadein.WithAlpha(0f);
    }

    // Whatever the argument, the hand cross-fades to the state.
    private static void Hand(string animation, bool state)
    {
        _ = state;
        UIManager._instance?.tutorial?.CrossFade(animation, 1f);
    }

    private static bool InTutorial()
    {
        int level = GameManager._instance?.levelNUmber ?? -1;
        return (level == 0 && !PlayerPrefs.HasKey("Tutorial")) || (level == 1 && !PlayerPrefs.HasKey("Tutorial2"));
    }
}
