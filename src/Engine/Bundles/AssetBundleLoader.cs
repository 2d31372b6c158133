/*
 * Reads bundles on worker threads and publishes them from the frame loop. Enqueue starts a reader
 * task and adds a pending item; OnPhase, run at EarlyUpdate, copies progress into the request or,
 * once the task has completed, passes its result to Register, which adds to Loaded. Get creates
 * the system on first use. AssetBundle.LoadFromFile calls Register directly, so both paths share
 * the name check.
 */
namespace Tidrel.Engine;

/// <summary>
/// The engine system behind asynchronous bundle loads: files are read on worker threads, and once per frame the
/// pending requests take the readers' progress and the finished ones are completed on the main thread.
/// </summary>
internal sealed class AssetBundleLoader : IFrameSystem
{
    private readonly List<Pending> pending = new();

    public List<AssetBundle> Loaded { get; } = new();

    public static AssetBundleLoader Get()
    {
        var runtime = EngineRuntime.Current;
        var loader = runtime.GetSystem<AssetBundleLoader>();
        if (loader is null)
        {
            loader = new AssetBundleLoader();
            runtime.AddSystem(loader, FramePhase.EarlyUpdate);
        }
        return loader;
    }

    public AssetBundleCreateRequest Enqueue(string path)
    {
        var request = new AssetBundleCreateRequest(path);
        var item = new Pending(request);
        var work = BackgroundWork.Begin();
        item.Reader = Task.Run(() =>
        {
            try
            {
                // The callback runs on the worker; its volatile write pairs with the volatile read
                // in OnPhase.
                return AssetBundleReader.Read(path, p => Volatile.Write(ref item.Progress, p));
            }
            finally
            {
                // In a finally block so the work begun above is ended even when the read throws.
                work.End();
            }
        });
        // Added after Reader is assigned, because OnPhase uses Reader without a null check.
        pending.Add(item);
        return request;
    }

    public void OnPhase(FramePhase phase)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var item = pending[i];
            if (item.Reader!.IsCompleted)
            {
                // Stepping i back keeps the item that slides into this slot from being skipped:
                // removing index 0 makes i -1, and the loop returns to 0.
                pending.RemoveAt(i--);
                item.Request.assetBundle = Register(item.Request.Path, item.Reader.Result);
                item.Request.Complete();
            }
            else
            {
                // Never report 1 before the bundle is there.
                item.Request.progress = Math.Min(Volatile.Read(ref item.Progress), 0.99f);
            }
        }
    }

    public AssetBundle? Register(string path, AssetBundleReader.Result read)
    {
        if (read.Assets is null)
        {
            Debug.LogError($"Asset bundle '{path}' could not be read: {read.Error}");
            return null;
        }
        foreach (var loaded in Loaded)
        {
            if (loaded.name == read.Name)
            {
                Debug.LogError($"Asset bundle '{path}' cannot be loaded: a bundle named '{read.Name}' is already loaded.");
                return null;
            }
        }
        var bundle = new AssetBundle(read.Name!, read.Assets);
        Loaded.Add(bundle);
        return bundle;
    }

    public void Shutdown()
    {
        // Iterates a copy because Unload removes the bundle from Loaded while the runtime is
        // running.
        foreach (var bundle in Loaded.ToArray()) bundle.Unload(true);
        pending.Clear();
    }

    private sealed class Pending(AssetBundleCreateRequest request)
    {
        public readonly AssetBundleCreateRequest Request = request;
        public Task<AssetBundleReader.Result>? Reader;
        public float Progress;
    }
}
