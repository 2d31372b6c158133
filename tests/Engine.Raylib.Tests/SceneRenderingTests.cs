using System.Numerics;
using Tidrel.Engine.Raylib.Rendering;

namespace Tidrel.Engine.Raylib.Tests;

/// <summary>What the window shows matches the engine's camera: background, boxes where WorldToScreenPoint puts them.</summary>
public sealed class SceneRenderingTests
{
    private static readonly Color Background = new(30 / 255f, 60 / 255f, 90 / 255f);

    private sealed class Scene
    {
        public Camera Camera = null!;
        public MeshRenderer Red = null!, Blue = null!, Near = null!;
    }

    private static Scene Build(bool orthographic)
    {
        var s = new Scene();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        s.Camera = camGo.AddComponent<Camera>();
        s.Camera.backgroundColor = Background;
        s.Camera.orthographic = orthographic;
        s.Camera.orthographicSize = 6f;
        camGo.transform.position = new Vector3(0f, 1f, -4f);
        camGo.transform.rotation = Rotation.Euler(6f, 3f, 0f); // look a little down and to the right
        s.Red = Box("Red", new Vector3(2f, 1.5f, 10f), new Color(0.9f, 0.1f, 0.1f));
        s.Blue = Box("Blue", new Vector3(-0.8f, -1.5f, 12f), new Color(0.1f, 0.2f, 0.95f));
        // A green box in front of the blue one and slightly offset: it must cover the blue one's left part.
        s.Near = Box("Green", new Vector3(-1.6f, -1.2f, 8f), new Color(0.1f, 0.85f, 0.2f));
        return s;
    }

    private static MeshRenderer Box(string name, Vector3 at, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var mr = go.AddComponent<MeshRenderer>();
        mr.size = new Vector3(1.6f);
        mr.sharedMaterial = new Material(name) { color = color };
        return mr;
    }

    private static (byte r, byte g, byte b) Seen(PngPixels png, WindowHost host, Camera cam, Vector3 world)
    {
        var sp = cam.WorldToScreenPoint(world);
        return png.AtEngine(host.Viewport, sp.X, sp.Y);
    }

    private static bool Dominant((byte r, byte g, byte b) p, int channel)
    {
        int[] c = { p.r, p.g, p.b };
        return c[channel] > 80 && c[channel] > 2 * c[(channel + 1) % 3] && c[channel] > 2 * c[(channel + 2) % 3];
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Boxes_appear_where_the_camera_projects_them(bool orthographic)
    {
        Scene? s = null;
        using var host = WindowScene.Open(() => s = Build(orthographic));
        host.RunFrames(2);
        string path = WindowScene.ShotPath(orthographic ? "boxes-ortho" : "boxes-perspective");
        Assert.True(host.CaptureFrame(path));
        var png = PngPixels.Load(path);

        Assert.Equal((30, 60, 90), ((int, int, int))png.At(2, 2));
        Assert.True(Dominant(Seen(png, host, s!.Camera, s.Red.transform.position), 0), $"red box not at its projected point: {Seen(png, host, s.Camera, s.Red.transform.position)}");
        Assert.True(Dominant(Seen(png, host, s.Camera, s.Near.transform.position), 1), $"green box not at its projected point {s.Camera.WorldToScreenPoint(s.Near.transform.position)}: {Seen(png, host, s.Camera, s.Near.transform.position)}");
        // The right half of the blue box is not behind the green one.
        var blueRight = s.Blue.transform.position + new Vector3(0.7f, -0.3f, 0f);
        Assert.True(Dominant(Seen(png, host, s.Camera, blueRight), 2), "blue box not at its projected point");
        // Where the green box overlaps the blue one on screen, the nearer green one wins.
        var overlap = s.Near.transform.position + new Vector3(0.6f, -0.1f, 0f);
        Assert.True(Dominant(Seen(png, host, s.Camera, overlap), 1), "the nearer box does not hide the farther one");
        // Just outside the red box: background, so the box is not drawn larger than it is.
        var outside = s.Red.transform.position + new Vector3(1.4f, 0f, 0f);
        Assert.Equal((30, 60, 90), ((int, int, int))Seen(png, host, s.Camera, outside));
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mesh_whose_centre_is_out_of_view_is_drawn_where_it_reaches_into_it(bool orthographic)
    {
        Scene? s = null;
        MeshRenderer? bar = null;
        using var host = WindowScene.Open(() =>
        {
            s = Build(orthographic);
            // A long, tilted bar from far right of the view into it, in front of the red box's left edge.
            bar = Box("Bar", new Vector3(20f, 1.5f, 9f), new Color(0.95f, 0.9f, 0.1f));
            bar.size = new Vector3(40f, 0.5f, 0.5f);
            bar.transform.rotation = Rotation.Euler(0f, 0f, 2f);
        });
        host.RunFrames(2);
        var screenCentre = s!.Camera.WorldToScreenPoint(bar!.transform.position);
        Assert.True(screenCentre.X > host.Viewport.Width * 2, $"the bar's centre is not far out of view: {screenCentre}");
        string path = WindowScene.ShotPath(orthographic ? "reaching-ortho" : "reaching-perspective");
        Assert.True(host.CaptureFrame(path));
        var png = PngPixels.Load(path);
        // Near the bar's left end, 19 units left of its centre along its tilted axis: inside the view.
        var end = bar.transform.position + Vector3.Transform(new Vector3(-19f, 0f, 0f), bar.transform.rotation);
        var seen = Seen(png, host, s.Camera, end);
        Assert.True(seen.r > 150 && seen.g > 130 && seen.b < 90, $"the bar's end is not drawn: {seen}");
    }

    [WindowFact]
    public void Hidden_renderers_and_inactive_objects_are_not_drawn()
    {
        Scene? s = null;
        using var host = WindowScene.Open(() => s = Build(orthographic: false));
        host.RunFrames(1);
        s!.Red.enabled = false;
        s.Near.gameObject.SetActive(false);
        string path = WindowScene.ShotPath("hidden");
        Assert.True(host.CaptureFrame(path));
        var png = PngPixels.Load(path);
        Assert.Equal((30, 60, 90), ((int, int, int))Seen(png, host, s.Camera, s.Red.transform.position));
        // With the green box gone, the blue one shows where they overlapped.
        Assert.True(Dominant(Seen(png, host, s.Camera, s.Near.transform.position + new Vector3(0.6f, -0.1f, 0f)), 2));
    }

    [WindowFact]
    public void A_box_casts_a_soft_shadow_of_the_key_light_on_the_floor()
    {
        Camera? cam = null;
        using var host = WindowScene.Open(() =>
        {
            // The game's view of a room: orthographic, from above the front, looking 30 degrees down.
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            cam = camGo.AddComponent<Camera>();
            cam.orthographic = true;
            cam.orthographicSize = 8f;
            cam.nearClipPlane = -40f;
            cam.farClipPlane = 200f;
            camGo.transform.position = new Vector3(0f, 30f, -51.96f); // 60 units from the pillar
            camGo.transform.rotation = Rotation.Euler(30f, 0f, 0f);
            var floor = Box("Floor", new Vector3(0f, -0.2f, 0f), new Color(0.7f, 0.7f, 0.7f));
            floor.size = new Vector3(30f, 0.4f, 30f);
            var pillar = Box("Pillar", new Vector3(0f, 2f, 0f), new Color(0.8f, 0.3f, 0.2f));
            pillar.size = new Vector3(2f, 4f, 2f);
        });
        host.RunFrames(2);
        string path = WindowScene.ShotPath("shadow");
        Assert.True(host.CaptureFrame(path));
        var png = PngPixels.Load(path);
        static double Luma((byte r, byte g, byte b) p) => 0.299 * p.r + 0.587 * p.g + 0.114 * p.b;
        // The light travels right, down and away: the pillar's shadow falls behind it to the right.
        double shaded = Luma(Seen(png, host, cam!, new Vector3(1.5f, 0f, 1.8f)));
        double lit = Luma(Seen(png, host, cam!, new Vector3(-3f, 0f, -2f)));
        double open = Luma(Seen(png, host, cam!, new Vector3(3f, 0f, -3f)));
        Assert.True(shaded < 0.8 * lit, $"no shadow behind the pillar: floor {shaded:0} there, {lit:0} in the light");
        Assert.True(Math.Abs(open - lit) < 0.1 * lit, $"the floor is unevenly lit away from the pillar: {open:0} and {lit:0}");
    }

    /// <summary>
    /// Faces turned the same way are lit the same whatever the mesh, its turn, its stretch or its draw (one instanced
    /// batch per mesh, or a draw of its own), after the shadow pass has drawn those meshes too.
    /// </summary>
    [WindowFact]
    public void Turned_and_stretched_meshes_are_lit_by_their_true_normals()
    {
        Camera? cam = null;
        var faces = new List<(string name, Vector3 front)>();
        using var host = WindowScene.Open(() =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            cam = camGo.AddComponent<Camera>();
            cam.orthographic = true;
            cam.orthographicSize = 14f;
            cam.nearClipPlane = -40f;
            cam.farClipPlane = 200f;
            cam.backgroundColor = Background;
            camGo.transform.position = new Vector3(0f, 33f, -51.96f);
            camGo.transform.rotation = Rotation.Euler(30f, 0f, 0f);
            var floor = Box("Floor", new Vector3(0f, -0.2f, 0f), new Color(0.7f, 0.7f, 0.7f));
            floor.size = new Vector3(40f, 0.4f, 30f);
            var red = new Color(0.9f, 0.3f, 0.2f);
            // Each shape shows the camera a face whose world normal is -z, at the front of its box, 0.25 units deep.
            void Add(string name, PrimitiveMesh mesh, float x, Vector3 size, Vector3 euler, bool ownDraw = false)
            {
                var mr = Box(name, new Vector3(x, 3f, 0f), red);
                mr.mesh = mesh;
                mr.size = size;
                mr.transform.rotation = Rotation.Euler(euler.X, euler.Y, euler.Z);
                // A trace of emission keeps a renderer out of the instanced batches without changing its light.
                if (ownDraw) mr.sharedMaterial!.emission = new Color(1f / 255f, 0f, 0f);
                faces.Add((name, new Vector3(x, 3f, -0.25f)));
            }
            Add("box", PrimitiveMesh.Box, -6.5f, new Vector3(2f, 2f, 0.5f), Vector3.Zero);
            Add("box turned and stretched", PrimitiveMesh.Box, -3.9f, new Vector3(0.5f, 2f, 2f), new Vector3(0f, 90f, 0f));
            Add("cylinder standing up", PrimitiveMesh.Cylinder, -1.3f, new Vector3(2f, 0.5f, 2f), new Vector3(90f, 0f, 0f));
            Add("cylinder standing up the other way", PrimitiveMesh.Cylinder, 1.3f, new Vector3(2f, 0.5f, 2f), new Vector3(-90f, 0f, 0f));
            Add("cylinder drawn alone", PrimitiveMesh.Cylinder, 3.9f, new Vector3(2f, 0.5f, 2f), new Vector3(90f, 0f, 0f), ownDraw: true);
            Add("box drawn alone", PrimitiveMesh.Box, 6.5f, new Vector3(0.5f, 2f, 2f), new Vector3(0f, -90f, 0f), ownDraw: true);
        });
        host.RunFrames(3);
        string path = WindowScene.ShotPath("true-normals");
        Assert.True(host.CaptureFrame(path));
        var png = PngPixels.Load(path);
        var seen = faces.Select(f => (f.name, p: Seen(png, host, cam!, f.front))).ToList();
        string all = string.Join("; ", seen.Select(s => $"{s.name} {s.p}"));
        var reference = seen[0].p;
        // Lit by the key light: well above what the ambient fill alone gives this red (about 90).
        Assert.True(reference.r > 130 && reference.r < 250, $"the plain box's front is not lit as a face toward the light: {all}");
        foreach (var (name, p) in seen)
            Assert.True(Math.Abs(p.r - reference.r) <= 12 && Math.Abs(p.g - reference.g) <= 8, $"{name} is lit unlike the plain box: {all}");
    }

    /// <summary>
    /// A flat white box turned on the view axis: without anti-aliasing every pixel along its slanted side is either box
    /// or background; smoothed, the pixels the edge crosses take shades in between.
    /// </summary>
    [WindowFact]
    public void Slanted_edges_are_anti_aliased()
    {
        Camera? cam = null;
        using var host = WindowScene.Open(() =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            cam = camGo.AddComponent<Camera>();
            cam.backgroundColor = Background;
            camGo.transform.position = new Vector3(0f, 0f, -10f);
            var box = Box("Tilted", Vector3.Zero, Color.white);
            box.size = new Vector3(3f, 3f, 0.5f);
            box.sharedMaterial!.unlit = true;
            box.transform.rotation = Rotation.Euler(0f, 0f, 20f);
        });
        host.RunFrames(1);
        string path = WindowScene.ShotPath("slanted-edge");
        Assert.True(host.CaptureFrame(path));
        var png = PngPixels.Load(path);
        var vp = host.Viewport;
        var centre = cam!.WorldToScreenPoint(Vector3.Zero);
        static bool Near((byte r, byte g, byte b) p, int r, int g, int b) => Math.Abs(p.r - r) <= 6 && Math.Abs(p.g - g) <= 6 && Math.Abs(p.b - b) <= 6;
        int rows = 0, smoothed = 0;
        for (int dy = -60; dy <= 60; dy += 4)
        {
            // Walk right from the box's middle to the background, counting the pixels that are neither.
            Assert.True(Near(png.AtEngine(vp, centre.X, centre.Y + dy), 255, 255, 255), $"the box is not drawn flat white {dy} px above its centre");
            int between = 0;
            bool crossed = false;
            for (int dx = 1; dx < 300 && !crossed; dx++)
            {
                var p = png.AtEngine(vp, centre.X + dx, centre.Y + dy);
                if (Near(p, 30, 60, 90)) crossed = true;
                else if (!Near(p, 255, 255, 255)) between++;
            }
            Assert.True(crossed, $"no background right of the box {dy} px above its centre");
            rows++;
            if (between > 0) smoothed++;
        }
        Assert.True(smoothed * 4 >= rows * 3, $"the slanted edge is stepped: only {smoothed} of {rows} rows have shades between box and background");
    }

    [WindowFact]
    public void Outline_surrounds_the_visible_body()
    {
        Camera? cam = null;
        MeshRenderer? body = null;
        using var host = WindowScene.Open(() =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            cam = camGo.AddComponent<Camera>();
            cam.backgroundColor = Color.white; // a white outline over a white room still has to read
            camGo.transform.position = new Vector3(0f, 0f, -10f);
            body = Box("Body", Vector3.Zero, new Color(0.2f, 0.4f, 0.9f));
            var o = body.gameObject.AddComponent<Outline>();
            o.OutlineColor = Color.white;
            o.OutlineWidth = 10f;
        });
        host.RunFrames(1);
        string path = WindowScene.ShotPath("outline");
        Assert.True(host.CaptureFrame(path));
        var png = PngPixels.Load(path);
        var edge = cam!.WorldToScreenPoint(new Vector3(0.8f, 0f, -0.8f)); // right edge of the front face
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        var vp = host.Viewport;
        // Walking right from the body: body colour, then the outline (white), then a dark rim, then the white room.
        bool sawRim = false;
        for (int dx = 1; dx < 20; dx++)
        {
            var p = png.AtEngine(vp, edge.X + dx, centre.Y);
            if (p.r < 120 && p.g < 120 && p.b < 120) sawRim = true;
        }
        Assert.True(sawRim, "no dark rim around the outline");
        Assert.True(Dominant(png.AtEngine(vp, centre.X, centre.Y), 2), "the outline covers the body");
        Assert.Equal((255, 255, 255), ((int, int, int))png.AtEngine(vp, edge.X + 40, centre.Y));
    }

    [WindowFact]
    public void An_outline_goes_around_the_whole_object_and_never_across_its_own_parts()
    {
        Camera? cam = null;
        using var host = WindowScene.Open(() =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            cam = camGo.AddComponent<Camera>();
            cam.backgroundColor = Background;
            camGo.transform.position = new Vector3(0f, 0f, -10f);
            // One object of two parts: a small green box in front of a large blue one.
            var root = new GameObject("Object");
            var o = root.AddComponent<Outline>();
            o.OutlineColor = Color.white;
            o.OutlineWidth = 10f;
            Box("Back", Vector3.Zero, new Color(0.2f, 0.4f, 0.9f)).transform.SetParent(root.transform, false);
            var front = Box("Front", new Vector3(0f, 0f, -1f), new Color(0.1f, 0.85f, 0.2f));
            front.size = new Vector3(0.6f);
            front.transform.SetParent(root.transform, false);
        });
        host.RunFrames(1);
        string path = WindowScene.ShotPath("outline-parts");
        Assert.True(host.CaptureFrame(path));
        var png = PngPixels.Load(path);
        var vp = host.Viewport;
        var frontEdge = cam!.WorldToScreenPoint(new Vector3(0.3f, 0f, -1.3f));
        var backEdge = cam.WorldToScreenPoint(new Vector3(0.8f, 0f, -0.8f));
        // Just beside the front part, over the back one: the back part's own colour, no outline or rim.
        for (int dx = 2; dx <= 8; dx += 3)
        {
            var p = png.AtEngine(vp, frontEdge.X + dx, frontEdge.Y);
            Assert.True(Dominant(p, 2), $"the front part's outline crosses the back part {dx} px beside it: {p}");
        }
        // Around the whole object: the outline.
        bool outlined = Enumerable.Range(1, 10).Select(dx => png.AtEngine(vp, backEdge.X + dx, backEdge.Y)).Any(p => p.r > 200 && p.g > 200 && p.b > 200);
        Assert.True(outlined, "no outline around the object");
    }

    [WindowTheory]
    [InlineData(false)] // round dots (bubbles, sparkle)
    [InlineData(true)]  // spinning squares (confetti)
    public void Particles_are_drawn_in_their_colour_where_they_are(bool spinning)
    {
        Camera? cam = null;
        ParticleSystem? ps = null;
        using var host = WindowScene.Open(() =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            cam = camGo.AddComponent<Camera>();
            cam.backgroundColor = Background;
            camGo.transform.position = new Vector3(0f, 0f, -10f);
            var go = new GameObject("Sparkle");
            go.transform.position = new Vector3(1f, 1f, 0f);
            ps = go.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.startSpeed = 0f;
            ps.startSize = 1.5f;
            ps.startLifetime = 10f;
            ps.startColor = new Color(1f, 0.9f, 0.1f);
            ps.shape = ParticleShape.Sphere;
            ps.radius = 0.01f;
            if (spinning) ps.angularVelocity = 90f;
        });
        host.RunFrames(1);
        ps!.Emit(5);
        host.RunFrames(2);
        Assert.True(ps.particleCount > 0);
        string path = WindowScene.ShotPath(spinning ? "particles-squares" : "particles-dots");
        Assert.True(host.CaptureFrame(path));
        var png = PngPixels.Load(path);
        var at = cam!.WorldToScreenPoint(ps.GetWorldPosition(ps.particles[0]));
        var p = png.AtEngine(host.Viewport, at.X, at.Y);
        Assert.True(p.r > 200 && p.g > 180 && p.b < 80, $"no particle at its projected point: {p}");
        Assert.Equal((30, 60, 90), ((int, int, int))png.AtEngine(host.Viewport, at.X + 150, at.Y));
    }
}
