using System.Numerics;
using Tidrel.Engine;

/// <summary>
/// Picking up, carrying and putting down an object: the drag ray from the camera through the drag point finds place
/// cells, turns the object to the place's orientation and snaps it onto usable cells; the release decides the final
/// position and parent.
/// </summary>
public class RayHit : MonoBehaviour, IPlaceFilter
{
    /// <summary>The object takes the special orientations of vertical places and of "Rightwall4" places.</summary>
    public bool isObjectdoRotate;

    /// <summary>The part that is moved and re-parented; its box collider is off during the drag.</summary>
    public Transform? cube;

    public RaycastHit hit;

    private Vector3 lastPosition;

    // The parent of cube at the press, restored with lastPosition when the object is not put on a usable cell.
    private Transform? lastParent;

    public List<string> newignoreTags = new();

    public string tagState = "PlacedGrid_";

    /// <summary>Orientation sources: 0 for vertical places, 1 for all others, 2 for "Rightwall4" places.</summary>
    public Transform[] rotateAngles = Array.Empty<Transform>();

    private string hittagname = string.Empty;

    /// <summary>Screen point of the drag (pixels), copied from the drag.</summary>
    public Vector3 dragWithoutRayPos;

    private GridManager? gridManager;

    private bool isMouseDown;

    public bool isRayMouseDown;

    private readonly string realMaterial = "Tidrel";
    private readonly string transperentMaterial = "TidrelTransperent";

    public List<Material> newmaterials = new();

    private DragMove? dragMove;

    /// <summary>Scene tag of the collider the drag ray hit last.</summary>
    public string HitTagName => hittagname;

    /// <summary>World position of <see cref="cube"/> when the object was picked up.</summary>
    public Vector3 LastPosition => lastPosition;

    protected override void Start()
    {
        foreach (var materialName in new[] { realMaterial, transperentMaterial })
        {
            var m = Resources.Load<Material>(materialName);
            if (m is not null) newmaterials.Add(m);
        }
        gridManager = GetComponent<GridManager>();
        dragMove = GetComponent<DragMove>();
        cube ??= transform;
        if (gridManager is not null)
        {
            // The ignore list is the judge's own list, written with the prefix of the cells' scene tags.
            newignoreTags = gridManager.ignorePlaceTags;
            for (int i = 0; i < newignoreTags.Count; i++) newignoreTags[i] = tagState + newignoreTags[i];
        }
    }

    protected override void OnMouseDown()
    {
        if (GameManager._instance is { } gm) gm.RayDowntoObjectCamera = true;
        isMouseDown = true;
        if (cube?.GetComponent<BoxCollider>() is { } box) box.enabled = false;
        isRayMouseDown = true;
        if (cube is not null)
        {
            lastPosition = cube.position;
            lastParent = cube.parent;
        }
    }

    protected override void Update()
    {
        if (!Input.GetMouseButton(0) || !isMouseDown || !isRayMouseDown) return;
        var gm = GameManager._instance;
        int level = gm?.levelNUmber ?? -1;
        var ui = UIManager._instance;
        if (!PlayerPrefs.HasKey("Tutorial") && level == 0)
        {
            PlayerPrefs.SetIntDurably("Tutorial", 1);
            if (CameraController._instance is { } cc) cc.isCameraStart = true;
            if (ui?.tutorial is { } hand) hand.gameObject.SetActive(false);
            ui?.gameplayUI?.CloseTutorialText();
        }
        if (!PlayerPrefs.HasKey("Tutorial2") && level == 1)
        {
            if (ui?.tutorial is { } hand) hand.gameObject.SetActive(false);
            PlayerPrefs.SetIntDurably("Tutorial2", 1);
            ui?.gameplayUI?.CloseTutorialText();
        }
        ObjectFollowRayFunction();
    }

    protected override void OnMouseUp()
    {
        if (GameManager._instance is { } gm) gm.RayDowntoObjectCamera = false;
        isMouseDown = false;
        RayMouseUp();
        if (hittagname == "Object" && cube is not null) ReturnToLastPosition();
    }

    public void ObjectFollowRayFunction()
    {
        if (dragMove is not null) dragWithoutRayPos = dragMove.newposition;
        if (PlacementRay.CastForPlace(Camera.main, dragWithoutRayPos, transform, this, out hit, cube?.parent))
        {
            hittagname = hit.collider.tag;
            RotateObjectFunction();
            IgnoringTagsFunction();
        }
        else
        {
            if (gridManager is not null) gridManager.isOnGrid = false;
            ObjectMaterialOutlineFunction(Color.red);
        }
    }

    public void RotateObjectFunction()
    {
        var cell = hit.collider.GetComponent<PropGrid>();
        if (cell is null) return;
        var id = cell.gridID;
        Transform? source;
        if (id.Contains("PlacedGrid", StringComparison.Ordinal) && id.Contains("Vertical", StringComparison.Ordinal) && isObjectdoRotate)
            source = Angle(0);
        else if (id.Contains("Rightwall4", StringComparison.Ordinal) && isObjectdoRotate)
            source = Angle(2);
        else
            source = Angle(1);
        if (source is not null) transform.rotation = source.rotation;
    }

    public void IgnoringTagsFunction()
    {
        if (cube is null || !IsUsableCell(hit)) return;
        cube.position = hit.transform.position;
        if (gridManager is not null) gridManager.isOnGrid = true;
        cube.SetParent(hit.transform, true);
    }

    public void RayMouseUp()
    {
        if (cube is null) return;
        if (cube.GetComponent<BoxCollider>() is { } box) box.enabled = true;
        if (PlacementRay.CastForPlace(Camera.main, dragWithoutRayPos, transform, this, out hit, cube.parent) && gridManager is not null && gridManager.isOnGrid
            && IsUsableCell(hit))
        {
            cube.position = hit.transform.position;
            cube.SetParent(hit.transform, true);
        }
        else
        {
            // Not put on a place this object may use (empty space, a wall, another object): back where it was picked
            // up, with the parent it had there, rather than hanging in front of the camera or sticking to what is behind.
            ReturnToLastPosition();
        }
    }

    private void ReturnToLastPosition()
    {
        if (cube is null) return;
        if (lastParent is null || lastParent) cube.SetParent(lastParent, true);
        cube.position = lastPosition;
        gridManager?.ReturnedToPickUpPlace();
    }

    bool IPlaceFilter.IsUsable(RaycastHit hit) => IsUsableCell(hit);

    private bool IsUsableCell(RaycastHit candidate)
    {
        var cell = candidate.collider.GetComponent<PropGrid>();
        if (cell is null || !cell.gridID.Contains("PlacedGrid", StringComparison.Ordinal)) return false;
        var cellTag = candidate.collider.tag;
        return !newignoreTags.Contains(cellTag) && cellTag != "Object";
    }

    /// <summary>Sets the outline colour of the visible body (child 0) and switches the outline on.</summary>
    public void ObjectMaterialOutlineFunction(Color color)
    {
        if (transform.childCount == 0) return;
        if (transform.GetChild(0).GetComponent<Outline>() is not { } outline) return;
        outline.OutlineColor = color;
        outline.needsUpdate = true;
        outline.enabled = true;
    }

    private Transform? Angle(int index) => index < rotateAngles.Length ? rotateAngles[index] : null;
}
