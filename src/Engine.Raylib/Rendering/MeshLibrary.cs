using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>
/// The primitive meshes, generated once at unit size on the GPU, each with an outline shell: the same surface with
/// normals averaged over coincident corners, so that pushing it outward leaves no cracks at hard edges.
/// </summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    /// <summary>Capsule proportions (diameter / height) are kept in steps of 1/<c>CapsuleSteps</c>.</summary>
    private const int CapsuleSteps = 32;

    private readonly Mesh[] surfaces = new Mesh[Enum.GetValues<MeshShape>().Length];
    private readonly Mesh[] shells = new Mesh[Enum.GetValues<MeshShape>().Length];
    private readonly Mesh[] capsuleSurfaces = new Mesh[CapsuleSteps + 1];
    private readonly Mesh[] capsuleShells = new Mesh[CapsuleSteps + 1];
    private readonly bool[] capsuleBuilt = new bool[CapsuleSteps + 1];
    private bool disposed;

    public MeshLibrary()
    {
        foreach (var shape in Enum.GetValues<MeshShape>())
        {
            var mesh = Generate(shape);
            surfaces[(int)shape] = mesh;
            shells[(int)shape] = BuildShell(mesh);
        }
    }

    public ref readonly Mesh Surface(MeshShape shape) => ref surfaces[(int)shape];

    public ref readonly Mesh Shell(MeshShape shape) => ref shells[(int)shape];

    /// <summary>
    /// The capsule slot whose round ends stay round when the unit mesh is stretched to <paramref name="size"/>:
    /// slot k has ends of height k / (2 · steps) of the whole, for a capsule whose diameter is k / steps of its height.
    /// </summary>
    public int CapsuleSlot(System.Numerics.Vector3 size)
    {
        float diameter = MathF.Min(MathF.Abs(size.X), MathF.Abs(size.Z));
        float height = MathF.Abs(size.Y);
        float ratio = height > 1e-6f ? Math.Clamp(diameter / height, 0f, 1f) : 1f;
        int k = Math.Clamp((int)MathF.Round(ratio * CapsuleSteps), 1, CapsuleSteps);
        if (!capsuleBuilt[k])
        {
            capsuleSurfaces[k] = CapsuleMesh.Build(capFraction: k / (2f * CapsuleSteps), slices: 16, capRings: 5);
            capsuleShells[k] = BuildShell(capsuleSurfaces[k]);
            capsuleBuilt[k] = true;
        }
        return k;
    }

    public ref readonly Mesh Capsule(int slot, bool shell) => ref shell ? ref capsuleShells[slot] : ref capsuleSurfaces[slot];

    private static Mesh Generate(MeshShape shape)
    {
        switch (shape)
        {
            case MeshShape.Box:
                return RL.GenMeshCube(1f, 1f, 1f);
            case MeshShape.Sphere:
                return RL.GenMeshSphere(0.5f, 10, 16);
            case MeshShape.Cylinder:
                {
                    var m = RL.GenMeshCylinder(0.5f, 1f, 16);
                    Shift(ref m, new Vector3(0f, -0.5f, 0f));
                    return m;
                }
            case MeshShape.Cone:
                {
                    var m = RL.GenMeshCone(0.5f, 1f, 16);
                    Shift(ref m, new Vector3(0f, -0.5f, 0f));
                    return m;
                }
            case MeshShape.Plane:
                return RL.GenMeshPlane(1f, 1f, 1, 1);
            case MeshShape.Quad:
                {
                    // The plane turned up to face the camera: +y becomes +z of GL space, which is -z of the world.
                    var m = RL.GenMeshPlane(1f, 1f, 1, 1);
                    var v = (Vector3*)m.Vertices;
                    var n = (Vector3*)m.Normals;
                    for (int i = 0; i < m.VertexCount; i++)
                    {
                        v[i] = new Vector3(v[i].X, -v[i].Z, v[i].Y);
                        n[i] = new Vector3(n[i].X, -n[i].Z, n[i].Y);
                    }
                    RL.UpdateMeshBuffer(m, 0, m.Vertices, m.VertexCount * 3 * sizeof(float), 0);
                    RL.UpdateMeshBuffer(m, 2, m.Normals, m.VertexCount * 3 * sizeof(float), 0);
                    return m;
                }
            case MeshShape.Capsule:
                return CapsuleMesh.Build(capFraction: 0.5f, slices: 16, capRings: 5);
            case MeshShape.Torus:
                {
                    var m = RL.GenMeshTorus(0.43f, 1f, 16, 10); // tube 0.43 of the ring radius: 0.3 of the outer diameter
                    LayFlat(ref m);
                    return m;
                }
            default:
                throw new ArgumentOutOfRangeException(nameof(shape), shape, "Unknown mesh shape.");
        }
    }

    /// <summary>Moves the generated vertices by <paramref name="offset"/> and re-uploads them.</summary>
    private static void Shift(ref Mesh m, Vector3 offset)
    {
        var v = (Vector3*)m.Vertices;
        for (int i = 0; i < m.VertexCount; i++) v[i] += offset;
        RL.UpdateMeshBuffer(m, 0, m.Vertices, m.VertexCount * 3 * sizeof(float), 0);
    }

    /// <summary>
    /// Turns a ring generated around the z axis into the xz plane and scales it to an outer radius of 0.5, whatever
    /// proportions the generator used.
    /// </summary>
    private static void LayFlat(ref Mesh m)
    {
        var v = (Vector3*)m.Vertices;
        var n = (Vector3*)m.Normals;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < m.VertexCount; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        var extent = max - min;
        bool flatInZ = extent.Z < extent.Y; // the ring lies in xy: rotate it into xz
        float outer = MathF.Max(extent.X, flatInZ ? extent.Y : extent.Z) * 0.5f;
        float scale = outer > 0f ? 0.5f / outer : 1f;
        var centre = (min + max) * 0.5f;
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = (v[i] - centre) * scale;
            var q = n is null ? Vector3.UnitY : n[i];
            if (flatInZ)
            {
                p = new Vector3(p.X, p.Z, -p.Y);
                q = new Vector3(q.X, q.Z, -q.Y);
            }
            v[i] = p;
            if (n is not null) n[i] = q;
        }
        RL.UpdateMeshBuffer(m, 0, m.Vertices, m.VertexCount * 3 * sizeof(float), 0);
        if (n is not null) RL.UpdateMeshBuffer(m, 2, m.Normals, m.VertexCount * 3 * sizeof(float), 0);
    }

    /// <summary>A copy of the positions (and indices) with normals averaged over every vertex at the same position.</summary>
    private static Mesh BuildShell(in Mesh source)
    {
        int count = source.VertexCount;
        var shell = new Mesh { VertexCount = count, TriangleCount = source.TriangleCount };
        shell.Vertices = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        shell.Normals = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        Buffer.MemoryCopy(source.Vertices, shell.Vertices, count * 3 * sizeof(float), count * 3 * sizeof(float));
        if (source.Indices is not null)
        {
            long bytes = source.TriangleCount * 3L * sizeof(ushort);
            shell.Indices = (ushort*)RL.MemAlloc((uint)bytes);
            Buffer.MemoryCopy(source.Indices, shell.Indices, bytes, bytes);
        }

        var pos = (Vector3*)source.Vertices;
        var nrm = (Vector3*)source.Normals;
        var outN = (Vector3*)shell.Normals;
        // Group by quantised position; sum each distinct face direction once so that a corner shared by a face split in
        // many triangles is not pulled toward that face.
        var groups = new Dictionary<(int, int, int), List<Vector3>>();
        for (int i = 0; i < count; i++)
        {
            var key = Quantise(pos[i]);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<Vector3>(4);
            var n = nrm is null ? Vector3.Normalize(pos[i] + new Vector3(1e-6f)) : nrm[i];
            bool seen = false;
            foreach (var e in list)
                if (Vector3.Dot(e, n) > 0.999f) { seen = true; break; }
            if (!seen) list.Add(n);
        }
        for (int i = 0; i < count; i++)
        {
            var sum = Vector3.Zero;
            foreach (var n in groups[Quantise(pos[i])]) sum += n;
            outN[i] = sum.LengthSquared() > 1e-12f ? Vector3.Normalize(sum) : (nrm is null ? Vector3.UnitY : nrm[i]);
        }
        RL.UploadMesh(ref shell, false);
        return shell;
    }

    private static (int, int, int) Quantise(Vector3 p)
        => ((int)MathF.Round(p.X * 10000f), (int)MathF.Round(p.Y * 10000f), (int)MathF.Round(p.Z * 10000f));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (int i = 0; i < surfaces.Length; i++)
        {
            RL.UnloadMesh(surfaces[i]);
            RL.UnloadMesh(shells[i]);
        }
        for (int i = 0; i < capsuleBuilt.Length; i++)
        {
            if (!capsuleBuilt[i]) continue;
            RL.UnloadMesh(capsuleSurfaces[i]);
            RL.UnloadMesh(capsuleShells[i]);
        }
    }
}
