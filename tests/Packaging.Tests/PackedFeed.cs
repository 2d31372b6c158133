using System.Diagnostics;
using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Tidrel.Packaging.Tests;

/// <summary>
/// The libraries packed once for the tests of this assembly into a throwaway folder laid out like the repository
/// (artifacts/packages beside a copy of samples/), so the sample restores exactly as it does from a checkout.
/// </summary>
public sealed class PackedFeed : IDisposable
{
    public static readonly string[] PackageIds = { "Tidrel.Engine", "Tidrel.Engine.Raylib", "Halvern", "Torvane.MXSDK", "Tidrel.Desktop.Platform" };

    private static readonly string[] ProjectPaths =
    {
        "src/Engine/Engine.csproj", "src/Engine.Raylib/Engine.Raylib.csproj", "src/Framework/Framework.csproj",
        "src/Sdk/Sdk.csproj", "src/Desktop.Platform/Desktop.Platform.csproj",
    };

#if DEBUG
    public const string Configuration = "Debug";
#else
    public const string Configuration = "Release";
#endif

    public PackedFeed()
    {
        Root = Path.Combine(Path.GetTempPath(), "tidrel-pack-" + Guid.NewGuid().ToString("N")[..8]);
        Feed = Path.Combine(Root, "artifacts", "packages");
        Directory.CreateDirectory(Feed);
        foreach (var project in ProjectPaths)
        {
            var result = Dotnet.Run(RepoRoot, "pack", Path.Combine(RepoRoot, project), "-c", Configuration, "--no-build", "-o", Feed, "-nodeReuse:false");
            if (result.ExitCode != 0) throw new InvalidOperationException($"dotnet pack {project} failed:\n{result.Output}");
        }
        Version = typeof(Torvane.MXSDK.MXSDK).Assembly.GetName().Version!.ToString(3);
    }

    public static string RepoRoot { get; } = FindRoot();

    /// <summary>The throwaway folder: artifacts/packages (the feed) and, once copied, samples/.</summary>
    public string Root { get; }

    public string Feed { get; }

    /// <summary>The version the libraries were built with.</summary>
    public string Version { get; }

    /// <summary>The sample copied beside the feed and built from it into an empty package cache (once).</summary>
    public BuiltSample BuildSample()
    {
        lock (sampleGate) return sample ??= BuildSampleOnce();
    }

    public sealed record BuiltSample(string Directory, string Program, string PackageCache);

    private readonly object sampleGate = new();
    private BuiltSample? sample;

    private BuiltSample BuildSampleOnce()
    {
        var samples = Path.Combine(Root, "samples");
        CopyTree(Path.Combine(RepoRoot, "samples"), samples);
        var cache = Path.Combine(Root, "nuget-cache");
        var project = Path.Combine(samples, "MinimalGame");
        var env = new Dictionary<string, string> { ["NUGET_PACKAGES"] = cache };
        var build = Dotnet.Run(project, env, TimeSpan.FromMinutes(10), "build", "-c", "Release", $"-p:TidrelVersion={Version}", "-nodeReuse:false");
        if (build.ExitCode != 0) throw new InvalidOperationException("the sample did not build:\n" + build.Output);
        return new BuiltSample(project, Path.Combine(project, "bin", "Release", "net10.0", "MinimalGame.dll"), cache);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var entry in Directory.EnumerateFileSystemEntries(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, entry);
            if (rel.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj")) continue;
            if (Directory.Exists(entry)) Directory.CreateDirectory(Path.Combine(to, rel));
            else File.Copy(entry, Path.Combine(to, rel));
        }
    }

    public string Package(string id, string extension = "nupkg") => Path.Combine(Feed, $"{id}.{Version}.{extension}");

    public static IReadOnlyList<string> Entries(string package)
    {
        using var zip = ZipFile.OpenRead(package);
        return zip.Entries.Select(e => e.FullName).ToList();
    }

    public static string ReadEntry(string package, string entry)
    {
        using var zip = ZipFile.OpenRead(package);
        using var reader = new StreamReader(zip.GetEntry(entry)!.Open());
        return reader.ReadToEnd();
    }

    public static byte[] ReadEntryBytes(string package, string entry)
    {
        using var zip = ZipFile.OpenRead(package);
        using var stream = zip.GetEntry(entry)!.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }

    private static string FindRoot([CallerFilePath] string source = "")
    {
        var dir = Path.GetDirectoryName(source);
        while (dir is not null && !File.Exists(Path.Combine(dir, "Tidrel.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("The source tree was not found above " + source);
    }
}
