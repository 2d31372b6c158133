using System.Collections;
using Halvern.Data.Config;
using Tidrel.Engine;

namespace Halvern.Assets;

/// <summary>
/// Loads a request's file once it is on the disk: bundles asynchronously through a routine of the frame host that
/// reports the load's progress every frame, textures by decoding PNG or JPEG bytes.
/// </summary>
public sealed class AssetsResourcesLoader
{
    /// <summary>The error of a bundle that cannot be loaded.</summary>
    public const string BundleLoadError = "Requested asset bundle cannot be loaded. Make sure it has not been loaded already.";
    /// <summary>The error of a file that is not a PNG or JPEG image.</summary>
    public const string TextureLoadError = "Requested texture cannot be loaded. Make sure it is encoded as jpg or png.";
    /// <summary>The error of a bundle load cut short by the framework shutting down.</summary>
    public const string InterruptedError = "The asset bundle load was interrupted by the framework shutting down.";

    private readonly Func<IFrameHostService?> frameHost;
    private readonly List<BundleRequest> loadingBundles = [];

    /// <summary>A loader that runs its routines on the frame host.</summary>
    public AssetsResourcesLoader(Func<IFrameHostService?> frameHost)
    {
        ArgumentNullException.ThrowIfNull(frameHost);
        this.frameHost = frameHost;
    }

    /// <summary>Loads <paramref name="request"/> from the file at <paramref name="relativePath"/> of <paramref name="directory"/>.</summary>
    public void LoadResourceFromFile(AssetRequest request, string relativePath, PathType directory)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.State = AssetRequestState.Loading;
        switch (request)
        {
            case BundleRequest bundleRequest:
                LoadBundle(bundleRequest, AssetsFileUtility.GetFullPath(relativePath, directory));
                break;
            case TextureRequest textureRequest:
                LoadTexture(textureRequest, AssetsFileUtility.GetFullPath(relativePath, directory));
                break;
            default:
                request.State = AssetRequestState.Idle;
                Exceptions.Throw(new ArgumentException(string.Format("Unsupported AssetRequest type: {0}.", request.GetType().FullName)));
                break;
        }
    }

    /// <summary>Ends the bundle loads still running (at shutdown): their partial bundles are released and they fail.</summary>
    public void AbortAll()
    {
        foreach (var request in loadingBundles.ToArray())
        {
            if (request.IsDone) continue;
            request.Bundle?.Unload(true);
            request.Bundle = null;
            request.Error = InterruptedError;
            request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
            request.Finish(false);
        }
        loadingBundles.Clear();
    }

    private void LoadBundle(BundleRequest request, string absolutePath)
    {
        var host = frameHost();
        if (host is null)
        {
            Log.Error("No frame host service is installed: the asset bundle is loaded at once.");
            request.Bundle = AssetBundle.LoadFromFile(absolutePath);
            CompleteBundle(request);
            return;
        }
        loadingBundles.Add(request);
        host.StartRoutine(LoadBundleRoutine(request, absolutePath));
    }

    private IEnumerator LoadBundleRoutine(BundleRequest request, string absolutePath)
    {
        var operation = AssetBundle.LoadFromFileAsync(absolutePath);
        while (!operation.isDone)
        {
            if (request.IsDone) break;
            request.Progress = operation.progress;
            yield return null;
        }
        loadingBundles.Remove(request);
        if (request.IsDone)
        {
            // Aborted meanwhile: release what the load produced.
            operation.assetBundle?.Unload(true);
            yield break;
        }
        request.Bundle = operation.assetBundle;
        CompleteBundle(request);
    }

    private static void CompleteBundle(BundleRequest request)
    {
        if (request.Bundle is null)
        {
            request.Error = BundleLoadError;
            request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
        }
        else
        {
            request.StatusCode = AssetsRequestStatusCode.Success;
        }
        request.Finish(request.StatusCode == AssetsRequestStatusCode.Success);
    }

    private static void LoadTexture(TextureRequest request, string absolutePath)
    {
        Texture2D? texture = null;
        try
        {
            var bytes = File.ReadAllBytes(absolutePath);
            texture = new Texture2D(2, 2);
            if (!texture.LoadImage(bytes)) texture = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.ErrorFormat("Texture file {0} cannot be read: {1}", absolutePath, e.Message);
            texture = null;
        }

        if (texture is null)
        {
            request.Error = TextureLoadError;
            request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
            request.Finish(false);
            return;
        }
        request.LoadedTexture = texture;
        Log.InfoFormat("Loaded Texture from path {0}.", absolutePath);
        request.StatusCode = AssetsRequestStatusCode.Success;
        request.Finish(true);
    }
}
