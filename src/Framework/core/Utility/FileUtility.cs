namespace Halvern.Utility;

/// <summary>File helpers of the framework.</summary>
public static class FileUtility
{
    /// <summary>
    /// Writes <paramref name="text"/> to <paramref name="path"/> atomically: a temporary file next to it is written,
    /// flushed to disk and renamed over the target (the folder flushed too), so readers see either the old or the new
    /// content, and the new one survives a power cut once this returns.
    /// </summary>
    public static void WriteAllTextAtomic(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(text);
        Tidrel.Engine.AtomicFile.WriteAllText(path, text);
    }

    /// <summary>Deletes a file if it exists; true when it no longer exists afterwards.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
