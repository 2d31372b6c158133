using System.Numerics;
using Tidrel.Engine;
using Tidrel.Engine.Tweening;

/// <summary>
/// The player's camera: swipe panning, edge scrolling while an object is held, the level's background colour, the
/// tutorial lock, the return to the idle position and the idle hint.
/// </summary>
public class CameraController : MonoBehaviour
{
    public static CameraController? _instance;

    /// <summary>The player may move the camera.</summary>
    public bool isCameraStart;

    /// <summary>Edge-scroll speed in world units per second.</summary>
    public float speed = 20f;

    /// <summary>Extra width in pixels of the right scroll zone.</summary>
    public float thickness = 10f;

    /// <summary>Width in pixels of the scroll zones.</summary>
    public float widthBoundValue;

    /// <summary>Edge scrolling moves right only while the local X is below this value.</summary>
    public float leftSideXclamp;

    /// <summary>Edge scrolling moves left only while the local X is above this value.</summary>
    public float rightSideXclamp;

    /// <summary>Background colour per object set.</summary>
    public Color[] color_Codes = Array.Empty<Color>();

    /// <summary>Idle countdown in seconds.</summary>
    public float secondcount = 10f;

    private bool tapcheck;

    /// <summary>The idle hint is enabled.</summary>
    public bool tutorialcanStart;

    /// <summary>World position the camera returns to.</summary>
    public Vector3 idlePosition;

    private Vector3 pos;

    private Vector3 touchStart;

    protected override void Awake()
    {
        _instance = this;
    }

    protected override void Start()
    {
        tapcheck = true;
        int level = GameManager._instance?.levelNUmber ?? 0;
        int set = ObjectManager._instance?.ObjectSetIndex(level) ?? -1;
        if (Camera.main is { } cam && set >= 0 && set < color_Codes.Length) cam.backgroundColor = color_Codes[set];
        if ((!PlayerPrefs.HasKey("Tutorial") && level == 0) || (!PlayerPrefs.HasKey("Tutorial2") && level == 1))
        {
            isCameraStart = false;
        }
    }

    protected override void Update()
    {
        var cam = Camera.main;
        if (Input.GetMouseButtonDown(0) && cam is not null)
        {
            touchStart = cam.ScreenToWorldPoint(Input.mousePosition);
        }

        if (secondcount > 0f && tapcheck)
        {
            if (tutorialcanStart) secondcount -= Time.deltaTime;
        }
        else if (secondcount < 0f && tapcheck && tutorialcanStart)
        {
            tapcheck = false;
            if (UIManager._instance?.tutorial is { } hint)
            {
                hint.gameObject.SetActive(true);
                hint.CrossFade("BoxOpen", 1f);
            }
        }

        if (Input.GetMouseButtonUp(0))
        {
            tapcheck = true;
            secondcount = 10f;
        }

        if (!Input.GetMouseButton(0)) return;
        if (tutorialcanStart && UIManager._instance?.tutorial is { } hand) hand.gameObject.SetActive(false);
        if (GameManager._instance is { RayDowntoObjectCamera: true }) CameraMovement();
        else SwipeMove();
    }

    /// <summary>Edge scrolling while an object is held.</summary>
    public void CameraMovement()
    {
        if (!isCameraStart) return;
        pos = transform.localPosition;
        var pointer = Input.mousePosition;
        float step = speed * Time.deltaTime;
        if (pointer.X >= Screen.width - widthBoundValue - thickness && transform.localPosition.X < leftSideXclamp) pos.X += step;
        if (pointer.X <= widthBoundValue && transform.localPosition.X > rightSideXclamp) pos.X -= step;
        transform.localPosition = pos;
    }

    /// <summary>Swipe panning: moves at 30 units per second against the pointer until the start point is back under it.</summary>
    public void SwipeMove()
    {
        if (!isCameraStart || Camera.main is not { } cam) return;
        var d = touchStart - cam.ScreenToWorldPoint(Input.mousePosition);
        if (d.X > -1f && transform.localPosition.X < 7f) transform.Translate(transform.right * Time.deltaTime * 30f, Space.Self);
        if (d.X < 1f && transform.localPosition.X > -7f) transform.Translate(-transform.right * Time.deltaTime * 30f, Space.Self);
    }

    public void MovetoIdlePos()
    {
        transform.DOMove(idlePosition, 1f);
    }
}
