/*
 * Builds the sample's scene in code when the host runs it. Build creates the canvas and its
 * SampleScreen first, since the buttons take that component's methods as click handlers, then
 * hands it the widgets it updates. Button and Label both start from Element, which places a
 * rectangle on its parent.
 */
using System.Numerics;
using Torvane.MXSDK;
using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace MinimalGame;

/// <summary>The sample's one scene: a camera, the SDK's start trigger, a title, two buttons and a status line.</summary>
public static class SampleScene
{
    /// <summary>
    /// Used as object name and visible caption alike; SelfDriver also finds the button by it.
    /// </summary>
    public const string InterstitialButtonName = "Show interstitial";
    public const string RewardedButtonName = "Show rewarded video";

    public static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>().backgroundColor = new Color(0.16f, 0.20f, 0.27f);

        // The social-analytics integration starts game analytics and the SDK facade when the scene starts.
        new GameObject("Analytics").AddComponent<FacebookAnalyticsIntegration>();

        var canvas = Canvas.Create("Sample UI");
        var screen = canvas.gameObject.AddComponent<SampleScreen>();
        screen.Title = Label(canvas.transform, "Title", "MinimalGame", new Vector2(0, 500), 96, FontStyle.Bold);
        // SampleScreen.Update replaces the status only while it is a waiting or starting text, so
        // another initial value would stay until an ad event.
        screen.Status = Label(canvas.transform, "Status", SampleScreen.WaitingText, new Vector2(0, -500), 44, FontStyle.Normal);
        screen.InterstitialButton = Button(canvas.transform, InterstitialButtonName, new Vector2(0, 120), screen.ShowInterstitial);
        screen.RewardedButton = Button(canvas.transform, RewardedButtonName, new Vector2(0, -120), screen.ShowRewarded);
    }

    private static Text Label(Transform parent, string name, string value, Vector2 position, int size, FontStyle style)
    {
        var go = Element(parent, name, position, new Vector2(960, 160));
        var text = go.AddComponent<Text>();
        text.text = value;
        text.fontSize = size;
        text.fontStyle = style;
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        return text;
    }

    private static Button Button(Transform parent, string name, Vector2 position, Action onClick)
    {
        var go = Element(parent, name, position, new Vector2(720, 180));
        var image = go.AddComponent<Image>();
        image.color = new Color(0.95f, 0.55f, 0.20f);
        image.cornerRadius = 36f;
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        // Label makes its element 960 wide, more than the button's 720, hence the stretch to the
        // button's rectangle.
        var label = Label(go.transform, "Label", name, Vector2.Zero, 56, FontStyle.Bold);
        ((RectTransform)label.transform).StretchToParent();
        return button;
    }

    private static GameObject Element(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        // Positions are offsets from the parent's centre: 120 and -120 leave a gap of 60 between
        // two buttons 180 high.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return go;
    }
}
