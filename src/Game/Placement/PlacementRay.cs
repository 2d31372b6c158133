using System.Numerics;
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

    // Reused by every cast (main thread only): the nearest hits of one ray; room for a held object's own parts too.
    private static readonly RaycastHit[] Hits = new RaycastHit[256];

    /// <summary>
    /// The drop point's reach around the drag point, in pixels of a 960-pixel-high screen: rings of rays that find a
    /// place when the drag point itself is just beside one (a hand is never exact).
    /// </summary>
    public static readonly float[] FootprintRadii = { 10f, 20f, 30f, 40f };

    private static readonly Vector2[] Directions = BuildDirections(12);

    public static bool Cast(Camera? camera, Vector3 screenPoint, Transform held, out RaycastHit hit)
    {
        hit = default;
        if (camera is null) return false;
        var ray = camera.ScreenPointToRay(screenPoint);
        int n = Physics.RaycastNonAlloc(ray, Hits, float.PositiveInfinity, Mask);
        for (int i = 0; i < n; i++)
        {
            var candidate = Hits[i];
            if (candidate.transform.IsChildOf(held)) continue;
            hit = candidate;
            Array.Clear(Hits, 0, n);
            return true;
        }
        Array.Clear(Hits, 0, n);
        return false;
    }

    /// <summary>
    /// The ray through the drag point; when it finds no place cell that <paramref name="usable"/> accepts (and does not
    /// stop on another object), the rays of the footprint around it, nearest ring first: the first usable cell found is
    /// the hit; within that ring the cell <paramref name="current"/> (where the object sits now) first.
    /// Otherwise the drag point's own hit (or none). Another object or a closed door or drawer under the drag point
    /// keeps the drag point's own hit; the front of an open drawer does not (its inside is just behind it).
    /// </summary>
    public static bool CastForPlace<T>(Camera? camera, Vector3 screenPoint, Transform held, T usable, out RaycastHit hit, Transform? current = null)
        where T : IPlaceFilter
    {
        bool any = Cast(camera, screenPoint, held, out hit);
        if (camera is null) return false;
        // Another object, or a closed door, lid or drawer in front of what lies behind it, stops the drop point as it is.
        if (any && (usable.IsUsable(hit) || hit.collider.tag == "Object" || hit.collider.GetComponent<DrawerScript>() is { activeState: false })) return true;
        float scale = Screen.height / 960f;
        RaycastHit found = default;
        bool anyFound = false;
        foreach (float radius in FootprintRadii)
        {
            for (int d = 0; d < Directions.Length; d++)
            {
                var offset = Directions[d] * (radius * scale);
                var p = new Vector3(screenPoint.X + offset.X, screenPoint.Y + offset.Y, screenPoint.Z);
                if (!Cast(camera, p, held, out var near) || !usable.IsUsable(near)) continue;
                // Within a ring, the cell the object already sits on wins: no flicking between neighbours.
                if (current is not null && near.transform == current)
                {
                    hit = near;
                    return true;
                }
                if (!anyFound)
                {
                    found = near;
                    anyFound = true;
                }
            }
            // The nearest ring that reaches a usable cell decides.
            if (anyFound) break;
        }
        if (anyFound)
        {
            hit = found;
            return true;
        }
        return any;
    }

    private static Vector2[] BuildDirections(int count)
    {
        var d = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float a = MathF.PI * 2f * i / count;
            d[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return d;
    }
}

/// <summary>Which hits of the placing ray are place cells the held object may use.</summary>
public interface IPlaceFilter
{
    bool IsUsable(RaycastHit hit);
}
