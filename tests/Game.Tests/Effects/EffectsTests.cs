/*
 * Checks the visible and audible effects around a placement, the switching of particles by name,
 * and two small scene components. The placement test follows one check mark along a timeline, so
 * its RunFor calls add up and changing one shifts all later checks. The component test needs no
 * game content: it builds its own two scenes and loads the second to see what survives.
 */
using System.Numerics;
using Tidrel.Engine;
using Tidrel.Game.Tests.Harness;

namespace Tidrel.Game.Tests.Effects;

public sealed class EffectsTests
{
    [Fact]
    public void A_perfect_placement_sparkles_once_and_the_check_mark_reaches_the_counter_after_2_2_seconds()
    {
        using var run = new GameRun(null, ("Tutorial", 1), ("Tutorial2", 1));
        run.WaitForLevel();
        var particles = ParticleManager._instance!;
        var mark = UIManager._instance!.gameplayUI!.checkMark!;
        var label = UIManager._instance.gameplayUI.correctPlacementText!;
        var counter = label.transform.position;
        var book = run.ReleaseNext();

        run.DragOnto(book, run.CorrectCell(book), holdFrames: 10);
        Assert.Equal(1, run.Sounds.Count("sparkle"));
        Assert.True(particles.sparkle_Particle!.isPlaying);
        Assert.Equal(book.transform.position, particles.sparkle_Particle.transform.position);
        // Times since the drop add up: at 0.3 seconds the mark has full size, at 1.2 the sparkle
        // is over while the mark is still away from the counter, at 2.25 it has landed, and at
        // 3.35 it has shrunk to nothing.
        run.Host.RunFor(0.3f);
        Assert.Equal(Vector3.One, mark.transform.localScale);
        Assert.Equal(1f, mark.color.a, 2);

        run.Host.RunFor(0.9f);
        Assert.False(particles.sparkle_Particle.isPlaying);
        Assert.NotEqual(counter.Y, mark.transform.position.Y);
        run.Host.RunFor(1.05f);
        // Level with the counter, beside its digit: the mark's rectangle ends before the label's.
        var landed = mark.transform.position;
        // Rectangle widths are in local units, so the label's world scale converts them. With
        // scale 1, a 60 wide mark at X 400 ends at 430, and a 100 wide label at 500 begins at 450,
        // which passes.
        float scale = label.transform.lossyScale.X;
        Assert.Equal(counter.Y, landed.Y, 1);
        Assert.True(landed.X + mark.rectTransform!.rect.width * 0.5f * scale <= counter.X - label.rectTransform!.rect.width * 0.5f * scale,
            $"the check mark at {landed} covers the counter at {counter}");
        run.Host.RunFor(1.1f);
        Assert.Equal(Vector3.Zero, mark.transform.localScale);
        Assert.Equal(1, run.Sounds.Count("sparkle"));
    }

    /// <summary>
    /// Confetti, bubbleform and sparkle each have their own outcome, and an unknown name starts
    /// neither system. Sparkle expects playing bubbles for both on and off.
    /// </summary>
    [Theory]
    [InlineData("Confetti", true, true, false)]
    [InlineData("bubbleform", true, false, true)]
    [InlineData("sparkle", true, false, true)]
    [InlineData("sparkle", false, false, true)]
    [InlineData("other", true, false, false)]
    public void Effects_are_switched_by_name(string name, bool play, bool confetti, bool bubbles)
    {
        using var run = new GameRun(null, ("Tutorial", 1), ("Tutorial2", 1));
        run.WaitForLevel();
        var pm = ParticleManager._instance!;
        // Turns sparkle on first so that the off call has something to stop; the bubbles must go
        // on playing after it.
        if (!play) pm.ParticleOnOff("sparkle", true);

        pm.ParticleOnOff(name, play);

        Assert.Equal(confetti, pm.confetti_Particle!.isPlaying);
        Assert.Equal(bubbles, pm.bubbleform_Particle!.isPlaying);
    }

    [Fact]
    public void Meshonoff_hides_the_meshes_of_direct_children_and_DonotDestroy_survives_a_scene_load()
    {
        using var host = new HeadlessHost(new HostOptions
        {
            DataPath = HeadlessHost.TempDataPath(),
            Scenes = new[]
            {
                new SceneDefinition("A", _ =>
                {
                    // Kept inactive until the children are attached, so that Meshonoff finds them
                    // when it wakes up.
                    var parent = new GameObject("Parent", false);
                    parent.AddComponent<Meshonoff>();
                    var child = new GameObject("Child");
                    child.AddComponent<MeshRenderer>();
                    child.transform.SetParent(parent.transform, false);
                    var grandchild = new GameObject("Grandchild");
                    grandchild.AddComponent<MeshRenderer>();
                    grandchild.transform.SetParent(child.transform, false);
                    parent.SetActive(true);
                    new GameObject("Kept").AddComponent<DonotDestroy>();
                    new GameObject("Dropped");
                }),
                new SceneDefinition("B", _ => { }),
            },
        });
        host.Step();
        Assert.False(GameObject.Find("Child")!.GetComponent<MeshRenderer>()!.enabled);
        Assert.True(GameObject.Find("Grandchild")!.GetComponent<MeshRenderer>()!.enabled);

        // Index 1 is the empty scene B, so an object found afterwards can only have come over from
        // A. The missing "Dropped" proves that A was really unloaded.
        SceneManager.LoadSceneAsync(1);
        host.StepFrames(2);

        Assert.NotNull(GameObject.Find("Kept"));
        Assert.Null(GameObject.Find("Dropped"));
    }
}
