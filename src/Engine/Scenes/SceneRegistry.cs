/*
 * Switches scenes in two steps: RequestLoad only stores an index and an operation, and a later
 * ProcessPending call tears down the active scene and builds the new one. LoadNow runs both steps
 * back to back. The single pending slot links them, so a newer request replaces one still waiting.
 */
namespace Tidrel.Engine;

/// <summary>The runtime's scenes: the build list, the active scene, the keep-alive scene and pending loads.</summary>
internal sealed class SceneRegistry
{
    private readonly EngineRuntime runtime;
    private (int index, AsyncOperation op)? pending;

    public SceneRegistry(EngineRuntime runtime, IReadOnlyList<SceneDefinition> buildList)
    {
        this.runtime = runtime;
        BuildList = buildList;
        Active = new Scene(-1, "Untitled") { isLoaded = true };
        KeepAlive = new Scene(-1, "DontDestroyOnLoad") { isLoaded = true };
    }

    public IReadOnlyList<SceneDefinition> BuildList { get; }

    public Scene Active { get; private set; }

    public Scene KeepAlive { get; }

    public event Action<Scene>? Loaded;

    public bool HasPending => pending is not null;

    public AsyncOperation RequestLoad(int index)
    {
        // The unsigned casts fold both bounds into one test: -1 becomes 4294967295, which is above
        // any int count.
        if ((uint)index >= (uint)BuildList.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Scene {index} is not in the build list ({BuildList.Count} scenes).");
        var op = new AsyncOperation();
        pending = (index, op);
        return op;
    }

    public AsyncOperation RequestLoad(string name)
    {
        for (int i = 0; i < BuildList.Count; i++)
            if (BuildList[i].Name == name) return RequestLoad(i);
        throw new ArgumentException($"No scene named '{name}' in the build list.", nameof(name));
    }

    /// <summary>Performs a load requested on an earlier frame.</summary>
    public void ProcessPending()
    {
        if (pending is not { } p) return;
        // Cleared before the build, so a load requested by Build or by a Loaded handler waits for
        // the next call.
        pending = null;
        var old = Active;
        // Walks a copy, since destroying a root can change the list.
        foreach (var root in old.roots.ToArray()) runtime.DestroyNow(root);
        old.isLoaded = false;
        var def = BuildList[p.index];
        var scene = new Scene(p.index, def.Name);
        // Set before Build, because data scenes create their objects in the active scene.
        Active = scene;
        def.Build(scene);
        scene.isLoaded = true;
        p.op.Complete();
        Loaded?.Invoke(scene);
    }

    /// <summary>Loads a scene right away (host start-up).</summary>
    public void LoadNow(int index)
    {
        RequestLoad(index);
        ProcessPending();
    }
}
