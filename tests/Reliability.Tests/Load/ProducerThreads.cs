namespace Tidrel.Reliability.Tests.Load;

/// <summary>Worker threads that wait for one signal and then all run their share of the work at the same time.</summary>
public sealed class ProducerThreads : IDisposable
{
    private readonly ManualResetEventSlim go = new();
    private readonly List<Thread> threads;

    /// <param name="body">The work of producer number p (0 to count - 1).</param>
    public ProducerThreads(int count, string name, Action<int> body)
    {
        threads = Enumerable.Range(0, count).Select(p => new Thread(() =>
        {
            go.Wait();
            body(p);
        })
        {
            IsBackground = true,
            Name = name + " " + p,
        }).ToList();
        threads.ForEach(t => t.Start());
    }

    public void Release() => go.Set();

    /// <summary>Fails the test when a producer has not finished within <paramref name="timeout"/>.</summary>
    public void Join(TimeSpan timeout) => Assert.All(threads, t => Assert.True(t.Join(timeout), t.Name + " did not finish"));

    public void Dispose()
    {
        go.Set();
        go.Dispose();
    }
}
