namespace Tidrel.Engine;

/// <summary>
/// Reads a file the program keeps or is given, whole, but only when it is a regular file no larger than a limit: a
/// device, pipe or folder in its place, or a file grown beyond any sensible size, is refused with a reason instead of
/// freezing the program or filling its memory.
/// </summary>
public static class BoundedFile
{
    /// <summary>
    /// The bytes of <paramref name="path"/>, or null with <paramref name="problem"/> saying why not (null problem and
    /// null bytes: the file does not exist).
    /// </summary>
    public static byte[]? TryReadAllBytes(string path, long maxBytes, out string? problem)
    {
        problem = null;
        switch (NativeFiles.IsRegularFile(path))
        {
            case null:
                if (Directory.Exists(path)) goto case false;
                if (!File.Exists(path)) return null;
                problem = "it cannot be examined";
                return null;
            case false:
                problem = Directory.Exists(path) ? "a folder is in its place" : "it is not a regular file";
                return null;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            // The length is only a hint (the file may grow while it is read): the read itself stops past the limit.
            if (stream.Length > maxBytes)
            {
                problem = $"it is larger than {Describe(maxBytes)}";
                return null;
            }
            var buffer = new MemoryStream((int)Math.Min(stream.Length + 1, maxBytes + 1));
            var chunk = new byte[Math.Min(64 * 1024, maxBytes + 1)];
            while (true)
            {
                int n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length));
                if (n == 0) break;
                buffer.Write(chunk, 0, n);
                if (buffer.Length > maxBytes)
                {
                    problem = $"it is larger than {Describe(maxBytes)}";
                    return null;
                }
            }
            return buffer.ToArray();
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            problem = "it may not be read";
            return null;
        }
        catch (IOException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The text of <paramref name="path"/> as UTF-8 (a byte-order mark is dropped); null as for the bytes.</summary>
    public static string? TryReadAllText(string path, long maxBytes, out string? problem)
    {
        var bytes = TryReadAllBytes(path, maxBytes, out problem);
        if (bytes is null) return null;
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>True for a regular file (after links); false for a folder, device, pipe or socket; null when absent.</summary>
    public static bool? IsRegularFile(string path) => NativeFiles.IsRegularFile(path);

    /// <summary>A byte count for messages: whole megabytes or kilobytes as "4 MB" or "64 KB", else "N bytes".</summary>
    public static string Describe(long bytes) => bytes switch
    {
        >= 1 << 20 when bytes % (1 << 20) == 0 => $"{bytes >> 20} MB",
        >= 1 << 10 when bytes % (1 << 10) == 0 => $"{bytes >> 10} KB",
        _ => $"{bytes} bytes",
    };
}
