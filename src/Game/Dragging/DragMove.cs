using System.Numerics;
using Tidrel.Engine;

/// <summary>Makes a pressed object follow the pointer, drawn 200 pixels above the touch point, 1 unit in front of the camera.</summary>
public class DragMove : MonoBehaviour
{
    private Vector3 offset;

    public Camera? MainCamera;

    public bool isDragging;

    public bool isClicked;

    /// <summary>Pointer position of the current frame: (x, y) in pixels, z = 1.</summary>
    public Vector3 position;

    /// <summary>The drag point: the pointer plus the grab offset, 200 pixels higher; z = 1.</summary>
    public Vector3 newposition;

    protected override void Start()
    {
        MainCamera = Camera.main;
    }

    protected override void OnMouseDown()
    {
        if (isDragging) return;
        isClicked = true;
        BeginDrag();
    }

    public void BeginDrag()
    {
        isDragging = true;
        var cam = MainCamera ?? Camera.main;
        if (cam is null) return;
        offset = cam.WorldToScreenPoint(transform.position) - Input.mousePosition;
    }

    protected override void Update()
    {
        if (!isDragging) return;
        var cam = MainCamera ?? Camera.main;
        var pointer = Input.mousePosition;
        position = new Vector3(pointer.X, pointer.Y, 1f);
        newposition = position + new Vector3(offset.X, offset.Y + 200f, 0f);
        if (cam is not null) transform.position = cam.ScreenToWorldPoint(newposition);
    }

    protected override void OnMouseUp()
    {
        isDragging = false;
        isClicked = false;
    }

    public void EndDrag()
    {
        isDragging = false;
    }
}
