using Tidrel.Engine;

/// <summary>
/// The ray of placing: from the main camera through a screen point, looking past the held object itself (its parts and
/// its own collider) and past colliders on the ignore-raycast layer, hitting place cells (triggers) and everything else.
/// </summary>
public static class PlacementRay
{
    /// <summary>Layer of colliders that rays never see (the checker parts of objects).</summary>
    public const int IgnoreRaycastLayer = 2;

    private const int Mask = ~(1 << IgnoreRaycastLayer);

    // The hits of one cast, nearest first (the cast runs on the main thread, every frame of a drag).
    private static readonly RaycastHit[] Hits = new RaycastHit[256];

    public static bool Cast(Camera? camera, System.Numerics.Vector3 screenPoint, Transform held, out RaycastHit hit)
    {
        hit = default;
        if (camera is null) return false;
        var ray = camera.ScreenPointToRay(screenPoint);
        int count = Physics.RaycastNonAlloc(ray, Hits, float.PositiveInfinity, Mask);
        for (int i = 0; i < count; i++)
        {
            var candidate = Hits[i];
            if (candidate.transform.IsChildOf(held)) continue;
            hit = candidate;
            return true;
        }
        return false;
    }
}
