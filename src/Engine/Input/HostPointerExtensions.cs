using System.Numerics;

namespace Tidrel.Engine;

/// <summary>Pointer input for hosts: <c>host.Pointer.Press(x, y)</c>, and tap and drag helpers for headless runs.</summary>
public static class HostPointerExtensions
{
    extension(EngineHost host)
    {
        /// <summary>The pointer input of this host's engine.</summary>
        public PointerInput Pointer => host.Runtime.GetSystem<InputSystem>()?.Pointer
            ?? throw new InvalidOperationException("The input system is not part of this engine.");
    }

    /// <summary>Presses at (x, y), runs a frame, releases, runs a frame.</summary>
    public static void Tap(this HeadlessHost host, float x, float y)
    {
        host.Pointer.Press(x, y);
        host.Step();
        host.Pointer.Release(x, y);
        host.Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames, releases there.</summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int frames = 10)
    {
        host.Pointer.Press(from);
        host.Step();
        int n = Math.Max(1, frames);
        for (int i = 1; i <= n; i++)
        {
            host.Pointer.Move(Vector2.Lerp(from, to, (float)i / n));
            host.Step();
        }
        host.Pointer.Release(to.X, to.Y);
        host.Step();
    }
}
