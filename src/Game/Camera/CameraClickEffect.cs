using Tidrel.Engine;
using Tidrel.Engine.Tweening;
using Tidrel.Engine.UI;

/// <summary>The white flash, like a photograph, at the end of a level.</summary>
public class CameraClickEffect : MonoBehaviour
{
    public static CameraClickEffect? _instance;

    /// <summary>A full-screen white image of the in-game screens.</summary>
    public Image? whiteimage;

    private Color color;

    protected override void Awake()
    {
        _instance = this;
    }

    public void Click()
    {
        color = Color.white.WithAlpha(1f);
        AudioManager._instance?.cameraClickSound?.Play();
        if (whiteimage is null) return;
        UiTween.Color(whiteimage, color, 0.1f).SetEase(Ease.Linear).OnComplete(click2);
    }

#pragma warning disable IDE1006 // the game's own name for the tween's completion, kept letter for letter
    public void click2()
#pragma warning restore IDE1006
    {
        color = color.WithAlpha(0f);
        if (whiteimage is null) return;
        UiTween.Color(whiteimage, color, 0.001f).SetEase(Ease.Linear);
    }
}
