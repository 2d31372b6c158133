using System.Runtime.InteropServices;

namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>
/// The calling thread's GLX context, taken off one thread and made current on another. raylib keeps its window's
/// context current on the thread that opened the window and offers no call to move it; GLX itself allows a context to
/// be current on one thread at a time, any thread, so the handover goes through the GL library directly (the same one
/// the windowing library loads).
/// </summary>
internal static unsafe class GlxContext
{
    private static readonly delegate* unmanaged<nint> GetCurrentContext;
    private static readonly delegate* unmanaged<nint> GetCurrentDisplay;
    private static readonly delegate* unmanaged<nuint> GetCurrentDrawable;
    private static readonly delegate* unmanaged<nint, nuint, nint, int> MakeCurrentCall;

    static GlxContext()
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (var name in new[] { "libGLX.so.0", "libGL.so.1" })
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            if (NativeLibrary.TryGetExport(library, "glXGetCurrentContext", out var context)
                && NativeLibrary.TryGetExport(library, "glXGetCurrentDisplay", out var display)
                && NativeLibrary.TryGetExport(library, "glXGetCurrentDrawable", out var drawable)
                && NativeLibrary.TryGetExport(library, "glXMakeCurrent", out var make))
            {
                GetCurrentContext = (delegate* unmanaged<nint>)context;
                GetCurrentDisplay = (delegate* unmanaged<nint>)display;
                GetCurrentDrawable = (delegate* unmanaged<nuint>)drawable;
                MakeCurrentCall = (delegate* unmanaged<nint, nuint, nint, int>)make;
                Available = true;
                return;
            }
        }
    }

    /// <summary>True when the GL library with the GLX calls was found (Linux with an X display server's GL).</summary>
    public static bool Available { get; }

    /// <summary>A context with the display and drawable it is current on.</summary>
    public readonly record struct Binding(nint Display, nuint Drawable, nint Context);

    /// <summary>The calling thread's current context; false when it has none (or the GL is not GLX).</summary>
    public static bool TryGetCurrent(out Binding binding)
    {
        binding = default;
        if (!Available) return false;
        binding = new Binding(GetCurrentDisplay(), GetCurrentDrawable(), GetCurrentContext());
        return binding.Display != 0 && binding.Drawable != 0 && binding.Context != 0;
    }

    /// <summary>Makes the context current on the calling thread; false when GLX refused.</summary>
    public static bool MakeCurrent(in Binding binding) =>
        Available && MakeCurrentCall(binding.Display, binding.Drawable, binding.Context) != 0
        && GetCurrentContext() == binding.Context;

    /// <summary>Leaves the calling thread without a context (the context stays alive for another thread to take).</summary>
    public static bool Release(in Binding binding) =>
        Available && MakeCurrentCall(binding.Display, 0, 0) != 0;
}
