namespace Tidrel.Engine;

/// <summary>Opens an address with the operating system (a browser, the store).</summary>
public interface IUrlOpener
{
    void Open(string url);
}
