/*
 * Drives tweens on transforms by advancing the fixture's host and reads the animated values
 * part-way and after the end. Tweens start without an explicit play call and are updated as frames
 * run. DOTween.ActiveCount then shows whether finished or orphaned tweens have left the shared set
 * of active ones.
 */
using System.Numerics;
using Tidrel.Engine;
using Tidrel.Engine.Tweening;

namespace Tidrel.Engine.Tests.Core;

public class TweenTests
{
    [Fact]
    public void Tweens_reach_their_end_values_and_complete_once()
    {
        using var f = new EngineFixture();
        var t = new GameObject("T").transform;
        int completed = 0;
        t.DOMove(new Vector3(1, 2, 3), 0.5f).OnComplete(() => completed++);
        t.DOScale(2f, 0.25f).SetEase(Ease.Linear);
        f.Host.RunFor(0.125f);
        // Halfway through a linear scale from 1 to 2 the value is 1.5; the range is wider upwards
        // because whole frames may run slightly past 0.125 s.
        Assert.InRange(t.localScale.X, 1.45f, 1.6f);
        f.Host.RunFor(1f);
        // Compared without tolerance: a finished tween must land on its end value itself, not
        // close to it.
        Assert.Equal(new Vector3(1, 2, 3), t.position);
        Assert.Equal(new Vector3(2), t.localScale);
        Assert.Equal(1, completed);
        Assert.Equal(0, DOTween.ActiveCount);
    }

    [Fact]
    public void Sequence_appends_and_joins_on_one_timeline()
    {
        using var f = new EngineFixture();
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        bool done = false;
        // Timeline: a goes 0 to 1 and b goes 0 to 1 during the first second, then a goes 1 to 3
        // during the next. At 1.5 s a is at 1 + 2 * 0.5 = 2; a start value captured at creation
        // would give 1.5 instead.
        DOTween.Sequence()
            .Append(a.DOMoveY(1f, 1f).SetEase(Ease.Linear))
            .Join(b.DOMoveX(1f, 1f).SetEase(Ease.Linear))
            .Append(a.DOMoveY(3f, 1f).SetEase(Ease.Linear))
            .OnComplete(() => done = true);
        f.Host.RunFor(0.5f);
        Assert.Equal(0.5f, a.position.Y, 1);
        Assert.Equal(0.5f, b.position.X, 1);
        f.Host.RunFor(1.0f);
        Assert.Equal(2f, a.position.Y, 1); // second step starts from the end of the first
        Assert.Equal(1f, b.position.X, 3);
        f.Host.RunFor(0.6f);
        Assert.Equal(3f, a.position.Y, 3);
        Assert.True(done);
    }

    [Fact]
    public void Loops_restart_yoyo_and_endless_loops_never_complete()
    {
        using var f = new EngineFixture();
        var t = new GameObject("T").transform;
        var y = new GameObject("Y").transform;
        int steps = 0;
        bool completed = false;
        t.DOMoveX(1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).OnStepComplete(() => steps++).OnComplete(() => completed = true);
        y.DOMoveX(1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        f.Host.RunFor(1.5f);
        Assert.Equal(0.5f, t.position.X, 1);
        Assert.Equal(0.5f, y.position.X, 1); // on its way back
        f.Host.RunFor(1.0f);
        Assert.Equal(0f, y.position.X, 3);
        f.Host.RunFor(5f);
        // About 7.5 s have passed, so some seven loops are complete; the lower bound leaves room
        // for frame timing.
        Assert.True(steps >= 6);
        Assert.False(completed);
        // The yoyo tween has finished its two loops and left; the endless one is what remains.
        Assert.Equal(1, DOTween.ActiveCount);
    }

    [Fact]
    public void Tweens_die_with_their_target()
    {
        using var f = new EngineFixture();
        var go = new GameObject("T");
        bool completed = false;
        go.transform.DOMoveX(5f, 1f).OnComplete(() => completed = true);
        f.Host.StepFrames(5);
        // The tween has run for only five frames of its 1 s, so it is removed unfinished, and
        // OnComplete must stay silent.
        EngineObject.Destroy(go);
        f.Host.RunFor(2f);
        Assert.False(completed);
        Assert.Equal(0, DOTween.ActiveCount);
    }

    [Fact]
    public void Local_rotation_turns_the_short_way()
    {
        using var f = new EngineFixture();
        var t = new GameObject("T").transform;
        t.localEulerAngles = new Vector3(0, 350, 0);
        t.DOLocalRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        f.Host.RunFor(0.5f);
        // From 350 to 10 the short way is +20 degrees, with its middle at 0; the long way would be
        // at 180. DeltaAngle treats 359.99 and 0.01 alike, which a plain comparison would not.
        Assert.Equal(0f, Mathf.DeltaAngle(0, t.localEulerAngles.Y), 1);
        f.Host.RunFor(0.6f);
        Assert.Equal(10f, t.localEulerAngles.Y, 2);
    }
}
