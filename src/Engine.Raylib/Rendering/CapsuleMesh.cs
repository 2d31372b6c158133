using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>
/// Builds a capsule along y that fills the unit box (diameter 1, height 1) as an indexed GPU mesh. Each end takes
/// <c>capFraction</c> of the height (0.5: a sphere), so that stretching the mesh to a capsule whose diameter is
/// 2 · capFraction of its height makes the ends round.
/// </summary>
internal static unsafe class CapsuleMesh
{
    public static Mesh Build(float capFraction, int slices, int capRings)
    {
        const float radius = 0.5f;
        float capHeight = Math.Clamp(capFraction, 0.01f, 0.5f);
        float half = 0.5f - capHeight;
        // Rows from the top pole to the bottom pole: capRings rows on each hemisphere (pole included) plus the two rows
        // where the cylinder meets each cap.
        int rows = 2 * (capRings + 1);
        int columns = slices + 1;
        int vertexCount = rows * columns;
        int triangleCount = (rows - 1) * slices * 2;

        var mesh = new Mesh { VertexCount = vertexCount, TriangleCount = triangleCount };
        mesh.Vertices = (float*)RL.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)RL.MemAlloc((uint)(triangleCount * 3 * sizeof(ushort)));
        var v = (Vector3*)mesh.Vertices;
        var n = (Vector3*)mesh.Normals;
        var t = (Vector2*)mesh.TexCoords;

        int k = 0;
        for (int r = 0; r < rows; r++)
        {
            bool top = r <= capRings;
            int ring = top ? r : r - (capRings + 1);
            // Polar angle from +y: 0..90° on the top cap, 90..180° on the bottom one.
            float theta = top ? MathF.PI * 0.5f * ring / capRings : MathF.PI * 0.5f * (1f + (float)ring / capRings);
            float y = MathF.Cos(theta);
            float ringRadius = MathF.Sin(theta);
            float centreY = top ? half : -half;
            for (int c = 0; c < columns; c++)
            {
                float phi = 2f * MathF.PI * c / slices;
                var dir = new Vector3(ringRadius * MathF.Cos(phi), y, ringRadius * MathF.Sin(phi));
                v[k] = new Vector3(dir.X * radius, centreY + dir.Y * capHeight, dir.Z * radius);
                // The normal of the squashed end, so its light matches once stretched back to round.
                n[k] = Vector3.Normalize(new Vector3(dir.X / radius, dir.Y / capHeight, dir.Z / radius));
                t[k] = new Vector2((float)c / slices, (float)r / (rows - 1));
                k++;
            }
        }

        int idx = 0;
        for (int r = 0; r < rows - 1; r++)
        {
            for (int c = 0; c < slices; c++)
            {
                ushort a = (ushort)(r * columns + c), b = (ushort)(a + 1);
                ushort d = (ushort)(a + columns), e = (ushort)(d + 1);
                // Counter-clockwise seen from outside (raylib's front faces).
                mesh.Indices[idx++] = a; mesh.Indices[idx++] = b; mesh.Indices[idx++] = d;
                mesh.Indices[idx++] = b; mesh.Indices[idx++] = e; mesh.Indices[idx++] = d;
            }
        }
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }
}
