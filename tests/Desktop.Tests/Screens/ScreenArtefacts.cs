using System.Runtime.CompilerServices;

namespace Tidrel.Desktop.Tests.Screens;

/// <summary>
/// Where the screenshots of the window runs are kept for people to look at: TestResults/screens under the repository
/// root (next to the test result files of CI), or the folder in TIDREL_SCREENS_DIR. They are artefacts, never compared
/// with stored images.
/// </summary>
internal static class ScreenArtefacts
{
    public static string Folder { get; } = Resolve();

    public static string PathOf(string name) => System.IO.Path.Combine(Folder, name + ".png");

    private static string Resolve()
    {
        string? chosen = Environment.GetEnvironmentVariable("TIDREL_SCREENS_DIR");
        if (string.IsNullOrWhiteSpace(chosen))
        {
            string root = RepositoryRoot() ?? Directory.GetCurrentDirectory();
            chosen = System.IO.Path.Combine(root, "TestResults", "screens");
        }
        chosen = System.IO.Path.GetFullPath(chosen);
        Directory.CreateDirectory(chosen);
        return chosen;
    }

    /// <summary>The folder holding Tidrel.sln above this source file, or above the test binaries.</summary>
    private static string? RepositoryRoot([CallerFilePath] string source = "")
    {
        foreach (string? start in new[] { System.IO.Path.GetDirectoryName(source), AppContext.BaseDirectory })
        {
            for (var dir = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(System.IO.Path.Combine(dir.FullName, "Tidrel.sln"))) return dir.FullName;
            }
        }
        return null;
    }
}
