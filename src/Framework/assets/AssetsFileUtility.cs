using Halvern.Data.Config;
using HalvernApplication = Halvern.Engine.Application;

namespace Halvern.Assets;

/// <summary>
/// File operations of the asset cache on paths relative to a directory kind. Every relative path is resolved inside
/// its directory: one that would leave it ("..", an absolute path) is refused with an <see cref="ArgumentException"/>.
/// The packaged (streaming) assets are read-only: changes aimed there are logged and ignored.
/// </summary>
public static class AssetsFileUtility
{
    /// <summary>The error of an attempt to change the packaged assets.</summary>
    public const string StreamingAssetsModifyError = "You can't modify Streaming Assets in runtime!";
    /// <summary>The error of an attempt to write to the packaged assets.</summary>
    public const string StreamingAssetsWriteError = "You can't write to Streaming assets in runtime!";
    /// <summary>The error of a move onto an existing file.</summary>
    public const string OccupiedPathError = "Cannot move file to the occupied path.";

    /// <summary>The absolute folder of a directory kind (empty for <see cref="PathType.Global"/>, whose paths are absolute).</summary>
    public static string GetDirectory(PathType directory) => directory switch
    {
        PathType.PersistentDataPath => HalvernApplication.PersistentDataPath,
        PathType.StreamingAssets => HalvernApplication.StreamingAssetsPath,
        PathType.DataPath => HalvernApplication.DataPath,
        PathType.Cache => HalvernApplication.TemporaryCachePath,
        _ => string.Empty,
    };

    /// <summary>The absolute path of <paramref name="relativePath"/> inside <paramref name="directory"/>.</summary>
    /// <exception cref="ArgumentException">The path would leave the directory.</exception>
    public static string GetFullPath(string relativePath, PathType directory)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (directory == PathType.Global) return Path.GetFullPath(relativePath);
        var root = Path.GetFullPath(GetDirectory(directory));
        if (Path.IsPathRooted(relativePath) || HasParentSegment(relativePath))
            throw OutsideError(relativePath, directory);
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal) && full != root)
            throw OutsideError(relativePath, directory);
        return full;
    }

    /// <summary>True when a segment of <paramref name="path"/> is "..".</summary>
    public static bool HasParentSegment(string path)
    {
        foreach (var segment in path.Split('/', '\\'))
        {
            if (segment == "..") return true;
        }
        return false;
    }

    internal static ArgumentException OutsideError(string path, PathType directory)
        => new($"The path \"{path}\" leaves the {directory} directory: \"..\" segments and absolute paths are not allowed.");

    /// <summary>True when the file exists under the directory kind.</summary>
    public static bool FileExists(string relativePath, PathType directory) => File.Exists(GetFullPath(relativePath, directory));

    /// <summary>True when the folder exists under the directory kind.</summary>
    public static bool DirectoryExists(string relativePath, PathType directory) => Directory.Exists(GetFullPath(relativePath, directory));

    /// <summary>The file's text.</summary>
    public static string ReadAllText(string relativePath, PathType directory) => File.ReadAllText(GetFullPath(relativePath, directory));

    /// <summary>The file's bytes.</summary>
    public static byte[] ReadAllBytes(string relativePath, PathType directory) => File.ReadAllBytes(GetFullPath(relativePath, directory));

    /// <summary>
    /// Writes UTF-8 text (no byte-order mark) through a temporary file renamed over the target, so readers and a
    /// crash see the old or the new content; creates the parent folder when missing.
    /// </summary>
    public static void WriteAllText(string relativePath, string text, PathType directory)
    {
        if (directory == PathType.StreamingAssets)
        {
            Log.Error(StreamingAssetsWriteError);
            return;
        }
        var full = GetFullPath(relativePath, directory);
        try
        {
            WriteAtomic(full, Utf8.GetBytes(text));
        }
        catch (UnauthorizedAccessException)
        {
            Log.ErrorFormat("Unauthorized access exception while writing file {0}.", full);
        }
    }

    private static readonly System.Text.UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private static void WriteAtomic(string fullPath, byte[] content)
    {
        var folder = Path.GetDirectoryName(fullPath)!;
        // Looking first is cheaper than creating: creating takes the parent folder's lock even when the folder exists.
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N")[..8] + Halvern.Net.FileDownloader.PartialFileExtension);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(content);
            }
            File.Move(temporary, fullPath, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }

    /// <summary>Deletes a file under the directory kind, if it exists.</summary>
    public static void DeleteFile(string relativePath, PathType directory)
    {
        if (directory == PathType.StreamingAssets)
        {
            Log.Error(StreamingAssetsModifyError);
            return;
        }
        var full = GetFullPath(relativePath, directory);
        if (File.Exists(full)) File.Delete(full);
    }

    /// <summary>
    /// Moves a file: nothing happens when the source is missing; an occupied target is logged and left alone;
    /// otherwise the target's folder is created when missing.
    /// </summary>
    public static void MoveFile(string oldRelativePath, string newRelativePath, PathType directory)
    {
        if (directory == PathType.StreamingAssets)
        {
            Log.Error(StreamingAssetsModifyError);
            return;
        }
        var source = GetFullPath(oldRelativePath, directory);
        var target = GetFullPath(newRelativePath, directory);
        if (!File.Exists(source)) return;
        if (File.Exists(target) || Directory.Exists(target))
        {
            Log.Error(OccupiedPathError);
            return;
        }
        var parent = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
        File.Move(source, target);
    }

    /// <summary>Files below <paramref name="relativeDirectory"/> (all depths) matching <paramref name="pattern"/>, as absolute paths.</summary>
    public static IEnumerable<string> GetFilesRecursive(string relativeDirectory, string pattern, PathType directory)
    {
        var full = GetFullPath(relativeDirectory, directory);
        return Directory.Exists(full) ? Directory.EnumerateFiles(full, pattern, SearchOption.AllDirectories) : [];
    }

    /// <summary>Deletes the folder when it exists and is empty; false when it could not be deleted.</summary>
    public static bool DeleteEmptyDirectory(string relativePath, PathType directory)
    {
        if (directory == PathType.StreamingAssets)
        {
            Log.Error(StreamingAssetsModifyError);
            return false;
        }
        var full = GetFullPath(relativePath, directory);
        if (!Directory.Exists(full) || Directory.EnumerateFileSystemEntries(full).Any()) return true;
        Directory.Delete(full, recursive: false);
        return true;
    }

    /// <summary>When the file was last read, in UTC.</summary>
    public static DateTime GetLastAccessTimeUtc(string relativePath, PathType directory) => File.GetLastAccessTimeUtc(GetFullPath(relativePath, directory));

    /// <summary><paramref name="absolutePath"/> relative to the directory, with "/" separators.</summary>
    public static string GetRelativePath(string absolutePath, PathType directory)
    {
        var root = Path.GetFullPath(GetDirectory(directory));
        return Path.GetRelativePath(root, absolutePath).Replace('\\', '/');
    }
}
