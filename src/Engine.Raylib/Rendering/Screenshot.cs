using RL = Raylib_cs.Raylib;

namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>Saves what has been drawn into the window's back buffer as a PNG file.</summary>
internal static class Screenshot
{
    /// <summary>
    /// Reads the window's pixels (call after drawing, before the buffers are swapped) and writes them to
    /// <paramref name="path"/> through a temporary file and a rename, so a reader never sees half a file.
    /// </summary>
    public static bool Save(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string dir = Path.GetDirectoryName(full) ?? ".";
            Directory.CreateDirectory(dir);
            // raylib picks the format from the extension, so the temporary name ends in .png too.
            string temp = Path.Combine(dir, "." + Path.GetFileNameWithoutExtension(full) + "." + Environment.ProcessId + ".tmp.png");
            var image = RL.LoadImageFromScreen();
            bool ok;
            try
            {
                ok = RL.ExportImage(image, temp);
            }
            finally
            {
                RL.UnloadImage(image);
            }
            if (!ok || !File.Exists(temp))
            {
                Debug.LogError($"Screenshot: could not write {full}.");
                return false;
            }
            File.Move(temp, full, overwrite: true);
            Debug.Log($"Screenshot saved: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError($"Screenshot: could not write {path}: {e.Message}");
            return false;
        }
    }
}
