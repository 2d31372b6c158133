/*
 * Checks how taps on the box release a level's objects one at a time, and what is shown and heard
 * at a release. Each test starts its own GameRun, waits for the level and then drives it through
 * the harness, reading the managers' state in between. A released object must touch a place before
 * the next tap counts, so tests that need two releases drag the first object onto a cell in
 * between.
 */
using Tidrel.Engine;
using Tidrel.Engine.UI;
using Tidrel.Game.Tests.Harness;

namespace Tidrel.Game.Tests.Level;

public sealed class SpawningTests
{
    /// <summary>
    /// Starting saved values that mark both tutorials as done, so their hints play no part in these
    /// tests.
    /// </summary>
    private static readonly (string, int)[] TutorialsDone = { ("Tutorial", 1), ("Tutorial2", 1) };

    [Fact]
    public void A_level_with_one_object_releases_it_at_the_first_tap_and_empties_the_box_at_once()
    {
        // Room 0 keeps a single object, so the first release is also the last one.
        using var content = new TestContent().KeepObjects(0, 1);
        using var run = new GameRun(content, TutorialsDone);
        run.WaitForLevel();
        var box = run.Objects.cartoonbox!;

        run.TapBox();

        Assert.Equal(1, run.Objects.spawnCounter);
        Assert.True(run.Game.allObjectSpawned);
        Assert.Equal("Book", run.Objects.nameofProp);
        // The flag above is set at the tap itself; the box may take up to 1.2 s to disappear.
        run.Host.RunFor(1.2f);
        Assert.False(box.gameObject.activeSelf);
    }

    [Fact]
    public void A_tap_before_the_released_object_touched_a_place_releases_nothing()
    {
        using var run = new GameRun(null, TutorialsDone);
        run.WaitForLevel();
        var book = run.ReleaseNext();

        run.TapBox();
        run.TapBox();
        Assert.Equal(1, run.Objects.spawnCounter);
        Assert.Same(book, run.Objects.activeObject);

        // Landing on a cell is what unlocks the box: the next release then gives a second,
        // different object.
        run.DragOnto(book, run.CorrectCell(book));
        var plant = run.ReleaseNext();
        Assert.NotSame(book, plant);
        Assert.Equal(new[] { book, plant }, run.Objects.spawnedObjects);
    }

    [Fact]
    public void Only_releases_after_the_first_play_the_box_sound_and_bubbles_and_lower_the_filler()
    {
        using var run = new GameRun(null, TutorialsDone);
        run.WaitForLevel();
        var filler = run.Objects.cartoonbox!.peanutBox!.transform;
        // Read before the first release, because the filler's later heights are judged against it.
        float fillerY = filler.position.Y;
        var bubbles = ParticleManager._instance!.bubbleform_Particle!;

        var book = run.ReleaseNext();
        Assert.Equal(0, run.Sounds.Count("box_open"));
        Assert.Equal(0, bubbles.particleCount);
        Assert.Equal(fillerY, filler.position.Y, 3);

        run.DragOnto(book, run.CorrectCell(book));
        run.ReleaseNext();
        Assert.Equal(1, run.Sounds.Count("box_open"));
        Assert.True(bubbles.particleCount > 0);
        // Two releases lower the filler by a single step of 0.2, since the first one leaves it
        // alone.
        Assert.Equal(fillerY - 0.2f, filler.position.Y, 3);
    }

    [Fact]
    public void A_released_object_rises_growing_from_nothing_and_its_name_floats_from_minus_800_to_200()
    {
        using var run = new GameRun(null, TutorialsDone);
        run.WaitForLevel();
        var label = UIManager._instance!.gameplayUI!.name_Text!;

        // Taps directly and stops as soon as the counter reaches 1, to catch the name near -800
        // and the object near zero size before the animation has moved on.
        run.Tap(GameDriver.Screen(run.Objects.cartoonbox!.GetComponent<BoxCollider>()!.bounds.center));
        Assert.True(run.Host.RunUntil(() => run.Objects.spawnCounter == 1, 60));
        var obj = run.Objects.activeObject!;
        Assert.InRange(label.rectTransform!.anchoredPosition.Y, -800f, -700f);
        Assert.True(obj.transform.localScale.X < 0.01f);

        // The waits add up: the object is up and full-sized by 0.6 s, the name reaches 200 by 1.05
        // s and has faded out by 1.65 s.
        run.Host.RunFor(0.6f);
        Assert.Equal("Book", label.text);
        Assert.Equal(1f, label.color.a, 2);
        Assert.Equal(6f, obj.transform.position.Y, 2);
        Assert.Equal(0.05f, obj.transform.localScale.X, 3);
        run.Host.RunFor(0.45f);
        Assert.Equal(200f, label.rectTransform.anchoredPosition.Y, 1);
        run.Host.RunFor(0.6f);
        Assert.Equal(0f, label.color.a, 2);
    }

    /// <summary>
    /// Only position 0 sends step events, two after a release and one further tap; position 2 has
    /// no tutorial of its own and keeps the opening text.
    /// </summary>
    [Theory]
    [InlineData(0, "Let's put the book on the shelf", 2)]
    [InlineData(1, "Tap on Drawer to Open", 0)]
    [InlineData(2, "Tap to Tidrel", 0)]
    public void Box_taps_show_the_hint_of_the_first_two_levels_while_their_tutorial_is_open(int position, string text, int stepEvents)
    {
        using var run = new GameRun(null, ("LevelNumber", position));
        run.WaitForLevel();
        var tutorialText = UIManager._instance!.gameplayUI!.tutorial_Text!;
        Assert.Equal("Tap to Tidrel", tutorialText.text);

        run.ReleaseNext();
        run.TapBox();

        Assert.Equal(text, tutorialText.text);
        Assert.Equal(stepEvents, run.Events.All.Count(e => e == "GA:TutorialStep_1"));
    }
}
