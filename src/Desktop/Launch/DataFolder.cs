using System.Globalization;
using Halvern.Assets;
using Halvern.Data.Config;
using Tidrel.Desktop.Privacy;
using Tidrel.Desktop.Sdk;
using Tidrel.Engine;

namespace Tidrel.Desktop.Launch;

/// <summary>
/// The program's data folder: marked as the program's on first use, held by one running instance at a time (an
/// operating-system lock on a file inside it), and, for <c>--reset</c>, emptied of the program's own files only, and
/// only when it carries the mark.
/// </summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>The small file that marks a folder as the program's.</summary>
    public const string MarkerFileName = ".tidrel-data";

    /// <summary>Held locked while an instance runs (the lock goes with the process, also when it is killed).</summary>
    public const string LockFileName = ".tidrel.lock";

    /// <summary>Who holds the lock: process id, machine and start time, for the line a second instance prints.</summary>
    public const string HolderFileName = ".tidrel.holder";

    private const string MarkerText = "This folder holds the data of Tidrel. \"--reset\" deletes only Tidrel's own files in it.\n";

    /// <summary>The files the program writes at the top of its data folder.</summary>
    public static readonly IReadOnlyList<string> KnownFiles =
    [
        PlayerPrefs.FileName,
        DesktopSdkSettings.AnalyticsLogFileName,
        DesktopSdkSettings.DefaultRemoteConfigFileName,
        DesktopAdvertisingIdentifierPlatform.FileName,
        ConfigTools.LastPatchFilename,
        ConfigTools.LastCounterPatchFilename,
        // The installation identifiers of the SDK stand-ins.
        "analytics_instance_id.txt",
        "analytics_installation_token.txt",
        "attribution_device_id.txt",
        "attribution_first_launch.txt",
        "push_token.txt",
        ProgramLog.FileName,
        GameLauncher.LocalAdServerPortFileName,
        GameLauncher.StartupJitProfileFileName,
        Tidrel.Engine.Serialization.SceneContentRecord.FileName,
        HolderFileName,
    ];

    /// <summary>The folders the program writes (all their content is the program's).</summary>
    public static readonly IReadOnlyList<string> KnownFolders =
    [
        AssetsUtility.TemporaryFilesRelativePath,
        AssetsUtility.ResourcesRelativePath,
        DesktopCrashReporter.FolderName,
    ];

    private readonly FileStream? lockStream;

    private DataFolder(string path, FileStream? lockStream)
    {
        Path = path;
        this.lockStream = lockStream;
    }

    public string Path { get; }

    /// <summary>
    /// Takes the folder for this run: refuses a file in its place and, for a reset, a folder that is not the
    /// program's (before anything is written); then takes the instance lock, resets when asked, and marks the folder.
    /// </summary>
    /// <exception cref="DataFolderException">The folder cannot be used; the message is the one line to print.</exception>
    public static DataFolder Open(string path, bool reset)
    {
        path = System.IO.Path.GetFullPath(path);
        if (File.Exists(path)) throw new DataFolderException($"the data folder {path} is a file, not a folder.");
        if (reset && Directory.Exists(path) && !IsMarked(path) && Directory.EnumerateFileSystemEntries(path).Any())
        {
            throw new DataFolderException($"--reset refused: {path} is not a Tidrel data folder (it has no {MarkerFileName} and is not empty); nothing was deleted.");
        }
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"the data folder {path} cannot be created: {e.Message}");
        }
        var lockStream = TakeLock(path);
        var folder = new DataFolder(path, lockStream);
        if (lockStream is null) return folder;
        try
        {
            if (reset) folder.DeleteOwnFiles();
            folder.Mark();
            folder.WriteHolder();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written is reported by each writer once; the run goes on with what it has.
            Console.Error.WriteLine($"tidrel: the data folder {path} cannot be written: {e.Message}");
        }
        return folder;
    }

    public static bool IsMarked(string path) => File.Exists(System.IO.Path.Combine(path, MarkerFileName));

    public void Dispose() => lockStream?.Dispose();

    /// <summary>The lock, or null when the folder cannot be written at all (the run goes on; its writers say so once).</summary>
    private static FileStream? TakeLock(string path)
    {
        var lockPath = System.IO.Path.Combine(path, LockFileName);
        try
        {
            // FileShare.None takes an exclusive operating-system lock (flock on Unix, a sharing lock on Windows).
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException)
        {
            // A read-only folder: an existing lock file is still locked for reading; without one there is nothing to lock.
            try
            {
                if (File.Exists(lockPath)) return new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None);
            }
            catch (UnauthorizedAccessException)
            {
            }
            catch (IOException)
            {
                throw InUse(path);
            }
            Console.Error.WriteLine($"tidrel: the data folder {path} cannot be written; nothing this run changes is kept.");
            return null;
        }
        catch (IOException)
        {
            throw InUse(path);
        }
    }

    private static DataFolderException InUse(string path) =>
        new($"the data folder {path} is in use by another Tidrel ({DescribeHolder(path)}); one instance per data folder.");

    private static string DescribeHolder(string path)
    {
        var text = BoundedFile.TryReadAllText(System.IO.Path.Combine(path, HolderFileName), 4096, out _);
        return string.IsNullOrWhiteSpace(text) ? "holder unknown" : text.Trim();
    }

    private void WriteHolder()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        var text = string.Create(CultureInfo.InvariantCulture, $"process {Environment.ProcessId} on {Environment.MachineName}, started {self.StartTime.ToUniversalTime():yyyy-MM-dd HH:mm:ss} UTC");
        AtomicFile.WriteAllText(System.IO.Path.Combine(Path, HolderFileName), text + "\n");
    }

    private void Mark()
    {
        var marker = System.IO.Path.Combine(Path, MarkerFileName);
        if (!File.Exists(marker)) AtomicFile.WriteAllText(marker, MarkerText);
    }

    /// <summary>Deletes the program's own files and folders (a folder where a file belongs, or the reverse, is left).</summary>
    private void DeleteOwnFiles()
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(Path).ToList())
        {
            var name = System.IO.Path.GetFileName(entry);
            if (KnownFolders.Contains(name) && Directory.Exists(entry) && !IsLink(entry))
            {
                Directory.Delete(entry, recursive: true);
            }
            else if (IsOwnFile(name) && File.Exists(entry))
            {
                File.Delete(entry);
            }
        }
    }

    /// <summary>A known file, a dated copy of damaged preferences, or a temporary file an atomic write of one left.</summary>
    private static bool IsOwnFile(string name)
    {
        if (KnownFiles.Contains(name)) return true;
        if (name.StartsWith(PlayerPrefs.FileName + ".", StringComparison.Ordinal) && name.EndsWith(".corrupt", StringComparison.Ordinal)) return true;
        if (AtomicFile.IsLeftover(name))
        {
            var target = name[1..name.LastIndexOf('.', name.Length - 5)];
            return KnownFiles.Contains(target) || target == MarkerFileName;
        }
        return false;
    }

    /// <summary>A link is not followed: what it points to is not in the data folder.</summary>
    private static bool IsLink(string path) => new DirectoryInfo(path).LinkTarget is not null;
}

/// <summary>The data folder cannot be used; the message is the line the program prints before it exits with 2.</summary>
public sealed class DataFolderException(string message) : Exception(message);
