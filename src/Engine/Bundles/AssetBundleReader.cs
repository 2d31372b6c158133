/*
 * Turns a zip file into a Result that holds either a name and assets or an error message. Entries
 * are read fully into memory, so the file is closed before Read returns. No state is kept between
 * calls: queued loads run it on a worker thread, direct loads on the caller's.
 */
using System.IO.Compression;
using System.Text;

namespace Tidrel.Engine;

/// <summary>Reads a bundle file into memory, entry by entry, reporting the share of entries read.</summary>
internal static class AssetBundleReader
{
    internal sealed record Result(string? Name, Dictionary<string, byte[]>? Assets, string? Error);

    public static Result Read(string path, Action<float>? progress)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
            using var zip = new ZipArchive(stream, ZipArchiveMode.Read);
            var entries = zip.Entries;
            var assets = new Dictionary<string, byte[]>(entries.Count, StringComparer.Ordinal);
            string? bundleName = null;
            for (int i = 0; i < entries.Count; i++)
            {
                var entry = entries[i];
                if (entry.FullName.EndsWith('/')) continue; // a folder
                var data = new byte[entry.Length];
                // A stream shorter than the declared length throws EndOfStreamException, an
                // IOException, so it becomes an error result.
                using (var entryStream = entry.Open()) entryStream.ReadExactly(data);
                if (entry.FullName == AssetBundle.NameEntry) bundleName = Encoding.UTF8.GetString(data).Trim();
                else assets[entry.FullName] = data;
                // Folder entries count in the total but report nothing themselves; the third of
                // four entries reports 0.75.
                progress?.Invoke((i + 1f) / entries.Count);
            }
            if (string.IsNullOrEmpty(bundleName)) bundleName = System.IO.Path.GetFileNameWithoutExtension(path);
            return new Result(bundleName, assets, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
        {
            return new Result(null, null, e.Message);
        }
    }
}
