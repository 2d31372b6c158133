using Tidrel.Engine;

/// <summary>
/// Judges an object's placement: the share of its checker parts that touch a correct place decides whether the place is
/// valid (more than 75 %); a release counts the object as perfect or wrong and tests the level for completion.
/// </summary>
public class GridManager : MonoBehaviour
{
    public bool isValidPlace;

    /// <summary>This object is counted in the level's perfect count.</summary>
    public bool isperfectPlaced;

    /// <summary>The drag ray last found a usable place cell.</summary>
    public bool isOnGrid;

    /// <summary>The checker parts, in hierarchy order (this object first, then its descendants depth-first).</summary>
    public ObjectGrid[] objectgrids = Array.Empty<ObjectGrid>();

    /// <summary>Identifiers of the places where this object belongs.</summary>
    public List<string> correctPlaceTags = new();

    /// <summary>Scene tags of cells this object never snaps to, written without the prefix "PlacedGrid_".</summary>
    public List<string> ignorePlaceTags = new();

    private bool iswrongPlaced;
    private bool isClicked;

    // Whether the place the object was picked up from was a correct one: an object that goes back there at the
    // release (dropped over nothing usable) keeps that judgement.
    private bool validAtPress;

    public float correctRetio;

    private RayHit? rayhitscript;

    /// <summary>This object is counted in the level's wrong count.</summary>
    public bool IsWrongPlaced => iswrongPlaced;

    protected override void Start()
    {
        rayhitscript = GetComponent<RayHit>();
        objectgrids = GetComponentsInChildren<ObjectGrid>(true);
        AssignTagstoChilds();
    }

    public void AssignTagstoChilds()
    {
        if (transform.childCount > 0 && transform.GetChild(0).GetComponent<Outline>() is { } outline)
        {
            outline.OutlineWidth = 1f;
        }
        foreach (var part in objectgrids)
        {
            part.perfectTags.Clear();
            foreach (var tag in correctPlaceTags)
            {
                if (part.GetComponent<MeshRenderer>() is { } mesh) mesh.enabled = false;
                part.perfectTags.Add(tag);
            }
        }
    }

    protected override void Update()
    {
        if (!isClicked) return;
        int n = objectgrids.Length;
        int counted = 0;
        for (int i = 1; i < n; i++)
            if (objectgrids[i].isPerfectPlaced) counted++;
        // The first part is never counted; with a single part this is 0 / 0, which is never above the threshold.
        correctRetio = (float)counted / (n - 1);
        isValidPlace = correctRetio > 0.75f;
        CheckingStateForOutiline();
    }

    public void CheckingStateForOutiline()
    {
        if (!isClicked) return;
        rayhitscript?.ObjectMaterialOutlineFunction(isValidPlace ? Color.green : Color.red);
    }

    protected override void OnMouseDown()
    {
        isClicked = true;
        validAtPress = isperfectPlaced;
        var gm = GameManager._instance;
        if (isperfectPlaced)
        {
            isperfectPlaced = false;
            if (gm is not null) gm.perfectPlacedCount--;
        }
        if (iswrongPlaced)
        {
            iswrongPlaced = false;
            if (gm is not null) gm.wrongPlacedCount--;
        }
    }

    protected override void OnMouseUp()
    {
        isClicked = false;
        CalculationObjectsPlaces();
        Invoke(nameof(CheckingDelay), 1f);
        LastObjectSpawned();
    }

    /// <summary>
    /// The object was put back where it was picked up: it is judged as it was there, whether the release has already
    /// been counted (the count is corrected) or is still to come.
    /// </summary>
    public void ReturnedToPickUpPlace()
    {
        isValidPlace = validAtPress;
        if (isClicked) return;
        var gm = GameManager._instance;
        if (isValidPlace && iswrongPlaced)
        {
            iswrongPlaced = false;
            if (gm is not null) gm.wrongPlacedCount--;
            CalculationObjectsPlaces();
            LastObjectSpawned();
        }
    }

    public void CalculationObjectsPlaces()
    {
        var gm = GameManager._instance;
        if (!isperfectPlaced && isValidPlace)
        {
            isperfectPlaced = true;
            if (gm is not null) gm.perfectPlacedCount++;
            CameraController._instance?.MovetoIdlePos();
            ParticleManager._instance?.Sparkle_ParticleOn(transform);
        }
        else if (!iswrongPlaced && !isValidPlace)
        {
            iswrongPlaced = true;
            if (gm is not null) gm.wrongPlacedCount++;
        }
    }

    public void CheckingDelay()
    {
        rayhitscript?.ObjectMaterialOutlineFunction(isValidPlace ? Color.green : Color.red);
    }

    public void LastObjectSpawned()
    {
        var gm = GameManager._instance;
        if (gm is null) return;
        var ui = UIManager._instance?.gameplayUI;
        ui?.ValuesOfPlacementsTexts(gm.perfectPlacedCount, gm.wrongPlacedCount);
        if (gm.perfectPlacedCount == gm.totalCount && gm.allObjectSpawned)
        {
            ui?.Deactive();
            gm.EndLevelScenario();
        }
        else if (gm.allObjectSpawned)
        {
            ui?.SkipButtonActive();
        }
    }
}
