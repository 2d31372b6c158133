namespace Tidrel.Reliability.Tests.Load;

/// <summary>
/// A synchronization context for the main thread, as engines with one install it: it counts the work posted to it and
/// runs that work on the thread pool, so that nothing waits for it but anything that comes back through it is seen.
/// </summary>
public sealed class CountingSynchronizationContext : SynchronizationContext
{
    private int posted;

    public int Posted => Volatile.Read(ref posted);

    public override void Post(SendOrPostCallback d, object? state)
    {
        Interlocked.Increment(ref posted);
        ThreadPool.QueueUserWorkItem(_ => d(state));
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Makes a new context current on the calling thread; disposing the result puts the previous one back.</summary>
    public static Scope Install() => new(new CountingSynchronizationContext());

    public sealed class Scope : IDisposable
    {
        private readonly SynchronizationContext? previous = Current;

        internal Scope(CountingSynchronizationContext context)
        {
            Context = context;
            SetSynchronizationContext(context);
        }

        public CountingSynchronizationContext Context { get; }

        public void Dispose() => SetSynchronizationContext(previous);
    }
}
