using Tidrel.Engine;

namespace Halvern.Utility;

/// <summary>
/// Hands work from worker threads back to the engine's main thread (run once per frame by the frame host), and
/// runs methods on dedicated worker threads with uniform logging of their start, outcome and errors.
/// </summary>
public static class ThreadUtility
{
    private const int Unset = -1;

    private static int mainThreadId = Unset;
    private static volatile bool wasDispatched;
    private static Action? awaitingCallbacks;

    /// <summary>Work queued for the main thread, in order of queuing. Subscribing and unsubscribing are lock-free and safe from any thread.</summary>
    public static event Action? AwaitingCallbacks
    {
        add
        {
            if (value is null) return;
            var current = Volatile.Read(ref awaitingCallbacks);
            while (true)
            {
                var combined = (Action)Delegate.Combine(current, value);
                var seen = Interlocked.CompareExchange(ref awaitingCallbacks, combined, current);
                if (ReferenceEquals(seen, current)) return;
                current = seen;
            }
        }
        remove
        {
            if (value is null) return;
            var current = Volatile.Read(ref awaitingCallbacks);
            while (true)
            {
                var reduced = (Action?)Delegate.Remove(current, value);
                var seen = Interlocked.CompareExchange(ref awaitingCallbacks, reduced, current);
                if (ReferenceEquals(seen, current)) return;
                current = seen;
            }
        }
    }

    /// <summary>The recorded main thread's identifier; the engine's main thread until one is recorded.</summary>
    public static int MainThreadId
    {
        get
        {
            var id = Volatile.Read(ref mainThreadId);
            if (id != Unset) return id;
            return EngineRuntime.IsRunning ? EngineRuntime.Current.MainThreadId : Unset;
        }
    }

    /// <summary>True when the calling thread is the main thread.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>True once the dispatcher has run.</summary>
    public static bool WasDispatched => wasDispatched;

    /// <summary>Records the calling thread as the main thread. Runs once at application load, on the main thread.</summary>
    public static void SetMainThreadId() => Volatile.Write(ref mainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>Runs <paramref name="callback"/> now on the main thread; from any other thread queues it for the next dispatch.</summary>
    public static void ExecuteOnMainThread(Action? callback)
    {
        if (callback is null) return;
        var onMainThread = IsMainThread;
        if (!wasDispatched && onMainThread)
        {
            Log.Warning("The main thread dispatcher method was never called. Invoke ThreadUtility.InvokeAwaitingCallbacks once per frame on the main thread or install the frame host service (IFrameHostService), otherwise callbacks queued from other threads never run.");
        }
        if (onMainThread)
        {
            callback();
            return;
        }
        AwaitingCallbacks += callback;
    }

    /// <summary>
    /// The dispatcher (main thread, once per frame): takes the whole queue in one atomic exchange and runs it in
    /// order. Callbacks queued meanwhile wait for the next call. A callback that throws does not stop the others taken
    /// with it (they would be lost: the queue no longer holds them); once all have run, its exception propagates.
    /// </summary>
    public static void InvokeAwaitingCallbacks()
    {
        wasDispatched = true;
        var taken = Interlocked.Exchange(ref awaitingCallbacks, null);
        if (taken is null) return;
        List<Exception>? failures = null;
        foreach (var callback in taken.GetInvocationList())
        {
            try
            {
                ((Action)callback)();
            }
            catch (Exception e)
            {
                (failures ??= []).Add(e);
            }
        }
        if (failures is null) return;
        if (failures.Count == 1) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failures[0]).Throw();
        throw new AggregateException("Several callbacks queued for the main thread failed.", failures);
    }

    /// <summary>Starts a worker thread that runs <paramref name="targetMethod"/> and then <paramref name="callback"/> (on that thread).</summary>
    public static Thread RunMethodInThread(Action? targetMethod, Action? callback = null)
    {
        var name = targetMethod?.Method.Name ?? "null";
        var thread = new Thread(() => RunBody(targetMethod, callback, name)) { Name = name, IsBackground = true };
        thread.Start();
        return thread;
    }

    /// <summary>As <see cref="RunMethodInThread"/> for a method returning a task; after its first suspension the rest runs where the task resumes.</summary>
    public static Thread RunMethodInThreadAsync(Func<Task>? targetMethod, Action? callback = null)
    {
        var name = targetMethod?.Method.Name ?? "null";
        var thread = new Thread(() => _ = RunBodyAsync(targetMethod, callback, name)) { Name = name, IsBackground = true };
        thread.Start();
        return thread;
    }

    private static void RunBody(Action? targetMethod, Action? callback, string name)
    {
        if (targetMethod is null)
        {
            Log.Error("Target method passed to the thread is null");
            return;
        }
        Log.InfoFormat("[Thread / {0}] Started", name);
        string result;
        try
        {
            targetMethod();
            result = "Success";
        }
        catch (Exception e)
        {
            result = Describe(e, name);
        }
        Finish(callback, name, result);
    }

    private static async Task RunBodyAsync(Func<Task>? targetMethod, Action? callback, string name)
    {
        if (targetMethod is null)
        {
            Log.Error("Target method passed to the thread is null");
            return;
        }
        Log.InfoFormat("[Thread / {0}] Started", name);
        string result;
        try
        {
            await targetMethod().ConfigureAwait(false);
            result = "Success";
        }
        catch (OperationCanceledException)
        {
            result = "Async task cancelled.";
        }
        catch (Exception e)
        {
            result = Describe(e, name);
        }
        Finish(callback, name, result);
    }

    private static string Describe(Exception e, string name)
    {
        if (IsAbort(e))
        {
            Log.Error("Thread aborted while executing " + name);
            return "Aborted";
        }
        if (e.InnerException is { } inner && IsAbort(inner))
        {
            Log.Error("Thread aborted with nested exception while executing " + name);
            return "Aborted with nested exception";
        }
        Log.ErrorFormat("Exception while executing thread:\n{0}", e);
        return "Unexpected error";
    }

    /// <summary>A thread that is interrupted is this platform's aborted thread.</summary>
    private static bool IsAbort(Exception e) => e is ThreadAbortException or ThreadInterruptedException;

    private static void Finish(Action? callback, string name, string result)
    {
        Log.InfoFormat("[Thread / {0}] Result: {1}", name, result);
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            // Nothing may leave a worker thread's body: an escaping exception would end the process.
            Log.ErrorFormat("Exception while executing thread:\n{0}", e);
        }
    }

    /// <summary>Forgets the recorded main thread, the dispatch flag and the queue (tests).</summary>
    internal static void Reset()
    {
        Volatile.Write(ref mainThreadId, Unset);
        wasDispatched = false;
        Interlocked.Exchange(ref awaitingCallbacks, null);
    }
}
