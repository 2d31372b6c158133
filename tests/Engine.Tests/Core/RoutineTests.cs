/*
 * Runs coroutines and by-name invokes against a clock that the tests advance themselves. A test
 * opens an EngineFixture before it creates objects, adds a Runner, starts a routine and then moves
 * time on through f.Host. Routine bodies report through Runner.Log, Runner.Ticks or captured
 * locals, which the asserts compare with the time that has passed.
 */
using System.Collections;
using Tidrel.Engine;

namespace Tidrel.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : MonoBehaviour
    {
        public readonly List<string> Log = new();
        public int Ticks;

        public void Tick() => Ticks++;

        /// <summary>
        /// The test reads entries by position: 0 start, 1 frame, 2 game, 3 real, 4 nested, 5
        /// end-of-frame, 6 after-nested. An extra entry here or in Nested shifts those indexes.
        /// </summary>
        public IEnumerator Waits()
        {
            Log.Add($"start@{Time.frameCount}");
            yield return null;
            Log.Add($"frame@{Time.frameCount}");
            yield return new WaitForSeconds(1f);
            Log.Add($"game@{Time.time:0.00}");
            yield return new WaitForSecondsRealtime(0.5f);
            Log.Add($"real@{Time.unscaledTime:0.00}");
            yield return Nested();
            Log.Add("after-nested");
        }

        private IEnumerator Nested()
        {
            Log.Add("nested");
            yield return new WaitForEndOfFrame();
            Log.Add("end-of-frame");
        }
    }

    [Fact]
    public void Waits_resume_after_a_frame_game_time_real_time_and_nested_routines()
    {
        using var f = new EngineFixture();
        var r = new GameObject("R").AddComponent<Runner>();
        var co = r.StartCoroutine(r.Waits());
        Assert.Equal(new[] { "start@0" }, r.Log); // runs synchronously up to the first yield
        f.Host.Step();
        Assert.Equal("frame@1", r.Log[1]);
        // The extra 0.05 s over the 1 s wait leaves room for the wait to end on a frame boundary.
        f.Host.RunFor(1.05f);
        Assert.StartsWith("game@1.0", r.Log[2]);
        f.Host.RunFor(0.55f);
        Assert.StartsWith("real@1.", r.Log[3]);
        Assert.Contains("nested", r.Log);
        f.Host.StepFrames(2);
        Assert.Equal(new[] { "end-of-frame", "after-nested" }, r.Log.Skip(5));
        Assert.True(co.IsDone);
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_but_real_time_waits_do_not()
    {
        using var f = new EngineFixture();
        var r = new GameObject("R").AddComponent<Runner>();
        bool game = false, real = false;
        r.StartCoroutine(Wait(new WaitForSeconds(1f), () => game = true));
        r.StartCoroutine(Wait(new WaitForSecondsRealtime(1f), () => real = true));
        Time.timeScale = 0.5f;
        // RunFor counts unscaled seconds: 1.1 s at scale 0.5 is only 0.55 s of game time, so just
        // the real-time wait is over. The next 1.0 s brings game time to 1.05 s.
        f.Host.RunFor(1.1f);
        Assert.True(real);
        Assert.False(game);
        f.Host.RunFor(1.0f);
        Assert.True(game);
    }

    private static IEnumerator Wait(YieldInstruction y, Action done)
    {
        yield return y;
        done();
    }

    [Fact]
    public void Stopping_a_routine_or_deactivating_its_object_ends_it()
    {
        using var f = new EngineFixture();
        var r = new GameObject("R").AddComponent<Runner>();
        int n = 0;
        IEnumerator Count() { while (true) { n++; yield return null; } }
        var co = r.StartCoroutine(Count());
        f.Host.StepFrames(3);
        // StartCoroutine itself runs the first increment, and three frames add three more: 1 + 3 =
        // 4.
        Assert.Equal(4, n);
        r.StopCoroutine(co);
        f.Host.StepFrames(3);
        Assert.Equal(4, n);

        r.StartCoroutine(Count());
        // The new routine has already raised n to 5 when the object goes inactive, so 5 means that
        // no later frame resumed it.
        r.gameObject.SetActive(false);
        f.Host.StepFrames(3);
        Assert.Equal(5, n);
    }

    [Fact]
    public void Invoke_and_repeating_invoke_call_by_name_in_game_time()
    {
        using var f = new EngineFixture();
        var r = new GameObject("R").AddComponent<Runner>();
        r.Invoke(nameof(Runner.Tick), 0.5f);
        f.Host.RunFor(0.45f);
        Assert.Equal(0, r.Ticks);
        f.Host.RunFor(0.1f);
        Assert.Equal(1, r.Ticks);

        r.InvokeRepeating(nameof(Runner.Tick), 0f, 1f);
        // With no initial delay and a period of 1 s, calls fall at about 0, 1 and 2 s. Those three
        // and the earlier single call make 4.
        f.Host.RunFor(2.05f);
        Assert.Equal(4, r.Ticks);
        r.CancelInvoke();
        f.Host.RunFor(2f);
        Assert.Equal(4, r.Ticks);
        Assert.False(r.IsInvoking());
    }
}
