using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Tidrel.BareWindow;

/// <summary>
/// A minimal raylib program, the anchor of the window start-up and memory figures: opens a window of the game's size
/// with the game's flags (vsync, 60 frames per second; like the game's, the window is not multisampled), draws one cleared frame and writes
/// "first frame after N ms" (N from the start of the process). With <c>--frames N</c> it goes on for N frames drawing
/// 44 lit cubes (about as many meshes as a room) with raylib's default shader, then exits: its peak resident memory is
/// the floor of the runtime, raylib and the GL driver.
/// </summary>
public static class Program
{
    public const string LinePrefix = "first frame after ";

    public static int Main(string[] args)
    {
        int frames = 0;
        if (args.Length == 2 && args[0] == "--frames" && !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out frames))
        {
            Console.Error.WriteLine("usage: TidrelBareWindow [--frames N]");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "Tidrel bare window");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No window could be opened (no display or no OpenGL 3.3).");
            return 2;
        }
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        using (var self = Process.GetCurrentProcess())
            Console.WriteLine(LinePrefix + (DateTime.Now - self.StartTime).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms");
        if (frames > 0) DrawCubes(frames);
        Raylib.CloseWindow();
        return 0;
    }

    private static void DrawCubes(int frames)
    {
        var cube = Raylib.LoadModelFromMesh(Raylib.GenMeshCube(1f, 1f, 1f));
        var camera = new Camera3D(new Vector3(0f, 6f, 14f), new Vector3(0f, 2f, 0f), Vector3.UnitY, 45f, CameraProjection.Perspective);
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < 44; i++)
            {
                var at = new Vector3(i % 11 - 5f, i / 11 * 1.2f, MathF.Sin(f * 0.02f + i) * 0.5f);
                Raylib.DrawModel(cube, at, 0.8f, new Color((byte)(60 + i * 4), (byte)(120 + i), (byte)(200 - i * 3), (byte)255));
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        Raylib.UnloadModel(cube);
    }
}
