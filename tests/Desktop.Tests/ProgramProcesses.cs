namespace Tidrel.Desktop.Tests;

/// <summary>
/// Collection names of the test classes that run the program only as processes of their own (nothing of the engine
/// runs in the test process): each runs beside the in-process tests and beside the others.
/// </summary>
internal static class ProgramProcesses
{
    public const string Autoplay = "program processes: autoplay runs";
    public const string RoomScreens = "program processes: room screenshots";
    public const string PopupScreen = "program processes: privacy popup screenshot";
}
