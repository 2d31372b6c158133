using System.Globalization;
using Tidrel.Engine;
using Tidrel.Engine.Tweening;
using Tidrel.Engine.UI;

/// <summary>The level-complete screen: "Lvl " and the level number, title, tag and the next button.</summary>
public class GameOver : MonoBehaviour
{
    public Text? levelNumber_text;

    /// <summary>Its handler is the game's next level.</summary>
    public Button? nextbutton;

    public GameObject? congratulationTitle;

    public GameObject? completedTag;

    protected override void OnEnable()
    {
        nextbutton?.transform.DOScale(System.Numerics.Vector3.One, 1f);
        congratulationTitle?.transform.DOScale(System.Numerics.Vector3.One, 0.5f);
        completedTag?.transform.DOScale(System.Numerics.Vector3.One, 0.1f);
    }

    protected override void Start()
    {
        if (levelNumber_text is not null)
            levelNumber_text.text = "Lvl " + (GameManager._instance?.fakeLevelNumber ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void Active() => gameObject.SetActive(true);

    public void Deactive() => gameObject.SetActive(false);
}
