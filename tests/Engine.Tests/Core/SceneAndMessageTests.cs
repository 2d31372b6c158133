/*
 * Covers two things that wait for the next host step: finishing an asynchronous scene load and
 * delivering messages sent from other threads. Each test makes its request, checks that nothing
 * has happened yet, steps the host once and checks the result.
 */
using Tidrel.Engine;

namespace Tidrel.Engine.Tests.Core;

public class SceneAndMessageTests
{
    private sealed class Receiver : MonoBehaviour
    {
        public readonly List<string> Got = new();
        public int MainThreadCalls;

        public void OnNative(string text)
        {
            // Counted apart from Got, so equal totals prove that each message was handled on the
            // main thread.
            if (MainThread.IsMainThread) MainThreadCalls++;
            Got.Add(text);
        }
    }

    [Fact]
    public void Loading_a_scene_completes_on_a_later_frame_and_destroys_what_is_not_kept_alive()
    {
        using var f = new EngineFixture(_ => new GameObject("FirstSceneObject"));
        var kept = new GameObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        var keptChild = new GameObject("KeptChild");
        // The child is never marked itself; it survives the load through its kept parent.
        keptChild.transform.SetParent(kept.transform);
        var first = GameObject.Find("FirstSceneObject");
        Assert.NotNull(first);

        var op = SceneManager.LoadSceneAsync(1);
        Assert.False(op.isDone);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        f.Host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        // The variable still holds a reference, so this relies on a destroyed object converting to
        // false, not on null.
        Assert.False(first);
        Assert.True(kept);
        Assert.True(keptChild);
        Assert.NotNull(GameObject.Find("SecondSceneObject"));

        SceneManager.LoadSceneAsync(1); // reload
        f.Host.Step();
        // A single root shows that the reload replaced the old scene's object instead of adding a
        // second, and that Kept is not listed among the active scene's roots.
        Assert.Single(SceneManager.GetActiveScene().GetRootGameObjects());
        Assert.True(kept);
    }

    [Fact]
    public void Messages_from_worker_threads_arrive_on_the_main_thread_in_order()
    {
        using var f = new EngineFixture();
        var r = new GameObject("Bridge").AddComponent<Receiver>();
        const int perThread = 500;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++) NativeMessages.Send("Bridge", "OnNative", $"{t}:{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(r.Got); // nothing runs off the main thread
        f.Host.Step();
        Assert.Equal(4 * perThread, r.Got.Count);
        Assert.Equal(4 * perThread, r.MainThreadCalls);
        for (int t = 0; t < 4; t++)
        {
            // Order is checked per sender only, as the four threads may interleave freely. The
            // slice drops the two-character prefix, which works while thread numbers have one
            // digit.
            var mine = r.Got.Where(s => s.StartsWith($"{t}:", StringComparison.Ordinal)).Select(s => int.Parse(s[2..])).ToList();
            Assert.Equal(Enumerable.Range(0, perThread), mine);
        }
    }
}
