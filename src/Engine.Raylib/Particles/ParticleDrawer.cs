/*
 * Builds one dot texture in the constructor; Draw then turns the live particles of the given
 * systems into quads, whose corners go through Corner into raylib's immediate-mode batch. The
 * camera's right and up axes are read once per call and shared by all quads, so these lie parallel
 * to the view plane instead of each turning towards the camera's position. Depth writes and
 * culling are switched off only once a system with live particles turns up, and are switched on
 * again at the end. The constructor, Draw and Dispose all need a current GL context.
 */
using System.Numerics;
using Tidrel.Engine.Raylib.Rendering;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Tidrel.Engine.Raylib.Particles;

/// <summary>
/// Draws live particles as small camera-facing quads in their current colour and size: square, turned by the
/// particle's rotation, for systems whose particles spin (confetti), and soft round dots for the others (bubbles,
/// sparkle). Tested against the scene's depth, blended, writing no depth.
/// </summary>
internal sealed unsafe class ParticleDrawer : IDisposable
{
    private const int DotSize = 64;
    private readonly Raylib_cs.Texture2D dot;

    public ParticleDrawer()
    {
        // A round dot with a soft edge and a brighter core, made once.
        var pixels = new byte[DotSize * DotSize * 4];
        for (int y = 0; y < DotSize; y++)
        {
            for (int x = 0; x < DotSize; x++)
            {
                float dx = (x + 0.5f) / DotSize * 2f - 1f, dy = (y + 0.5f) / DotSize * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Opaque out to radius 0.88, then fading to nothing at 1: r = 0.94 gives 0.06 /
                // 0.12 = 0.5.
                float alpha = Math.Clamp((1f - r) / 0.12f, 0f, 1f);
                float light = 0.8f + 0.2f * Math.Clamp(1f - r * 1.4f, 0f, 1f);
                int i = (y * DotSize + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = (byte)(255 * light);
                pixels[i + 3] = (byte)(255 * alpha);
            }
        }
        // Its mipmaps are made here rather than by the driver (see MipChain).
        var chain = MipChain.BoxFiltered(pixels, DotSize, DotSize, out int levels);
        // The upload reads through a raw pointer, so the array must stay pinned until it returns.
        fixed (byte* p = chain)
        {
            var image = new Raylib_cs.Image { Data = p, Width = DotSize, Height = DotSize, Mipmaps = levels, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            dot = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(dot, Raylib_cs.TextureFilter.Trilinear);
    }

    public void Draw(IReadOnlyList<ParticleSystem> systems, Camera camera)
    {
        if (systems.Count == 0) return;
        var right = camera.transform.right;
        var up = camera.transform.up;
        bool begun = false;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            var live = ps.particles;
            if (live.Length == 0) continue;
            if (!begun)
            {
                begun = true;
                // Flushes geometry queued earlier, which would otherwise be drawn with the depth
                // and culling state set below.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
            }
            // One nonzero bound in either range gives the whole system the default texture, even
            // particles whose own rotation is 0.
            bool spinning = ps.angularVelocity.min != 0f || ps.angularVelocity.max != 0f || ps.startRotation.min != 0f || ps.startRotation.max != 0f;
            Rlgl.SetTexture(spinning ? Rlgl.GetTextureIdDefault() : dot.Id);
            Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                float size = ps.GetCurrentSize(p);
                if (size <= 0f) continue;
                var c = Colors.ToRaylib(ps.GetCurrentColor(p));
                if (c.A == 0) continue;
                var centre = ps.GetWorldPosition(p);
                float half = size * 0.5f;
                Vector3 ax = right * half, ay = up * half;
                if (spinning && p.rotation != 0f)
                {
                    float a = p.rotation * (MathF.PI / 180f);
                    // Turns both half-axes within the view plane: at 90 degrees ax becomes up and
                    // ay becomes minus right, a counter-clockwise quarter turn.
                    float cos = MathF.Cos(a), sin = MathF.Sin(a);
                    (ax, ay) = (ax * cos + ay * sin, ay * cos - ax * sin);
                }
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(centre - ax + ay, 0f, 0f);
                Corner(centre - ax - ay, 0f, 1f);
                Corner(centre + ax - ay, 1f, 1f);
                Corner(centre + ax + ay, 1f, 0f);
            }
            Rlgl.End();
            // Must run before the depth mask is enabled again, or the queued quads would write
            // depth.
            Rlgl.DrawRenderBatchActive();
        }
        if (!begun) return;
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Corner(Vector3 world, float u, float v)
    {
        var g = GlSpace.Point(world);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(g.X, g.Y, g.Z);
    }

    public void Dispose() => RL.UnloadTexture(dot);
}
