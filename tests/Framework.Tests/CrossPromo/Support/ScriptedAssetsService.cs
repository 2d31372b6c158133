/*
 * Implements IAssetsService through a runtime proxy, so the Invoke override receives the
 * interface's calls. A call to DownloadTemporaryResource becomes a Download holding the address
 * and both callbacks, and nothing more happens until the test calls Succeed or Fail on it. That
 * runs the matching callback on the test's own thread with an already finished request.
 */
using System.Reflection;
using Halvern.Assets;

namespace Halvern.Tests.CrossPromo.Support;

/// <summary>
/// An assets service that only records temporary downloads and lets the test finish them; every other operation
/// fails the test. Created with <see cref="Create"/>.
/// </summary>
public class ScriptedAssetsService : DispatchProxy
{
    public List<Download> Downloads { get; } = [];

    public static (IAssetsService Service, ScriptedAssetsService Script) Create()
    {
        var service = Create<IAssetsService, ScriptedAssetsService>();
        // The generated proxy derives from this class and implements the interface, so both tuple
        // items are the same object.
        return (service, (ScriptedAssetsService)(object)service);
    }

    public IEnumerable<string> Urls => Downloads.Select(d => d.Url);

    /// <summary>
    /// Single throws when the address was requested zero times or twice, so the lookup doubles as a
    /// check.
    /// </summary>
    public Download Of(string url) => Downloads.Single(d => d.Url == url);

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod?.Name != nameof(IAssetsService.DownloadTemporaryResource))
        {
            throw new NotSupportedException($"{targetMethod?.Name} is not expected from the cross promotion.");
        }
        // Arguments are read by position: 0 is the address, 3 the success callback and 4 the
        // failure callback. Reordering the interface method's parameters breaks this line.
        Downloads.Add(new Download((string)args![0]!, (Action<IAssetFileDownloadRequest>?)args[3], (Action<IAssetFileDownloadRequest?>?)args[4]));
        return null;
    }

    /// <summary>One started download.</summary>
    public sealed record Download(string Url, Action<IAssetFileDownloadRequest>? Succeeded, Action<IAssetFileDownloadRequest?>? Failed)
    {
        public void Succeed(string localPath) => Succeeded?.Invoke(new FinishedFile(Url, localPath, true));

        public void Fail() => Failed?.Invoke(new FinishedFile(Url, string.Empty, false));
    }

    private sealed class FinishedFile(string url, string destination, bool success) : IAssetFileDownloadRequest
    {
        public bool IsDone => true;

        public bool IsSuccessful => success;

        public int StatusCode { get; set; } = success ? AssetsRequestStatusCode.Success : AssetsRequestStatusCode.BadWebRequest;

        public string Error => success ? string.Empty : "Not Found";

        public string DestinationPath => destination;

        public string? DownloadedFileLocation => null;

        public string FileUrl => url;

        public void StartDownload(Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed)
        {
        }

        public void StartDownload()
        {
        }

        public void CancelDownload()
        {
        }
    }
}
