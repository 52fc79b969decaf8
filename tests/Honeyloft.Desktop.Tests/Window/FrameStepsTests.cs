/*
 * Checks how FrameSteps turns the lengths of window frames into whole game frames, first by itself
 * and then in a running shift. Each test feeds one FrameSteps a run of frame lengths in order,
 * since the time left over from one Advance counts towards the next. BeltTravel repeats the check
 * in the game: it times one cake's ride at a given window rate, and the rides must match.
 */
using Honeyloft.Platform;

namespace Honeyloft.Desktop.Tests.Window;

/// <summary>The game runs 60 frames for each real second whatever rate the window draws at.</summary>
public class FrameStepsTests
{
    /// <summary>Window frames of a rate, each off by up to <paramref name="jitter"/> seconds either way.</summary>
    private static IEnumerable<double> WindowFrames(double rate, double seconds, double jitter)
    {
        var random = new Random(5);
        int count = (int)Math.Round(rate * seconds);
        double previous = 0;
        for (int i = 1; i <= count; i++)
        {
            // The jitter moves the moment a frame falls on, not its length, so errors do not add
            // up, though one frame may be off by twice the jitter: at 60 with 0.0015, from about
            // 13.7 to 19.7 ms. The last moment has none, so the lengths sum to count / rate.
            double at = i / rate + (i == count ? 0 : (random.NextDouble() * 2 - 1) * jitter);
            yield return at - previous;
            previous = at;
        }
    }

    [Theory]
    [InlineData(60, 0.0)]
    [InlineData(60, 0.0015)]
    [InlineData(30, 0.001)]
    [InlineData(144, 0.0005)]
    [InlineData(75, 0.001)]
    [InlineData(59.94, 0.0)]
    public void Ten_seconds_of_window_frames_run_six_hundred_game_frames(double rate, double jitter)
    {
        var steps = new FrameSteps();
        int total = WindowFrames(rate, 10, jitter).Sum(steps.Advance);
        // One frame of slack covers rounding: 59.94 gives 599 window frames, 9.993 seconds, about
        // 599.6 game frames.
        Assert.InRange(total, 599, 601);
    }

    [Fact]
    public void A_window_paced_at_sixty_with_jitter_runs_exactly_one_game_frame_each_time()
    {
        var steps = new FrameSteps();
        Assert.All(WindowFrames(60, 5, 0.0015), frame => Assert.Equal(1, steps.Advance(frame)));
    }

    [Fact]
    public void A_window_at_thirty_runs_two_game_frames_each_time()
    {
        var steps = new FrameSteps();
        Assert.All(WindowFrames(30, 2, 0.001), frame => Assert.Equal(2, steps.Advance(frame)));
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(3.0)]
    public void A_stall_catches_up_a_tenth_of_a_second_and_no_more(double stall)
    {
        var steps = new FrameSteps();
        Assert.Equal(FrameSteps.MostPerFrame, steps.Advance(stall));
        // Just one frame here shows that the rest of the stall was dropped, not kept for later.
        Assert.Equal(1, steps.Advance(FrameSteps.Step));
    }

    [Fact]
    public void Time_owed_before_a_reset_is_not_run_after_it()
    {
        var steps = new FrameSteps();
        Assert.Equal(0, steps.Advance(FrameSteps.Step * 0.6));
        Assert.Equal(1, steps.Advance(FrameSteps.Step * 0.6));
        Assert.Equal(0, steps.Advance(FrameSteps.Step * 0.6));
        // By now 1.8 steps have gone in and one has run, so 0.8 is owed; without the reset the
        // next 0.6 would make 1.4 and run a frame.
        steps.Reset();
        Assert.Equal(0, steps.Advance(FrameSteps.Step * 0.6));
    }
}

/// <summary>The same, seen in a shift: the belt carries a cake as far in a second whatever the window's rate.</summary>
[Collection(GameRunCollection.Name)]
public class WindowRateInAShiftTests
{
    /// <summary>How far the first cake rides in three seconds of window frames at a rate.</summary>
    private static float BeltTravel(double rate)
    {
        WindowedGame game = WindowedGame.Start("Level");
        var cakes = new List<GameObject>();
        for (int i = 0; i < 1200 && cakes.Count == 0; i++)
        {
            game.Frames(1);
            cakes = game.Tagged("Cakes");
        }
        GameObject cake = Assert.Single(cakes);
        float start = cake.WorldPosition.X;
        int frames = (int)Math.Round(3 * rate);
        for (int i = 0; i < frames; i++)
        {
            game.Frame(new System.Numerics.Vector2(-50, -50), buttonDown: false, onWindow: false, seconds: 1 / rate);
        }
        Assert.False(cake.IsDestroyed, "the cake is still on the belt");
        return cake.WorldPosition.X - start;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void A_cake_rides_as_far_as_at_sixty_frames_a_second(double rate)
    {
        float atSixty = BeltTravel(60);
        Assert.Equal(atSixty, BeltTravel(rate), 1f);
        // Two cakes that stood still would also match, so the ride must have a real length.
        Assert.True(atSixty > 50, $"the cake moved {atSixty}");
    }
}
