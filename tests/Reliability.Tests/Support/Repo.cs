using System.Runtime.CompilerServices;

namespace Tidrel.Reliability.Tests.Support;

/// <summary>Files of the source tree (the shipped resources are checked where they are written, not only where they are copied).</summary>
public static class Repo
{
    public static string Root { get; } = FindRoot();

    public static string File(string relative) => Path.Combine(Root, relative);

    public static string ShippedConfig => File("src/Game/Resources/Core/config.json");

    public static string ShippedPlist => File("src/Game/Resources/Android/AndroidConfiguration.plist");

    private static string FindRoot([CallerFilePath] string source = "")
    {
        var dir = Path.GetDirectoryName(source);
        while (dir is not null && !System.IO.File.Exists(Path.Combine(dir, "Tidrel.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("The source tree was not found above " + source);
    }
}
