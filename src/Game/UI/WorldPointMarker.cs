using System.Numerics;
using Tidrel.Engine;

/// <summary>
/// Keeps a screen element over a point of the room (where the tutorial hand points), whatever the screen size: its
/// position follows the screen position of <see cref="target"/> by the main camera.
/// </summary>
public class WorldPointMarker : MonoBehaviour
{
    public Transform? target;

    /// <summary>Offset in screen pixels from the target's screen position.</summary>
    public Vector2 screenOffset;

    // Placed already when it wakes up: the tutorial may point the hand at it before the first frame.
    protected override void Awake() => Follow();

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var cam = Camera.main;
        if (target is null || cam is null) return;
        var p = cam.WorldToScreenPoint(target.position);
        transform.position = new Vector3(p.X + screenOffset.X, p.Y + screenOffset.Y, 0f);
    }
}
