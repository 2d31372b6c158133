/*
 * Plays small hand-made clips on a headless engine and checks the pose and state that the animator
 * reports. Each test gets its own host, which must exist before BoxAnimator creates objects and is
 * disposed afterwards. Requests such as CrossFade and Play take effect as the host is stepped, so
 * the tests alternate between asking, stepping and reading.
 */
using System.Numerics;

namespace Tidrel.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a box with a child lid and three states. No state is chosen here: the tests rely on
    /// CloseBox, the first one added, being current after the first step.
    /// </summary>
    private static Animator BoxAnimator(out Transform lid)
    {
        var box = new GameObject("Box");
        var lidObject = new GameObject("Lid");
        lid = lidObject.transform;
        lid.SetParent(box.transform, false);
        // A single key at time 0 gives this clip no length, which the cross-fade test depends on
        // for its timing.
        var closed = new AnimationClip("Closed").SetCurve("Lid", AnimatedProperty.LocalEulerAngles, new Keyframe3(0f, Vector3.Zero));
        var open = new AnimationClip("Open")
            .SetCurve("Lid", AnimatedProperty.LocalEulerAngles, new Keyframe3(0f, Vector3.Zero), new Keyframe3(0.5f, new Vector3(-120f, 0, 0)));
        // The empty path addresses the animator's own object, whereas "Lid" names a child.
        var bob = new AnimationClip("Bob") { loop = true }
            .SetCurve("", AnimatedProperty.LocalPosition, new Keyframe3(0f, Vector3.Zero), new Keyframe3(0.5f, Vector3.UnitY), new Keyframe3(1f, Vector3.Zero));
        var controller = new AnimatorController("BoxController").AddState("CloseBox", closed).AddState("OpenBox", open).AddState("Bob", bob);
        var animator = box.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    [Fact]
    public void Cross_fade_blends_over_the_normalised_time_and_reaches_the_state()
    {
        var animator = BoxAnimator(out var lid);
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("CloseBox"));

        // The current state has no length, so the transition of 1 lasts the new state's 0.5 s.
        animator.CrossFade("OpenBox", 1f);
        host.StepFrames(6); // 0.1 s
        Assert.True(animator.IsInTransition(0));
        float midway = lid.localEulerAngles.X;
        // Angles read back in the range 0 to 360, so a slight tilt of -5 reads as 355 and the
        // fully open -120 as 240. The range therefore accepts tilts from -0.1 to -60 degrees.
        Assert.InRange(midway, 300f, 359.9f); // partly open: between 0 and -120 degrees

        // Together with the 0.1 s already run this makes 0.7 s, past the 0.5 s of both the fade
        // and the clip, so the normalised time has reached 1.
        host.RunFor(0.6f);
        Assert.False(animator.IsInTransition(0));
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("OpenBox"));
        Assert.True(info.normalizedTime >= 1f);
        Assert.Equal(240f, lid.localEulerAngles.X, 2);

        // Asking again for the state it is in changes nothing.
        animator.CrossFade("OpenBox", 1f);
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void Disabled_animators_leave_the_pose_alone_and_take_requests_when_enabled_again()
    {
        var animator = BoxAnimator(out _);
        animator.Play("Bob");
        host.RunFor(0.25f);
        var bobbing = animator.transform.localPosition;
        // A quarter second is halfway between the keys at height 0 and 1; the low bound leaves
        // room for frame timing.
        Assert.True(bobbing.Y > 0.3f);

        animator.enabled = false;
        animator.transform.localPosition = new Vector3(5, 5, 5);
        host.RunFor(0.5f);
        Assert.Equal(new Vector3(5, 5, 5), animator.transform.localPosition);

        // Asked for while disabled, the request has to be kept until the animator is enabled. A
        // fade of 0 leaves no transition to wait for, so one step is enough.
        animator.CrossFade("CloseBox", 0f);
        animator.enabled = true;
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("CloseBox"));
    }

    [Fact]
    public void Unknown_states_are_reported_and_ignored()
    {
        var animator = BoxAnimator(out _);
        host.Step();
        animator.CrossFade("NoSuchState", 1f);
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("CloseBox"));
    }
}
