using Halvern.Data.Config;
using Halvern.Utility;

namespace Halvern.Assets;

/// <summary>
/// The asset cache's primitive operations on files and their ".meta" records, on paths relative to the persistent
/// data directory (or to the directory kind given).
/// </summary>
public static class Cache
{
    /// <summary>Where the cache lives: the persistent data folder.</summary>
    public const PathType CacheTargetDirectory = PathType.PersistentDataPath;
    /// <summary>The extension of a cached file's metadata record.</summary>
    public const string MetaExtension = ".meta";

    /// <summary>True when the file at exactly <paramref name="relativePath"/> and its ".meta" both exist.</summary>
    public static bool ContainsFile(string relativePath, PathType directory = CacheTargetDirectory)
        => AssetsFileUtility.FileExists(relativePath, directory) && AssetsFileUtility.FileExists(relativePath + MetaExtension, directory);

    /// <summary>Writes the ".meta" of an existing file.</summary>
    /// <exception cref="InvalidOperationException">There is no file at <paramref name="relativePath"/>.</exception>
    public static void CreateFileMeta(string relativePath, uint version, string? mimeType, string? fileExtension, PathType directory = CacheTargetDirectory)
    {
        if (!AssetsFileUtility.FileExists(relativePath, directory))
            throw new InvalidOperationException("Meta file cannot be created for non existing file: \"" + relativePath + "\".");
        SaveFileMeta(new AssetMetadata(version, mimeType, fileExtension), relativePath + MetaExtension, directory);
    }

    /// <summary>Reads a metadata file.</summary>
    /// <exception cref="FormatException">The file is not a valid metadata record.</exception>
    public static AssetMetadata LoadFileMeta(string fileMetaPath, PathType directory = CacheTargetDirectory)
        => AssetMetadata.FromJson(ReadRecordText(AssetsFileUtility.GetFullPath(fileMetaPath, directory)));

    /// <summary>A record is a line of JSON; anything this large is not one.</summary>
    public const long MaxRecordBytes = 64 * 1024;

    /// <exception cref="FormatException">The record is not a regular file of sensible size.</exception>
    private static string ReadRecordText(string fullPath)
    {
        var text = Tidrel.Engine.BoundedFile.TryReadAllText(fullPath, MaxRecordBytes, out var problem);
        if (problem is not null) throw new FormatException("The metadata cannot be read: " + problem + ".");
        return text ?? throw new FileNotFoundException("The metadata file does not exist.", fullPath);
    }

    /// <summary>The metadata at <paramref name="fileMetaPath"/>, or null when it is missing or unreadable (logged).</summary>
    public static AssetMetadata? TryLoadFileMeta(string fileMetaPath, PathType directory = CacheTargetDirectory)
    {
        if (!AssetsFileUtility.FileExists(fileMetaPath, directory)) return null;
        try
        {
            return LoadFileMeta(fileMetaPath, directory);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            if (FirstReport(AssetsFileUtility.GetFullPath(fileMetaPath, directory)))
                Log.ErrorFormat("Cache metadata '{0}' cannot be read, the cached file is treated as missing: {1}", fileMetaPath, e.Message);
            return null;
        }
    }

    /// <summary>Writes a cached file's metadata record atomically.</summary>
    public static void SaveFileMeta(AssetMetadata assetMetadata, string fileMetaPath, PathType directory = CacheTargetDirectory)
    {
        ArgumentNullException.ThrowIfNull(assetMetadata);
        AssetsFileUtility.WriteAllText(fileMetaPath, assetMetadata.ToJson(), directory);
    }

    /// <summary>The recorded version of a cached file.</summary>
    /// <exception cref="FileNotFoundException">The file or its metadata is not in the cache.</exception>
    public static uint GetFileVersion(string relativePath, PathType directory = CacheTargetDirectory)
    {
        if (!ContainsFile(relativePath, directory))
            throw new FileNotFoundException("File \"" + relativePath + "\" could not be found in cache.");
        return LoadFileMeta(relativePath + MetaExtension, directory).fileVersion;
    }

    /// <summary>
    /// Whether the file cached under <paramref name="relativePath"/> has a version of at least
    /// <paramref name="requiredVersion"/> (false when it is not cached). The file is the one its record names: the path
    /// itself, or the path plus the extension the download received from its Content-Type.
    /// </summary>
    public static bool IsCachedVersionUpToDate(string relativePath, uint requiredVersion, PathType directory = CacheTargetDirectory)
    {
        if (!AssetsFileUtility.FileExists(relativePath + MetaExtension, directory)) return false;
        var metadata = TryLoadFileMeta(relativePath + MetaExtension, directory);
        if (metadata is null || RecordedExtension(metadata, relativePath) is not { } extension) return false;
        if (!AssetsFileUtility.FileExists(relativePath + extension, directory)) return false;
        // A file still without extension beside a record that names one: a download stopped between the two, so the
        // typed file may be older than the record says.
        if (extension.Length > 0 && AssetsFileUtility.FileExists(relativePath, directory)) return false;
        if (!HasRecordedSize(relativePath + extension, metadata, directory)) return false;
        if (metadata.fileVersion > requiredVersion)
            Log.WarningFormat("Cached resource '{0}' version is higher than required. It can cause unexpected error in future updates.", relativePath);
        return metadata.fileVersion >= requiredVersion;
    }

    /// <summary>
    /// The name of the file cached under <paramref name="relativePath"/>: the path plus the extension its record names
    /// (the path itself without a readable record or when the record names none). The file need not exist.
    /// </summary>
    public static string GetCachedFileName(string relativePath, PathType directory = CacheTargetDirectory)
    {
        var metadata = TryLoadFileMeta(relativePath + MetaExtension, directory);
        return relativePath + (metadata is null ? string.Empty : RecordedExtension(metadata, relativePath) ?? string.Empty);
    }

    /// <summary>
    /// The extension a record names, or null (logged) when it is not a plain extension: a record is outside input and
    /// must not lead a cached name out of its folder.
    /// </summary>
    private static string? RecordedExtension(AssetMetadata metadata, string relativePath)
    {
        var extension = metadata.fileExtension ?? string.Empty;
        if (extension.Length == 0) return extension;
        if (extension.Length > 1 && extension[0] == '.' && extension.Skip(1).All(char.IsAsciiLetterOrDigit)) return extension;
        Log.ErrorFormat("Cache metadata of '{0}' names the extension '{1}', which is no file extension; the file is treated as missing.", relativePath, extension);
        return null;
    }

    /// <summary>The cached file of a download address and whether its version is at least <paramref name="version"/>; null when not cached.</summary>
    public static string? GetCachedFilePathForUrl(string url, uint version, out bool isUpToDate)
    {
        var path = AssetsUtility.GetTemporaryCachePathForUrl(url, out var metadata);
        if (metadata is null || !AssetsFileUtility.FileExists(path, CacheTargetDirectory))
        {
            isUpToDate = false;
            return null;
        }
        if (!string.IsNullOrEmpty(metadata.fileExtension) && AssetsFileUtility.FileExists(AssetsUtility.GetTemporaryBaseName(url), CacheTargetDirectory))
        {
            // A file still without extension beside a record that names one: an earlier build wrote the record before
            // the file took its final name and was stopped in between, so the file under the extension may be older
            // than its record says. Downloaded again (the download removes the stray copy).
            Log.WarningFormat("Cached resource for URL '{0}' was left unfinished by an interrupted download; it is downloaded again.", LogMasking.Mask(url));
            isUpToDate = false;
            return path;
        }
        if (metadata.fileVersion < version || !HasRecordedSize(path, metadata))
        {
            isUpToDate = false;
            return path;
        }
        isUpToDate = true;
        if (metadata.fileVersion > version)
            Log.WarningFormat("Cached resource for URL '{0}' version is higher than required. It can cause unexpected error in future updates.", LogMasking.Mask(url));
        return path;
    }

    /// <summary>
    /// Moves a cached file (under the extension its record names) and its ".meta" when both exist. When the target
    /// file or record is taken, logs "Cannot move file to the occupied path." and moves neither: a record never ends up
    /// beside a file it does not describe, nor a file without its record.
    /// </summary>
    /// <returns>Whether the file and its record were moved.</returns>
    public static bool MoveFile(string oldRelativePath, string newRelativePath, PathType directory = CacheTargetDirectory)
    {
        var oldMeta = oldRelativePath + MetaExtension;
        var newMeta = newRelativePath + MetaExtension;
        if (!AssetsFileUtility.FileExists(oldMeta, directory)) return false;
        var extension = string.Empty;
        if (!AssetsFileUtility.FileExists(oldRelativePath, directory))
        {
            var metadata = TryLoadFileMeta(oldMeta, directory);
            extension = metadata is null ? string.Empty : RecordedExtension(metadata, oldRelativePath) ?? string.Empty;
            if (extension.Length == 0 || !AssetsFileUtility.FileExists(oldRelativePath + extension, directory)) return false;
        }
        var oldFile = oldRelativePath + extension;
        var newFile = newRelativePath + extension;
        if (IsOccupied(newFile, directory) || IsOccupied(newMeta, directory))
        {
            Log.Error(AssetsFileUtility.OccupiedPathError);
            return false;
        }
        AssetsFileUtility.MoveFile(oldFile, newFile, directory);
        if (!AssetsFileUtility.FileExists(newFile, directory)) return false;
        AssetsFileUtility.MoveFile(oldMeta, newMeta, directory);
        return true;
    }

    private static bool IsOccupied(string relativePath, PathType directory)
        => AssetsFileUtility.FileExists(relativePath, directory) || AssetsFileUtility.DirectoryExists(relativePath, directory);

    /// <summary>
    /// Deletes a cached file and its ".meta" (next to it, or next to its name without extension), then, when asked,
    /// the parent folders that became empty.
    /// </summary>
    public static void DeleteFile(string relativePath, bool deleteEmptyParentDirectories, PathType directory = CacheTargetDirectory)
    {
        // A folder where the file or its record belongs is not the cache's: neither of the pair is removed.
        if (FindFolderInPlace(relativePath, directory) is not null
            || (GetPathWithoutExtension(relativePath) is var stem && stem != relativePath && FindFolderInPlace(stem, directory) is not null))
            return;
        var meta = relativePath + MetaExtension;
        if (AssetsFileUtility.FileExists(meta, directory))
        {
            AssetsFileUtility.DeleteFile(meta, directory);
        }
        else
        {
            var withoutExtension = GetPathWithoutExtension(relativePath) + MetaExtension;
            if (AssetsFileUtility.FileExists(withoutExtension, directory)) AssetsFileUtility.DeleteFile(withoutExtension, directory);
        }
        AssetsFileUtility.DeleteFile(relativePath, directory);
        if (deleteEmptyParentDirectories) RemoveEmptyParentDirectories(relativePath, directory);
    }

    /// <summary>
    /// The cached files below <paramref name="relativeDirectory"/> (all depths), named by their ".meta" records:
    /// each record's path relative to the directory with ".meta" removed, followed by the recorded extension.
    /// </summary>
    public static List<string> GetFilesInDirectory(string relativeDirectory, PathType directory = CacheTargetDirectory)
    {
        var files = new List<string>();
        if (!AssetsFileUtility.DirectoryExists(relativeDirectory, directory)) return files;
        foreach (var metaFile in AssetsFileUtility.GetFilesRecursive(relativeDirectory, "*" + MetaExtension, directory))
        {
            if (!metaFile.EndsWith(MetaExtension, StringComparison.Ordinal)) continue;
            string content;
            try
            {
                content = ReadRecordText(metaFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                if (FirstReport(metaFile)) Log.ErrorFormat("Cache metadata '{0}' cannot be read: {1}", AssetsFileUtility.GetRelativePath(metaFile, directory), e.Message);
                continue;
            }
            if (content.Length == 0) continue;
            var relative = AssetsFileUtility.GetRelativePath(metaFile, directory).Replace(MetaExtension, string.Empty, StringComparison.Ordinal);
            string extension;
            try
            {
                extension = AssetMetadata.FromJson(content).fileExtension;
            }
            catch (FormatException e)
            {
                // Listed without extension so that cleaning still finds (and removes) the broken record.
                Log.ErrorFormat("Cache metadata '{0}' is not valid: {1}", metaFile, e.Message);
                extension = string.Empty;
            }
            files.Add(relative + extension);
        }
        return files;
    }

    /// <summary>When the cached file was last read, in UTC.</summary>
    public static DateTime GetLastAccessTimeToFile(string relativePath, PathType directory = CacheTargetDirectory)
        => AssetsFileUtility.GetLastAccessTimeUtc(relativePath, directory);

    /// <summary>
    /// From <paramref name="relativePath"/> upwards: deletes each level that is an existing empty folder; stops at the
    /// first folder that cannot be deleted.
    /// </summary>
    public static void RemoveEmptyParentDirectories(string relativePath, PathType directory = CacheTargetDirectory)
    {
        var path = relativePath.TrimEnd('/', '\\');
        while (path.Length > 0)
        {
            try
            {
                if (!AssetsFileUtility.DeleteEmptyDirectory(path, directory)) return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return;
            }
            int separator = path.LastIndexOfAny(['/', '\\']);
            path = separator < 0 ? string.Empty : path[..separator];
        }
    }

    /// <summary>
    /// False (with a warning) when the record names a size or a hash and the file at <paramref name="relativePath"/> has
    /// another: a file cut short or damaged on the disk is downloaded again instead of being shown.
    /// </summary>
    private static bool HasRecordedSize(string relativePath, AssetMetadata metadata, PathType directory = CacheTargetDirectory)
    {
        if (metadata.fileSize < 0) return true;
        long actual;
        try
        {
            actual = new FileInfo(AssetsFileUtility.GetFullPath(relativePath, directory)).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (actual != metadata.fileSize)
        {
            Log.WarningFormat("Cached file '{0}' has {1} bytes where its record says {2}; it is downloaded again.", relativePath, actual, metadata.fileSize);
            return false;
        }
        if (metadata.fileHash is null) return true;
        string? hash;
        try
        {
            hash = AssetMetadata.HashOf(AssetsFileUtility.GetFullPath(relativePath, directory));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (string.Equals(hash, metadata.fileHash, StringComparison.OrdinalIgnoreCase)) return true;
        Log.WarningFormat("Cached file '{0}' does not have the content its record names (its hash differs); it is downloaded again.", relativePath);
        return false;
    }

    private static readonly HashSet<string> ReportedFolders = new(StringComparer.Ordinal);
    private static readonly HashSet<string> ReportedRecords = new(StringComparer.Ordinal);

    /// <summary>
    /// True the first time a damaged record is reported in this run (cleaning and lookups read it again and again); a
    /// record rewritten since is reported anew.
    /// </summary>
    private static bool FirstReport(string fullPath)
    {
        string key;
        try
        {
            var info = new FileInfo(fullPath);
            key = info.Exists ? $"{fullPath}|{info.Length}|{info.LastWriteTimeUtc.Ticks}" : fullPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            key = fullPath;
        }
        lock (ReportedRecords) return ReportedRecords.Add(key);
    }

    /// <summary>
    /// The path of a folder standing where the cache file <paramref name="baseRelativePath"/> (under any extension the
    /// cache gives) or its record belongs, or null. Each such folder is logged once per run.
    /// </summary>
    public static string? FindFolderInPlace(string baseRelativePath, PathType directory = CacheTargetDirectory)
        => FindFolderInPlace(baseRelativePath, directory, report: true);

    /// <summary>As above; <paramref name="report"/> false leaves the telling to the caller (a failed download says it).</summary>
    public static string? FindFolderInPlace(string baseRelativePath, PathType directory, bool report)
    {
        foreach (var suffix in FolderSuffixes)
        {
            var candidate = baseRelativePath + suffix;
            if (!AssetsFileUtility.DirectoryExists(candidate, directory)) continue;
            if (!report) return candidate;
            bool first;
            lock (ReportedFolders) first = ReportedFolders.Add(AssetsFileUtility.GetFullPath(candidate, directory));
            if (first)
                Log.WarningFormat("Cache entry '{0}' is a folder, not a file: it and the cached file that goes with it are left as they are.", candidate);
            return candidate;
        }
        return null;
    }

    private static readonly string[] FolderSuffixes = ["", MetaExtension, ".mp4", ".html", ".png", ".gif", ".jpg"];

    private static string GetPathWithoutExtension(string relativePath)
    {
        int separator = relativePath.LastIndexOfAny(['/', '\\']);
        int dot = relativePath.LastIndexOf('.');
        return dot > separator ? relativePath[..dot] : relativePath;
    }
}
