using System.Collections;
using Tidrel.Engine;
using Tidrel.Engine.Tweening;
using Tidrel.Engine.UI;
using Torvane.MXSDK;

/// <summary>The pointing hand of the first two levels' tutorial and the hints it shows.</summary>
public class TutorialManager : MonoBehaviour
{
    public Transform? posofDrawer;

    public Transform? posofBox;

    public Transform? posofBook;

    public Transform? posofPlates;

    private Animator? tutorialanimator;

    protected override void Start()
    {
        tutorialanimator = GetComponent<Animator>();
    }

    /// <summary>Hint at the box.</summary>
    public void BoxOpenAnim(bool state)
    {
        if (!state) return;
        Text("Tap to Tidrel");
        PlaceAt(posofBox);
        gameObject.SetActive(true);
        UIManager._instance?.tutorial?.CrossFade("BoxOpen", 1f);
    }

    /// <summary>Hint at the drawer.</summary>
    public void DrawerOpenAnim(bool state)
    {
        if (!state) return;
        Text("Tap on Drawer to Open");
        PlaceAt(posofDrawer);
        gameObject.SetActive(true);
        UIManager._instance?.tutorial?.CrossFade("BoxOpen", 1f);
    }

    /// <summary>Hint: put the book on the shelf (the hand moves from the object to the shelf, over and over).</summary>
    public void MovetoleveoneAnim(bool state)
    {
        if (!state) return;
        GameAnalytics.NewDesignEvent("TutorialStep_1");
        Text("Let's put the book on the shelf");
        PlaceAt(posofPlates);
        if (Animator() is { } animator) animator.enabled = false;
        // A hint shown again replaces the running move instead of adding a second one.
        transform.DOKill();
        if (posofBook is not null) transform.DOMove(posofBook.position, 1.5f).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>Hint: put the dishes in the drawer; the tutorial ends when the hand arrives.</summary>
    public void MovetoleveltwoAnim(bool state)
    {
        if (!state) return;
        Text("Let's put the Dishes in the Drawer");
        PlaceAt(posofPlates);
        // The drawer may be tapped before the box: the hand was never shown then, and it has to be for its move to
        // end the tutorial.
        gameObject.SetActive(true);
        if (GetComponent<Image>() is { } image) image.color = image.color.WithAlpha(1f);
        if (Animator() is { } animator) animator.enabled = false;
        transform.DOKill();
        if (posofDrawer is not null) transform.DOMove(posofDrawer.position, 1.5f).OnComplete(TutorialOff);
        else TutorialOff();
    }

    public void TutorialOff()
    {
        if (isActiveAndEnabled) StartCoroutine(Tutorial_off());
        else EndTutorial();
    }

    private IEnumerator Tutorial_off()
    {
        if (GetComponent<Image>() is { } image) UiTween.Color(image, image.color.WithAlpha(0f), 0.3f);
        yield return new WaitForSeconds(0.4f);
        EndTutorial();
    }

    private void EndTutorial()
    {
        if (CameraController._instance is { } cc) cc.isCameraStart = true;
        gameObject.SetActive(false);
        UIManager._instance?.gameplayUI?.CloseTutorialText();
    }

    private Animator? Animator() => tutorialanimator ??= GetComponent<Animator>();

    private void PlaceAt(Transform? target)
    {
        if (target is not null) transform.position = target.position;
    }

    private static void Text(string text) => UIManager._instance?.gameplayUI?.TutorialText(text);
}
