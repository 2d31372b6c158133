namespace Tidrel.Engine;

/// <summary>The headless default: records and logs the addresses it is asked to open and opens nothing.</summary>
public sealed class LoggingUrlOpener : IUrlOpener
{
    private readonly List<string> opened = new();

    /// <summary>The addresses asked to be opened, in order.</summary>
    public IReadOnlyList<string> Opened
    {
        get
        {
            lock (opened) return opened.ToArray();
        }
    }

    /// <inheritdoc />
    public void Open(string url)
    {
        lock (opened) opened.Add(url);
        Debug.Log($"OpenURL: {url}");
    }
}
