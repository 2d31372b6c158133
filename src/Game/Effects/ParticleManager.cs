/*
 * Plays the level's particle effects and runs the check mark that flies to the placed counter.
 * Sparkle_ParticleOn starts Sparkle, which starts CheckMark beside it, so both run on their own
 * timers from the same placement.
 */
using System.Collections;
using System.Numerics;
using Tidrel.Engine;
using Tidrel.Engine.Tweening;

/// <summary>Confetti at the end of a level, bubbles when an object leaves the box, sparkle and check mark for a perfect placement.</summary>
public class ParticleManager : MonoBehaviour
{
    public static ParticleManager? _instance;

    public ParticleSystem? confetti_Particle;

    public ParticleSystem? bubbleform_Particle;

    public ParticleSystem? sparkle_Particle;

    public Transform? posofCheckmarkLastpos;

    protected override void Awake()
    {
        _instance = this;
    }

    /// <summary>
    /// Names are matched exactly, including case, and an unknown name is ignored.
    /// </summary>
    public void ParticleOnOff(string name, bool isplay)
    {
        if (isplay)
        {
            if (name == "Confetti") confetti_Particle?.Play();
            else if (name is "bubbleform" or "sparkle") bubbleform_Particle?.Play();
        }
        else
        {
            if (name == "Confetti") confetti_Particle?.Stop();
            else if (name == "bubbleform") bubbleform_Particle?.Stop();
        }
    }

    public void Sparkle_ParticleOn(Transform pos)
    {
        StartCoroutine(Sparkle(pos));
    }

    public IEnumerator Sparkle(Transform pos)
    {
        if (sparkle_Particle is not null) sparkle_Particle.transform.position = pos.position;
        AudioManager._instance?.sparkeSound?.Play();
        StartCoroutine(CheckMark(pos));
        sparkle_Particle?.Play();
        yield return new WaitForSeconds(1.2f);
        sparkle_Particle?.Stop();
    }

    /// <summary>
    /// Where the check mark lands: level with the placed counter, just to its left, so that the digit it counts stays
    /// readable under it.
    /// </summary>
    public static Vector3 BesideCounter(Tidrel.Engine.UI.Text counter, Tidrel.Engine.UI.Image mark)
    {
        var at = counter.transform.position;
        float scale = counter.transform.lossyScale.X;
        float counterHalf = (counter.rectTransform?.rect.width ?? 0f) * 0.5f;
        float markHalf = (mark.rectTransform?.rect.width ?? 0f) * 0.5f;
        // The widths are in canvas units, so the scale turns them into world units; 20 is the
        // space between the two edges. With X 500, widths 100 and 60 and scale 2, the mark lands
        // at 500 - (50 + 30 + 20) * 2 = 300. This assumes centred pivots.
        return new Vector3(at.X - (counterHalf + markHalf + 20f) * scale, at.Y, at.Z);
    }

    public IEnumerator CheckMark(Transform pos)
    {
        var ui = UIManager._instance?.gameplayUI;
        var mark = ui?.checkMark;
        var cam = Camera.main;
        if (mark is null || cam is null) yield break;
        var screen = cam.WorldToScreenPoint(pos.position);
        // Scale and opacity are restored first because the previous run ended by shrinking and
        // fading the mark to zero.
        mark.transform.DOScale(Vector3.One, 0.2f);
        UiTween.Fade(mark, 1f, 0.001f);
        if (mark.GetComponent<SpriteRenderer>() is { } sprite) UiTween.Fade(sprite, 1f, 0.2f);
        // Screen pixels serve directly as the position, which needs a canvas whose world units are
        // pixels.
        mark.transform.position = new Vector3(screen.X, screen.Y, 0f);
        yield return new WaitForSeconds(1.2f);

        // Without a counter the mark stays where it is and still fades after the wait.
        if (ui?.correctPlacementText is { } counter) mark.transform.DOMove(BesideCounter(counter, mark), 1f);
        yield return new WaitForSeconds(1f);

        UiTween.Fade(mark, 0f, 0.5f);
        mark.transform.DOScale(Vector3.Zero, 1f);
    }
}
