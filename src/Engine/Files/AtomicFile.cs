using System.Text;

namespace Tidrel.Engine;

/// <summary>
/// Writes a file so that a crash at any point leaves either the old or the new content: the bytes go to a temporary
/// file in the same folder, are flushed to the disk, the temporary file then replaces the target, and the folder's
/// entries are flushed too, so the rename itself survives a power cut. When this returns, the content is on the device.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes the text (UTF-8) atomically, as <see cref="WriteAllBytes"/>.</summary>
    public static void WriteAllText(string path, string content) => WriteAllBytes(path, Encoding.UTF8.GetBytes(content));

    /// <summary>Writes the file through a temporary file and a rename: readers see the old or the new content, never a part.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        NativeFiles.FlushFolder(dir);
    }

    /// <summary>True for the temporary files this class leaves behind when killed mid-write (".NAME.XXXXXXXX.tmp").</summary>
    public static bool IsLeftover(string fileName) =>
        fileName.StartsWith('.') && fileName.EndsWith(".tmp", StringComparison.Ordinal) && fileName.Length > 14;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
