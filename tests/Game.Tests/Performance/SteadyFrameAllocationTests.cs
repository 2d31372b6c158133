using System.Globalization;
using System.Text;
using Tidrel.Engine;
using Tidrel.Game.Tests.Harness;

namespace Tidrel.Game.Tests.Performance;

/// <summary>
/// Steady frames of play allocate nothing on the main thread: a level waiting for the player, and the frames of the
/// scripted player's drags and camera swipes (the pointer held from the frame before to the frame after). Counted
/// with the thread's allocation counter; the first level warms the code up. During drags the game's own effects of the
/// object placed before (the check mark, the floating name: new tweens and waits) and an object's first visit to a
/// cell may allocate on the frame they start: a few frames, never frame after frame.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    [Fact]
    public void Idle_level_frames_allocate_nothing()
    {
        using var run = new GameRun();
        run.WaitForLevel();
        // Past the level's entrance (camera move, box drop, the tutorial hint starting).
        run.Host.StepFrames(600);

        // A frame that writes a log line (the timer interstitial's check every 5 s says why it shows no ad) is an
        // event, not a steady frame; the line's text is made whoever reads it.
        var allocating = new List<(int frame, long bytes)>();
        int logged = 0;
        for (int i = 0; i < 1200; i++)
        {
            int lines = run.Log.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (run.Log.Count != lines)
            {
                logged++;
                continue;
            }
            if (bytes > 0) allocating.Add((Time.frameCount, bytes));
        }

        Assert.True(logged <= 12, $"{logged} of 1200 idle frames write a log line");
        Assert.True(allocating.Count == 0, Describe("idle frames allocate", allocating));
    }

    [Fact]
    public void Frames_in_the_middle_of_the_scripted_players_drags_allocate_nothing()
    {
        using var run = new GameRun();
        run.WaitForLevel();
        var player = ScriptedPlayer.Begin(levels: 3);
        var pointer = PointerInput.Current;
        var allocating = new List<(int frame, long bytes)>();
        int held = 0;
        bool heldBefore = false;
        long pending = -1;
        int pendingFrame = 0;
        for (int i = 0; i < 60 * 60 * 6 && !player.Finished; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bool heldNow = pointer.GetButton(0) && !pointer.GetButtonDown(0);
            // A frame counts once the pointer is still held on the frame after it (the release frame is not steady).
            if (pending >= 0 && heldNow && player.LevelsCompleted >= 1)
            {
                held++;
                if (pending > 0) allocating.Add((pendingFrame, pending));
            }
            pending = heldBefore && heldNow ? bytes : -1;
            pendingFrame = Time.frameCount;
            heldBefore = heldNow;
        }

        Assert.True(player.Finished && player.Failure is null, player.Failure ?? "the player did not finish");
        Assert.True(held > 200, $"only {held} frames of drags were seen");
        Assert.True(allocating.Count * 8 <= held && allocating.All(f => f.bytes <= 1024),
            Describe($"of {held} frames in the middle of a drag, too many allocate", allocating));
    }

    private static string Describe(string what, List<(int frame, long bytes)> frames)
    {
        var text = new StringBuilder(what).Append(": ").Append(frames.Count).Append(" frames, ")
            .Append(frames.Sum(f => f.bytes).ToString(CultureInfo.InvariantCulture)).Append(" B; first:");
        foreach (var (frame, bytes) in frames.Take(20)) text.Append(CultureInfo.InvariantCulture, $" {frame}:{bytes} B");
        return text.ToString();
    }
}
