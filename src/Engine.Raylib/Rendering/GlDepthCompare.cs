using System.Runtime.InteropServices;

namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>
/// Makes a depth texture compare when sampled (OpenGL 3.0's depth compare mode, which raylib does not set): a shadow
/// sampler then returns 1 where the reference depth is at or in front of the stored one, and with linear filtering the
/// results of the four nearest texels are blended, so one read gives a filtered shadow test. Plain OpenGL entry points
/// of the system's libGL for the current context.
/// </summary>
internal static partial class GlDepthCompare
{
    private const int Texture2D = 0x0DE1;
    private const int MinFilter = 0x2801;
    private const int MagFilter = 0x2800;
    private const int Linear = 0x2601;
    private const int CompareMode = 0x884C;
    private const int CompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;

    /// <summary>Sets texture <paramref name="id"/> to a filtered less-or-equal comparison.</summary>
    /// <returns>False when the driver's libGL could not be called (the texture is left as it was).</returns>
    public static bool Enable(uint id)
    {
        try
        {
            BindTexture(Texture2D, id);
            TexParameteri(Texture2D, MinFilter, Linear);
            TexParameteri(Texture2D, MagFilter, Linear);
            TexParameteri(Texture2D, CompareMode, CompareRefToTexture);
            TexParameteri(Texture2D, CompareFunc, LessOrEqual);
            BindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void TexParameteri(int target, int name, int value);
}
