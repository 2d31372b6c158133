namespace Tidrel.Engine;

/// <summary>Opens an address with the operating system (a browser, the store).</summary>
public interface IUrlOpener
{
    /// <summary>Opens the address (in a browser or store).</summary>
    void Open(string url);
}
