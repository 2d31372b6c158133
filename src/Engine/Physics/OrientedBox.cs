/*
 * Represents a collider's box as placed in the world and answers the geometric questions physics
 * asks of it. From builds the box out of a transform matrix, and Aabb wraps it in world-aligned
 * bounds that can reject distant pairs cheaply. Overlap and Raycast then give the exact answers,
 * both working per axis through Axis and Half. They treat the axes as unit length, since scale
 * lives in HalfExtents alone.
 */
using System.Numerics;

namespace Tidrel.Engine;

/// <summary>A box in world space: centre, three unit axes and the half extents along them.</summary>
internal struct OrientedBox
{
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 HalfExtents;

    /// <summary>The box of local centre and size under a local-to-world matrix (shear is ignored).</summary>
    public static OrientedBox From(in Matrix4x4 m, Vector3 localCenter, Vector3 localSize)
    {
        // Vector3.Transform multiplies row vectors, so the first three rows are the images of the
        // local axes and their lengths are the scale.
        var cx = new Vector3(m.M11, m.M12, m.M13);
        var cy = new Vector3(m.M21, m.M22, m.M23);
        var cz = new Vector3(m.M31, m.M32, m.M33);
        float lx = cx.Length(), ly = cy.Length(), lz = cz.Length();
        // An axis scaled to nothing has no direction to normalise, so a world axis stands in and
        // the half extent is practically zero. Abs keeps extents non-negative for negative sizes.
        // A local size of 2 under scale 3 gives a half extent of 3.
        var box = new OrientedBox
        {
            Center = Vector3.Transform(localCenter, m),
            AxisX = lx > 1e-12f ? cx / lx : Vector3.UnitX,
            AxisY = ly > 1e-12f ? cy / ly : Vector3.UnitY,
            AxisZ = lz > 1e-12f ? cz / lz : Vector3.UnitZ,
            HalfExtents = new Vector3(MathF.Abs(localSize.X) * lx, MathF.Abs(localSize.Y) * ly, MathF.Abs(localSize.Z) * lz) * 0.5f,
        };
        return box;
    }

    public readonly Bounds Aabb()
    {
        var e = HalfExtents;
        // Each world extent sums the projections of the three half axes. A box with halves of 1,
        // turned 45 degrees about Z, reaches 0.707 + 0.707 = 1.414 along X.
        var ext = new Vector3(
            MathF.Abs(AxisX.X) * e.X + MathF.Abs(AxisY.X) * e.Y + MathF.Abs(AxisZ.X) * e.Z,
            MathF.Abs(AxisX.Y) * e.X + MathF.Abs(AxisY.Y) * e.Y + MathF.Abs(AxisZ.Y) * e.Z,
            MathF.Abs(AxisX.Z) * e.X + MathF.Abs(AxisY.Z) * e.Y + MathF.Abs(AxisZ.Z) * e.Z);
        return new Bounds { center = Center, extents = ext };
    }

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly float Half(int i) => i == 0 ? HalfExtents.X : i == 1 ? HalfExtents.Y : HalfExtents.Z;

    /// <summary>
    /// Separating-axis test of two oriented boxes: the 3 + 3 face axes and the 9 edge cross products. Touching counts as
    /// overlapping.
    /// </summary>
    public static bool Overlap(in OrientedBox a, in OrientedBox b)
    {
        const float eps = 1e-6f;
        // Rotation of b in a's frame, and the translation in a's frame.
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            var ai = a.Axis(i);
            for (int j = 0; j < 3; j++)
            {
                float v = Vector3.Dot(ai, b.Axis(j));
                r[i * 3 + j] = v;
                // Near-parallel edges have a cross product close to zero, where rounding could
                // fake a separation; the small addition widens the radii, so doubtful cases count
                // as overlapping.
                absR[i * 3 + j] = MathF.Abs(v) + eps;
            }
        }
        var d = b.Center - a.Center;
        Span<float> t = stackalloc float[3];
        t[0] = Vector3.Dot(d, a.AxisX);
        t[1] = Vector3.Dot(d, a.AxisY);
        t[2] = Vector3.Dot(d, a.AxisZ);
        float ra, rb;

        for (int i = 0; i < 3; i++)
        {
            ra = a.Half(i);
            rb = b.HalfExtents.X * absR[i * 3] + b.HalfExtents.Y * absR[i * 3 + 1] + b.HalfExtents.Z * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        // Rows of r belong to a's axes and columns to b's, so projecting onto b's axis j reads
        // column j.
        for (int j = 0; j < 3; j++)
        {
            ra = a.HalfExtents.X * absR[j] + a.HalfExtents.Y * absR[3 + j] + a.HalfExtents.Z * absR[6 + j];
            rb = b.Half(j);
            if (MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]) > ra + rb) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                ra = a.Half(i1) * absR[i2 * 3 + j] + a.Half(i2) * absR[i1 * 3 + j];
                rb = b.Half(j1) * absR[i * 3 + j2] + b.Half(j2) * absR[i * 3 + j1];
                // Both sides omit division by the cross product's length, which scales them
                // equally.
                float dist = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (dist > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>Entry distance of a ray into the box, or false when it misses or starts inside.</summary>
    public readonly bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var d = ray.origin - Center;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 1f;
        for (int i = 0; i < 3; i++)
        {
            var axis = Axis(i);
            float e = Half(i);
            float o = Vector3.Dot(d, axis);
            float dir = Vector3.Dot(ray.direction, axis);
            // A ray parallel to this pair of faces never crosses them, so it misses unless it
            // starts between them; dividing would be meaningless.
            if (MathF.Abs(dir) < 1e-9f)
            {
                if (o < -e || o > e) return false;
                continue;
            }
            float t1 = (-e - o) / dir;
            float t2 = (e - o) / dir;
            // Entry is through the negative face unless the crossings swap. From -5 heading
            // towards +X at halves of 1, t1 = 4 and t2 = 6, giving distance 4 and normal -X.
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                enterAxis = i;
                enterSign = sign;
            }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // A negative entry means the origin is inside or the box lies behind; an origin exactly on
        // an entry face still hits, at distance 0.
        if (enterAxis < 0 || tMin < 0f || tMin > maxDistance) return false;
        distance = tMin;
        normal = Axis(enterAxis) * enterSign;
        return true;
    }
}
