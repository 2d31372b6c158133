using Process = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using Halvern.Utility;
using Tidrel.Engine;

namespace Tidrel.Desktop.Launch;

/// <summary>
/// Opens addresses in the desktop's browser. Only web and store addresses are opened; a store address
/// ("market://details?id=...") has no handler on a desktop, so its web page on the store is opened instead. The address
/// is passed as one argument to the opener, never through a shell.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private const string StoreWebPage = "https://play.google.com/store/apps/";

    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Debug.LogWarning($"OpenURL: refused '{LogMasking.Mask(url)}': not an absolute address.");
            return;
        }
        string target;
        switch (uri.Scheme)
        {
            case "http":
            case "https":
                target = uri.AbsoluteUri;
                break;
            case "market":
                target = StoreWebPage + uri.Host + uri.Query;
                break;
            default:
                Debug.LogWarning($"OpenURL: refused '{LogMasking.Mask(url)}': only http, https and market addresses are opened.");
                return;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(target);
            using var process = Process.Start(psi);
            Debug.Log($"OpenURL: {LogMasking.Mask(target)}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"OpenURL: could not open '{LogMasking.Mask(target)}' ({e.Message}).");
        }
    }
}
