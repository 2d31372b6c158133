using System.Numerics;
using Raylib_cs;

namespace Tidrel.Engine.Raylib.UI;

/// <summary>Textured, tinted quads in viewport pixels (origin top-left, y down) through raylib's batch.</summary>
internal static class QuadBatch
{
    /// <summary>
    /// A quad with corners in the engine's order (bottom-left, top-left, top-right, bottom-right) and their texture
    /// coordinates. Texture id 0 draws in plain colour.
    /// </summary>
    public static void Draw(uint texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Raylib_cs.Color color)
    {
        Rlgl.SetTexture(texture == 0 ? Rlgl.GetTextureIdDefault() : texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(uvTl.X, uvTl.Y);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uvBl.X, uvBl.Y);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uvBr.X, uvBr.Y);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uvTr.X, uvTr.Y);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>An axis-aligned plain rectangle.</summary>
    public static void Rect(float x, float y, float w, float h, Raylib_cs.Color color)
    {
        var z = Vector2.Zero;
        Draw(0, new Vector2(x, y + h), new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), z, z, z, z, color);
    }
}
