using System.Runtime.InteropServices;

namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>
/// Sets which channels a texture's samples come from (OpenGL 3.3's texture swizzle), so a one-byte-per-texel texture can
/// be sampled as white with its byte as alpha. raylib sets swizzles for the formats it knows but offers no call for
/// others; these two entry points are plain OpenGL 1.1, exported by the system's libGL for the current context.
/// </summary>
internal static partial class GlTextureSwizzle
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    /// <summary>Makes texture <paramref name="id"/> sample as (1, 1, 1, red): white, with coverage in its only channel.</summary>
    /// <returns>False when the driver's libGL could not be called (the texture is left as it was).</returns>
    public static unsafe bool WhiteWithRedAsAlpha(uint id)
    {
        int* mask = stackalloc int[] { One, One, One, Red };
        try
        {
            BindTexture(Texture2D, id);
            TexParameteriv(Texture2D, SwizzleRgba, mask);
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

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static unsafe partial void TexParameteriv(int target, int name, int* values);
}
