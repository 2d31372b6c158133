/*
 * Drives a game frame by frame and keeps the books on its objects: which are alive, which
 * behaviours get updates, what waits to be started or destroyed. An EngineHost constructs the
 * runtime, makes it current, passes frames to RunFrame and ends with Shutdown. Changes of
 * activation arrive through OnComponentAdded, OnEnabledChanged and RefreshActivation, which lead
 * to Wake, EnableBehaviour and DisableBehaviour; these maintain the update lists and the start
 * queue that RunFrame works through. Objects given to ScheduleDestroy wait in two queues until the
 * end of a frame. Game callbacks can change these lists while they are walked, so the loops around
 * them use indexes or copies.
 */
using Tidrel.Engine.Tweening;

namespace Tidrel.Engine;

/// <summary>
/// The state of one running engine: scenes, objects, the frame loop and its schedulers. A host creates one and makes it
/// current; the static facades (<see cref="Time"/>, <see cref="PlayerPrefs"/>, <see cref="SceneManager"/>...) read it.
/// </summary>
public sealed class EngineRuntime
{
    /// <summary>
    /// Set and cleared through MakeCurrent. EngineHost refuses to start while this is set, and
    /// clears it even when Shutdown throws, so a failed shutdown does not block the next host.
    /// </summary>
    private static EngineRuntime? current;

    private readonly List<GameObject> allObjects = new();
    /// <summary>
    /// Destroyed objects still sitting in allObjects: DestroyTree raises it, the sweep in
    /// ProcessDestroys resets it, and ObjectCount subtracts it.
    /// </summary>
    private int destroyedInList;
    /// <summary>
    /// A behaviour's updateSlot is its index here, or -1 when it is not listed; lateUpdateSlot does
    /// the same for the next list. Leaving sets the entry to null, because removing it would shift
    /// the other slots and disturb a loop in progress.
    /// </summary>
    private readonly List<MonoBehaviour?> updateList = new();
    private readonly List<MonoBehaviour?> lateUpdateList = new();
    private int updateHoles, lateHoles;
    private readonly List<MonoBehaviour> pendingStarts = new();
    private readonly List<EngineObject> pendingDestroy = new();
    /// <summary>
    /// The due moment is in game time, so the wait stands still while the application is paused or
    /// TimeScale is 0.
    /// </summary>
    private readonly List<(EngineObject obj, double due)> timedDestroy = new();
    private readonly List<IFrameSystem> systems = new();
    /// <summary>
    /// Indexed by the numeric value of the phase, so FramePhase has to count up from 0 without
    /// gaps. A phase without systems stays null.
    /// </summary>
    private readonly List<IFrameSystem>?[] systemsByPhase = new List<IFrameSystem>?[Enum.GetValues<FramePhase>().Length];

    internal EngineRuntime(HostOptions options)
    {
        Options = options;
        // The constructing thread is taken as the engine's thread, so the host has to be created
        // on the thread that will run the frames.
        MainThreadId = Environment.CurrentManagedThreadId;
        // The parts get this instance handed to them because Current does not return it yet: the
        // host makes it current only after the constructor returns.
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Tweens = new TweenManager(this);
        Messages = new MessageQueue();
        Preferences = new PreferencesStore(Path.Combine(options.DataPath, PreferencesStore.FileName));
        Scenes = new SceneRegistry(this, options.Scenes);
        TimeScale = 1f;
    }

    /// <summary>The running engine. Throws when no host has been started.</summary>
    public static EngineRuntime Current
        => current ?? throw new InvalidOperationException("No engine is running: start a host (HeadlessHost or the window host) first.");

    /// <summary>True while an engine runs in this process.</summary>
    public static bool IsRunning => current is not null;

    /// <summary>The options of the host.</summary>
    public HostOptions Options { get; }

    /// <summary>True when the engine runs without graphics (the headless host): nothing is drawn or shown to anyone.</summary>
    public bool IsBatchMode { get; internal set; }

    /// <summary>The thread the engine runs on.</summary>
    public int MainThreadId { get; }

    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }
    internal TweenManager Tweens { get; }
    internal MessageQueue Messages { get; }
    internal PreferencesStore Preferences { get; }
    internal SceneRegistry Scenes { get; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }
    /// <summary>Game time in seconds since the start.</summary>
    public double Time { get; private set; }
    /// <summary>Real time in seconds since the start (virtual in headless runs).</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Game seconds of the last frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real seconds of the last frame.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>The factor game time runs at.</summary>
    public float TimeScale { get; internal set; }
    /// <summary>
    /// Set only when RunFrame processes pending loads; scene 0, loaded by the host's Start, leaves
    /// it at 0.
    /// </summary>
    internal double LevelLoadTime { get; private set; }
    /// <summary>True while the application is paused.</summary>
    public bool Paused { get; private set; }
    /// <summary>True once the application asked to quit.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>Number of objects alive (for diagnostics and tests).</summary>
    public int ObjectCount => allObjects.Count - destroyedInList;

    internal static void MakeCurrent(EngineRuntime? runtime) => current = runtime;

    /// <summary>Adds a frame system to the phases.</summary>
    public void AddSystem(IFrameSystem system, params FramePhase[] phases)
    {
        systems.Add(system);
        // Systems of one phase run in the order they were added. One added without phases is still
        // found by GetSystem and shut down with the rest.
        foreach (var phase in phases) (systemsByPhase[(int)phase] ??= new List<IFrameSystem>()).Add(system);
    }

    /// <summary>The frame system of the type, or null.</summary>
    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    // ---- Objects ----

    internal void Register(GameObject go)
    {
        allObjects.Add(go);
        // Every object starts as a root of the active scene; OnParentChanged takes it out again
        // once it gets a parent.
        go.scene = Scenes.Active;
        Scenes.Active.roots.Add(go);
    }

    /// <summary>Creates the children a scene load left for later (a search that includes inactive objects sees them all).</summary>
    internal void CreateDeferredChildren()
    {
        // Objects registered by EnsureChildren land at the end of the list and are reached by this
        // same loop, so nested deferred children are created too. A foreach would throw when the
        // list grows.
        for (int i = 0; i < allObjects.Count; i++)
        {
            var go = allObjects[i];
            if (!go.IsDestroyed && go.transform.HasDeferredChildren) go.transform.EnsureChildren();
        }
    }

    /// <summary>The live objects in order of creation; enumerated without allocating (scans run every frame).</summary>
    internal LiveObjects AllObjects() => new(allObjects);

    internal readonly struct LiveObjects
    {
        private readonly List<GameObject> list;

        public LiveObjects(List<GameObject> list) => this.list = list;

        public Enumerator GetEnumerator() => new(list);

        public struct Enumerator
        {
            private readonly List<GameObject> list;
            private int index;

            public Enumerator(List<GameObject> list)
            {
                this.list = list;
                index = -1;
            }

            public readonly GameObject Current => list[index];

            public bool MoveNext()
            {
                // Objects created while enumerating are seen too, as with an index loop.
                while (++index < list.Count)
                    if (!list[index].IsDestroyed) return true;
                return false;
            }
        }
    }

    internal void OnParentChanged(GameObject go, Scene? priorScene)
    {
        // Only objects without a parent carry a scene and stand in its roots. One that loses its
        // parent joins priorScene, or the active scene when that is null; one that gains a parent
        // leaves its scene.
        if (go.transform.parent is null)
        {
            if (go.scene is null)
            {
                go.scene = priorScene ?? Scenes.Active;
                go.scene.roots.Add(go);
            }
        }
        else if (go.scene is not null)
        {
            go.scene.roots.Remove(go);
            go.scene = null;
        }
    }

    internal void KeepAlive(GameObject root)
    {
        if (root.scene == Scenes.KeepAlive) return;
        root.scene?.roots.Remove(root);
        root.scene = Scenes.KeepAlive;
        Scenes.KeepAlive.roots.Add(root);
    }

    internal void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        // On an inactive object nothing happens yet; RefreshActivation wakes the behaviour when
        // the object becomes active.
        if (!go.activeInHierarchy) return;
        if (c is MonoBehaviour mb) Wake(mb);
        else c.OnHierarchyActiveChanged(true);
    }

    private void Wake(MonoBehaviour mb)
    {
        if (!mb.awoken)
        {
            // Marked before the call, so an Awake that switches its own object off and on does not
            // run a second time.
            mb.awoken = true;
            Safe(mb, static m => m.Awake());
            // Awake may have destroyed the behaviour or deactivated its object, and then it must
            // not enter the update lists.
            if (mb.IsDestroyed || !mb.gameObject.activeInHierarchy) return;
        }
        // A disabled behaviour on an active object has had its Awake but gets neither OnEnable nor
        // Start until it is enabled.
        if (mb.enabled) EnableBehaviour(mb);
    }

    private void EnableBehaviour(MonoBehaviour mb)
    {
        // The list entries are made before OnEnable runs, so a behaviour that disables itself
        // there finds its slots and clears them. The slot check prevents a second entry, which
        // would mean two updates per frame.
        if (mb.traits.HasUpdate && mb.updateSlot < 0)
        {
            mb.updateSlot = updateList.Count;
            updateList.Add(mb);
        }
        if (mb.traits.HasLateUpdate && mb.lateUpdateSlot < 0)
        {
            mb.lateUpdateSlot = lateUpdateList.Count;
            lateUpdateList.Add(mb);
        }
        if (!mb.started && !mb.startQueued)
        {
            mb.startQueued = true;
            pendingStarts.Add(mb);
        }
        Safe(mb, static m => m.OnEnable());
    }

    private void DisableBehaviour(MonoBehaviour mb)
    {
        if (mb.updateSlot >= 0)
        {
            // The start queue is left alone: RunStarts skips a behaviour that is no longer active
            // and enabled.
            updateList[mb.updateSlot] = null;
            mb.updateSlot = -1;
            updateHoles++;
        }
        if (mb.lateUpdateSlot >= 0)
        {
            lateUpdateList[mb.lateUpdateSlot] = null;
            mb.lateUpdateSlot = -1;
            lateHoles++;
        }
        Safe(mb, static m => m.OnDisable());
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        if (b is not MonoBehaviour mb)
        {
            if (b.gameObject.activeInHierarchy) b.OnHierarchyActiveChanged(b.enabled);
            return;
        }
        if (!mb.gameObject.activeInHierarchy) return;
        // Components of an object being activated wake one after another, so an earlier one can
        // toggle a later one that has not had its Awake. Wake then does both steps in the right
        // order.
        if (!mb.awoken)
        {
            Wake(mb);
            return;
        }
        if (mb.enabled) EnableBehaviour(mb);
        else DisableBehaviour(mb);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and sends the notifications.</summary>
    internal void RefreshActivation(GameObject go)
    {
        bool now = go.ComputeActiveInHierarchy();
        if (now == go.activeInHierarchyCache)
        {
            // The object itself did not change; its children cannot have changed either.
            return;
        }
        go.activeInHierarchyCache = now;
        // A copy, since the callbacks may add or remove components.
        foreach (var c in go.components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (c is MonoBehaviour mb)
            {
                if (now) Wake(mb);
                else if (mb.awoken && mb.enabled) DisableBehaviour(mb);
            }
            else
            {
                c.OnHierarchyActiveChanged(now);
            }
            // A callback switched the object again, and the nested call has already passed the
            // newer state on. Continuing would send the outdated one to the remaining components.
            if (go.activeInHierarchyCache != now) break;
        }
        foreach (var child in go.transform.children.ToArray()) RefreshActivation(child.gameObject);
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        // A delay of zero or less means the end of the current frame. With Time at 10, a delay of
        // 0.5 means the end of the first frame whose Time reaches 10.5.
        if (delay > 0f) timedDestroy.Add((obj, Time + delay));
        else pendingDestroy.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        // The same object may be queued twice, or die with its parent before its turn; the later
        // request then does nothing.
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                // Only the top of the destroyed tree is unlinked; the objects below it go with it.
                go.transform.parent?.children.Remove(go.transform);
                go.scene?.roots.Remove(go);
                go.scene = null;
                break;
            case Transform:
                throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");
            case Component c:
                DestroyComponent(c);
                c.gameObject.components.Remove(c);
                break;
        }
    }

    private void DestroyTree(GameObject go)
    {
        // Gives a fixed order: the object's behaviours get OnDisable, then the children are
        // destroyed completely, then the object's own components get OnDestroy. A parent's
        // OnDestroy therefore runs after those of its children.
        bool wasActive = go.activeInHierarchy;
        foreach (var c in go.components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (c is MonoBehaviour mb && wasActive && mb.awoken && mb.enabled) DisableBehaviour(mb);
        }
        foreach (var child in go.transform.CreatedChildren.ToArray()) DestroyTree(child.gameObject);
        foreach (var c in go.components.ToArray()) DestroyComponent(c, disable: false);
        go.IsDestroyed = true;
        go.activeInHierarchyCache = false;
        destroyedInList++;
    }

    private void DestroyComponent(Component c, bool disable = true)
    {
        if (c.IsDestroyed) return;
        if (c is MonoBehaviour mb)
        {
            if (disable && mb.awoken && mb.enabled && mb.gameObject.activeInHierarchy) DisableBehaviour(mb);
            else if (mb.updateSlot >= 0 || mb.lateUpdateSlot >= 0) RemoveFromLists(mb);
            // A behaviour that never had its Awake gets no OnDestroy. Routines and invokes are
            // stopped afterwards, so those started inside OnDestroy end as well.
            if (mb.awoken) Safe(mb, static m => m.OnDestroy());
            Routines.StopAll(mb);
            Invokes.Cancel(mb, null);
        }
        c.OnComponentDestroyed();
        c.IsDestroyed = true;
        Tweens.KillTarget(c);
    }

    private void RemoveFromLists(MonoBehaviour mb)
    {
        if (mb.updateSlot >= 0) { updateList[mb.updateSlot] = null; mb.updateSlot = -1; updateHoles++; }
        if (mb.lateUpdateSlot >= 0) { lateUpdateList[mb.lateUpdateSlot] = null; mb.lateUpdateSlot = -1; lateHoles++; }
    }

    // ---- Frame ----

    /// <summary>Runs one frame: <paramref name="deltaTime"/> is the unscaled frame time in seconds.</summary>
    public void RunFrame(float deltaTime, float unscaledDeltaTime)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDeltaTime;
        // With deltaTime 0.02 and TimeScale 0.5, game time advances 0.01. A paused frame still
        // runs all its steps, only with a DeltaTime of 0, while UnscaledTime goes on.
        DeltaTime = Paused ? 0f : deltaTime * TimeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDeltaTime;

        RunSystems(FramePhase.EarlyUpdate);
        // Messages come before the check for pending scenes, so a load requested by a message
        // handler happens in this frame. Loading in turn precedes RunStarts, so the new objects
        // are started before their first Update.
        Messages.Deliver();
        if (Scenes.HasPending)
        {
            Scenes.ProcessPending();
            LevelLoadTime = Time;
        }
        RunStarts();
        RunSystems(FramePhase.FixedUpdate);
        RunSystems(FramePhase.PreUpdate);
        RunUpdates(updateList, late: false);
        Invokes.Step();
        Routines.Step();
        Tweens.Step(DeltaTime, unscaledDeltaTime);
        RunUpdates(lateUpdateList, late: true);
        RunSystems(FramePhase.PostLateUpdate);
        RunSystems(FramePhase.Render);
        Routines.StepEndOfFrame();
        RunSystems(FramePhase.EndOfFrame);
        // Destruction waits until here, so an object scheduled during Update still gets its
        // LateUpdate and is present in the Render phase.
        ProcessDestroys();
        Preferences.SaveIfDue(UnscaledTime);
    }

    private void RunSystems(FramePhase phase)
    {
        var list = systemsByPhase[(int)phase];
        if (list is null) return;
        // The count is read anew each round, so a system added to this phase by another one runs
        // in the same pass. An exception is logged and the next system still runs.
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].OnPhase(phase);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void RunStarts()
    {
        // Behaviours woken by a Start are appended and started in this same pass.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var mb = pendingStarts[i];
            // Cleared even when the behaviour is skipped below, so that enabling it later queues
            // it again; otherwise its Start would never come.
            mb.startQueued = false;
            if (mb.started || !mb.isActiveAndEnabled) continue;
            mb.started = true;
            Safe(mb, static m => m.Start());
        }
        pendingStarts.Clear();
    }

    private void RunUpdates(List<MonoBehaviour?> list, bool late)
    {
        // Fixed beforehand, so behaviours that join during the pass wait for the next one. Those
        // not yet started are skipped, which keeps Start ahead of the first Update.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var mb = list[i];
            if (mb is null || !mb.started) continue;
            try
            {
                if (late) mb.LateUpdate();
                else mb.Update();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        // A reference to the field, so that the reset below reaches the counter of the list just
        // run.
        ref int holes = ref late ? ref lateHoles : ref updateHoles;
        // Gaps are closed only after the loop, when no index is in use, and only when they are
        // many: a list of 200 is packed at 51 holes, not at 50. Order is kept, and each
        // behaviour's slot is rewritten to its new index.
        if (holes > 32 && holes > list.Count / 4)
        {
            int w = 0;
            for (int r = 0; r < list.Count; r++)
            {
                var mb = list[r];
                if (mb is null) continue;
                if (late) mb.lateUpdateSlot = w; else mb.updateSlot = w;
                list[w++] = mb;
            }
            list.RemoveRange(w, list.Count - w);
            holes = 0;
        }
    }

    private void ProcessDestroys()
    {
        if (timedDestroy.Count > 0)
        {
            // Runs backwards, so RemoveAt does not make the loop skip an entry. Objects due in the
            // same frame are therefore destroyed in reverse order of scheduling.
            for (int i = timedDestroy.Count - 1; i >= 0; i--)
            {
                if (timedDestroy[i].due > Time) continue;
                pendingDestroy.Add(timedDestroy[i].obj);
                timedDestroy.RemoveAt(i);
            }
        }
        if (pendingDestroy.Count > 0)
        {
            // Objects that an OnDestroy schedules without delay are appended and destroyed in this
            // same loop.
            for (int i = 0; i < pendingDestroy.Count; i++) DestroyNow(pendingDestroy[i]);
            pendingDestroy.Clear();
        }
        // Of 1000 listed objects, 257 destroyed ones trigger the sweep; of 2000, it takes 501. The
        // order of creation survives.
        if (destroyedInList > 256 && destroyedInList > allObjects.Count / 4)
        {
            allObjects.RemoveAll(static g => g.IsDestroyed);
            destroyedInList = 0;
        }
    }

    // ---- Application notifications ----

    /// <summary>Pauses or resumes the application.</summary>
    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        foreach (var mb in Behaviours())
            if (mb.traits.HasPause) Safe(mb, m => m.OnApplicationPause(paused));
        // After the notifications, so preferences written in OnApplicationPause are saved too.
        if (paused) Preferences.Save();
    }

    /// <summary>The application gained or lost the focus.</summary>
    public void SetFocused(bool focused)
    {
        // No focus state is kept, so a repeated call with the same value notifies again, unlike
        // SetPaused.
        foreach (var mb in Behaviours())
            if (mb.traits.HasFocus) Safe(mb, m => m.OnApplicationFocus(focused));
        Application.RaiseFocusChanged(focused);
    }

    /// <summary>Sends the quit notifications, destroys every object and saves the preferences.</summary>
    internal void Shutdown()
    {
        foreach (var mb in Behaviours())
            if (mb.traits.HasQuit) Safe(mb, static m => m.OnApplicationQuit());
        Application.RaiseQuitting();
        // Starts from objects without a parent, as DestroyTree takes their children along. Systems
        // shut down afterwards, so OnDestroy can still use them.
        foreach (var go in allObjects.ToArray())
            if (!go.IsDestroyed && go.transform.parent is null) DestroyNow(go);
        foreach (var s in systems)
        {
            try { s.Shutdown(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        Routines.Clear();
        Invokes.Clear();
        Tweens.Clear();
        // Last, to include what the quit and destroy callbacks wrote.
        Preferences.Save();
    }

    /// <summary>
    /// Collects a separate list, so the handlers may create or destroy objects while it is walked.
    /// Disabled behaviours are included as long as they are awoken and their object is active.
    /// </summary>
    private List<MonoBehaviour> Behaviours()
    {
        var list = new List<MonoBehaviour>();
        foreach (var go in allObjects)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            foreach (var c in go.components)
                if (c is MonoBehaviour mb && !mb.IsDestroyed && mb.awoken) list.Add(mb);
        }
        return list;
    }

    /// <summary>
    /// Keeps an exception in one game callback from stopping the frame or leaving a state change
    /// half done.
    /// </summary>
    private static void Safe(MonoBehaviour mb, Action<MonoBehaviour> call)
    {
        try
        {
            call(mb);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
