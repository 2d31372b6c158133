using System.Runtime.InteropServices;

namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>
/// The stencil test, which raylib does not wrap: the outline pass marks where the outlined bodies are and draws the
/// outline only elsewhere, so a part's outline never crosses another part of the same object. Plain OpenGL 1.0 entry
/// points of the system's libGL for the current context; without a stencil buffer the test passes everywhere and
/// outlines are drawn as before.
/// </summary>
internal static partial class GlStencil
{
    private const int StencilTest = 0x0B90;
    private const int StencilBufferBit = 0x0400;
    private const int Always = 0x0207;
    private const int NotEqual = 0x0205;
    private const int Keep = 0x1E00;
    private const int Replace = 0x1E01;

    private static bool unavailable;

    /// <summary>Clears the stencil (inside the scissor) and marks every pixel drawn from now on.</summary>
    public static void BeginMarking()
    {
        Call(() =>
        {
            Enable(StencilTest);
            StencilMask(0xFF);
            ClearStencil(0);
            Clear(StencilBufferBit);
            StencilFunc(Always, 1, 0xFF);
            StencilOp(Keep, Keep, Replace);
        });
    }

    /// <summary>From now on draws only where nothing was marked, and marks nothing more.</summary>
    public static void DrawOutsideMarks()
    {
        Call(() =>
        {
            StencilFunc(NotEqual, 1, 0xFF);
            StencilOp(Keep, Keep, Keep);
        });
    }

    /// <summary>Switches the stencil test off.</summary>
    public static void End() => Call(() => Disable(StencilTest));

    private static void Call(Action gl)
    {
        if (unavailable) return;
        try
        {
            gl();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            Debug.LogWarning("Scene renderer: the stencil test cannot be reached through libGL; outlines may cross the objects' own parts.");
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void Enable(int cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void Disable(int cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilMask")]
    private static partial void StencilMask(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glClearStencil")]
    private static partial void ClearStencil(int s);

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void Clear(int mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilFunc")]
    private static partial void StencilFunc(int func, int reference, uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilOp")]
    private static partial void StencilOp(int fail, int depthFail, int depthPass);
}
