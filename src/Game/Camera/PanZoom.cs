/*
 * Pans the camera by comparing the world point grabbed at the press with the world point now under
 * the pointer. Start resolves the camera and its transform; without them Update does nothing.
 */
using System.Numerics;
using Tidrel.Engine;

/// <summary>An optional camera panner: dragging moves the camera over the room within limits on X and Z.</summary>
public class PanZoom : MonoBehaviour
{
    /// <summary>Interpolation factor towards the dragged position.</summary>
    public float speed = 1f;

    private Vector3 touchStart;

    public float zoomOutMin = 1f;

    public float zoomOutMax = 8f;

    /// <summary>Minimum and maximum world X.</summary>
    public Vector2 xPos;

    /// <summary>Minimum and maximum world Z.</summary>
    public Vector2 zPos;

    public Camera? cam1;

#pragma warning disable IDE1006 // the game's own names, kept letter for letter
    private Transform? CamT;
#pragma warning restore IDE1006

    public Transform[] areaPoints = Array.Empty<Transform>();

    public Transform[] triviaPoints = Array.Empty<Transform>();

    protected override void Start()
    {
        cam1 ??= Camera.main;
        CamT = cam1?.transform;
    }

    protected override void Update()
    {
        if (cam1 is null || CamT is null) return;
        if (Input.GetMouseButtonDown(0)) touchStart = cam1.ScreenToWorldPoint(Input.mousePosition);
        // Two fingers suspend panning, but a press in the same frame has already stored its start
        // point.
        if (Input.touchCount == 2) return;
        if (!Input.GetMouseButton(0)) return;
        var d = touchStart - cam1.ScreenToWorldPoint(Input.mousePosition);
        // Only X and Z follow the drag; the target keeps the camera's height.
        var p = CamT.position + new Vector3(d.X, 0f, d.Z);
        // Limits left at (0, 0) pin the target to 0 on that axis.
        p.X = Mathf.Clamp(p.X, xPos.X, xPos.Y);
        p.Z = Mathf.Clamp(p.Z, zPos.X, zPos.Y);
        // A speed of 1 lands on the target at once. System.Numerics does not clamp the factor, so
        // a value above 1 overshoots and can pass the limits.
        CamT.position = Vector3.Lerp(cam1.transform.localPosition, p, speed);
    }

    public void MoveToArea(int area) => _ = area;

    public void MoveToTrivia(int area) => _ = area;

#pragma warning disable IDE1006 // the game's own names, kept letter for letter
    public void zoom(float increment) => _ = increment;
#pragma warning restore IDE1006
}
