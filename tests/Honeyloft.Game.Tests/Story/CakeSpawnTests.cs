/*
 * Checks which cakes the level puts on its belt, when it adds them and how they move. One test
 * calls LevelManager.DrawCakeNumber directly with scripted draws; the others start a TestGame in
 * the Level scene, advance it by frames or seconds and look at the cakes and at Buttons.PrevCakes.
 * That list of recent numbers is static and outlives a scene, so a draw in one shift depends on
 * the shift before. CakesCreatedDuring gathers the numbers in order of appearance for the tests
 * that compare sequences.
 */
using Honeyloft.Game.Elements;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Tests.Story;

/// <summary>
/// The game keeps state in static members such as Buttons.PrevCakes and
/// LevelManager.cakelimitreached, so these tests share a collection, whose tests xUnit runs one
/// after another.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CakeSpawnTests
{
    /// <summary>
    /// Each row: the variety, the recent numbers, the draws the random source gives, the cake that comes out
    /// and the ranges asked for (min to max − 1), first draws and re-draws alike.
    /// </summary>
    public static TheoryData<float, float[], int[], float, string> Draws => new()
    {
        { 6, [1, 2, 3, 4], [5], 5, "1-6" },
        { 6, [1, 2, 3, 4], [3, 1, 6], 6, "1-6 1-6 1-6" },
        { 9, [5, 7, 8, 9], [10, 8, 9, 5, 6], 6, "1-15 7-9 5-9 5-9 5-9" },
        { 9, [5, 7, 8, 9], [6, 5, 4], 4, "1-15 1-6 1-6" },
        { 9, [], [7, 9], 9, "1-15 7-9" },
        { 10, [10, 5, 6, 7], [16, 10, 8], 8, "1-18 5-10 5-10" },
        { 10, [], [18], 10, "1-18" },
        { 10, [], [15, 7], 7, "1-18 7-9" },
        { 10, [2], [6, 2, 1], 1, "1-18 1-6 1-6" },
        { 11, [11, 6, 7, 8], [19, 11, 7, 10], 10, "1-20 6-11 6-11 6-11" },
        { 11, [11, 6, 7, 8], [20, 9], 9, "1-20 6-11" },
        { 11, [10], [16, 5], 5, "1-20 5-10" },
        { 11, [], [7, 9], 9, "1-20 7-9" },
        { 11, [1, 2, 3, 4], [6, 4, 6], 6, "1-20 1-6 1-6" },
    };

    /// <summary>
    /// For variety 9 with 5, 7, 8 and 9 recent, the first draw of 10 from 1-15 leads to the range
    /// 7-9. The 8 drawn there is recent, so drawing goes on from 5-9, where 9 and 5 are refused and
    /// 6 is taken.
    /// </summary>
    [Theory]
    [MemberData(nameof(Draws))]
    public void A_cake_number_is_drawn_by_variety_and_drawn_again_while_it_is_recent(float cakeLimit, float[] recent, int[] draws, float expected, string ranges)
    {
        var random = new ScriptedRandom(draws);
        float n = LevelManager.DrawCakeNumber(random, cakeLimit, [.. recent]);
        Assert.Equal(expected, n);
        // The upper bound of a request is exclusive, so one is taken off to print ranges as
        // inclusive. Comparing the ranges catches a wrong range that happens to yield the right
        // cake.
        Assert.Equal(ranges, string.Join(" ", random.Asked.Select(a => a.Min + "-" + (a.Max - 1))));
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(3, 11)]
    public void The_belt_never_repeats_one_of_the_last_four_cakes_and_keeps_within_the_variety(int purchases, float highest)
    {
        float step = ShiftPlayer.Step(purchases);
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = -1;
            r.upgradecakes = step;
            r.upgradedays = step;
        }, seed: 11);

        // A fixed seed and 240 seconds give a long, repeatable sequence.
        List<float> created = CakesCreatedDuring(game, 240);

        // Guards against an empty success: with few or no cakes the loop below would check next to
        // nothing.
        Assert.True(created.Count >= 19, "cakes created: " + created.Count);
        for (int i = 0; i < created.Count; i++)
        {
            Assert.InRange(created[i], 1, highest);
            // The second condition shortens the look back for the first cakes; at index 2 just the
            // two earlier ones are compared.
            for (int back = 1; back <= 4 && i - back >= 0; back++)
            {
                Assert.NotEqual(created[i - back], created[i]);
            }
        }
        // The list runs from oldest to newest, so order counts here as well as content.
        Assert.Equal(created.TakeLast(4), Buttons.PrevCakes);
    }

    [Fact]
    public void The_recent_cakes_carry_over_into_the_next_shift()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1, seed: 5);
        List<float> first = CakesCreatedDuring(game, 40);
        // The shift has to create at least four cakes in its 40 seconds for this to fill the whole
        // list.
        float[] recent = [.. first.TakeLast(4)];
        Assert.Equal(recent, Buttons.PrevCakes);

        game.Engine.LoadScene("Level");
        // LoadScene leaves the change pending, and these frames let the new scene start and add
        // its first cake.
        game.Host.Step(2);

        GameObject cake = Assert.Single(ShiftPlayer.Cakes(game));
        Assert.DoesNotContain(ShiftPlayer.Number(cake), recent);
        // The list works as a sliding window: the oldest number drops out at the front and the new
        // one joins at the end.
        Assert.Equal([.. recent.Skip(1), ShiftPlayer.Number(cake)], Buttons.PrevCakes);
    }

    [Fact]
    public void A_cake_enters_at_the_left_of_the_belt_and_rides_right_half_a_unit_a_frame_until_it_leaves()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1);
        GameObject cake = Assert.Single(ShiftPlayer.Cakes(game));
        Assert.Equal("CakeHolder", cake.Parent?.Name);
        Assert.Equal(-400, cake.LocalPosition.Y);
        float x = cake.LocalPosition.X;
        // A range and not an exact value, because at half a unit a frame the cake may already have
        // moved by up to two frames.
        Assert.InRange(x, -400, -399);
        game.Host.Step(100);
        // 100 frames at 0.5 units make 50.
        Assert.Equal(x + 50, cake.LocalPosition.X, 3);

        // The way from -400 to 600 is 1000 units, or 2000 frames. About 1900 remain after the
        // first 100, so 2100 leaves some slack.
        Assert.True(game.Host.StepUntil(() => cake.IsDestroyed, 2100));
        Assert.Equal(600, cake.LocalPosition.X, 3);
    }

    [Fact]
    public void With_speed_bought_three_times_cakes_ride_nearly_twice_as_fast()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = -1;
            r.upgradespeed = ShiftPlayer.Step(3);
        });
        GameObject cake = Assert.Single(ShiftPlayer.Cakes(game));
        float x = cake.LocalPosition.X;
        game.Host.Step(100);
        // 100 frames × 0.5 × 1.9900001 is about 99.5 units. Two decimals allow for rounding that
        // builds up over the frames.
        Assert.Equal(x + 100 * 0.5f * 1.9900001f, cake.LocalPosition.X, 2);
    }

    [Fact]
    public void At_the_cake_limit_no_cake_is_added_until_one_has_left_the_belt()
    {
        // Speed bought three times: a cake every 3 s crosses the belt in 1000 frames, so six fill it.
        using TestGame game = TestGame.Start(scene: "Level", record: r =>
        {
            r.storytutorial = -1;
            r.upgradespeed = ShiftPlayer.Step(3);
            r.upgradepatience = ShiftPlayer.Step(3);
        });
        Assert.True(game.Host.StepUntil(() => LevelManager.cakelimitreached, 2000));
        Assert.Equal(6, ShiftPlayer.Cakes(game).Count);

        // The flag is counted in the controller's frame step, so it follows the cakes present when that
        // frame began: a cake that left the belt at the end of one frame frees the limit in the next.
        int before = ShiftPlayer.Cakes(game).Count;
        bool freed = false;
        // A crossing takes about 1005 frames at this speed, so 1500 frames are enough for a cake
        // to leave and for the limit to be lifted.
        for (int i = 0; i < 1500; i++)
        {
            game.Host.Step();
            Assert.Equal(before >= 6, LevelManager.cakelimitreached);
            freed |= before < 6;
            before = ShiftPlayer.Cakes(game).Count;
            Assert.InRange(before, 0, 6);
        }
        // Without this the loop could pass with the belt full throughout and the release never
        // tested.
        Assert.True(freed);
    }

    [Fact]
    public void While_paused_no_cake_is_added_and_the_belt_stands_still()
    {
        using TestGame game = TestGame.Start(scene: "Level", record: r => r.storytutorial = -1);
        // One cake is still alone after 3 seconds, so the pause falls inside the interval before
        // the second.
        game.Host.StepSeconds(3);
        GameObject cake = Assert.Single(ShiftPlayer.Cakes(game));
        game.Host.Tap(game.Host.Get("PauseButton"));
        Assert.Equal(0, game.Engine.TimeScale);
        float x = cake.LocalPosition.X;
        string clock = game.Host.Get("DayText2").Require<TextLabel>().Text;

        // The host runs on for 30 seconds while game time stands still, many times longer than a
        // running belt needs for its next cake.
        game.Host.StepSeconds(30);
        Assert.Single(ShiftPlayer.Cakes(game));
        Assert.Equal(x, cake.LocalPosition.X);
        Assert.Equal(clock, game.Host.Get("DayText2").Require<TextLabel>().Text);

        game.Host.Tap(game.Host.Get("ResumeButton"));
        Assert.Equal(1, game.Engine.TimeScale);
        // The next attempt comes when the interval that began before the pause ends.
        game.Host.StepSeconds(3.1f);
        Assert.Equal(2, ShiftPlayer.Cakes(game).Count);
    }

    /// <summary>The numbers of the cakes created while the shift runs for some seconds, in order.</summary>
    private static List<float> CakesCreatedDuring(TestGame game, float seconds)
    {
        // Cakes stay on the belt for many frames, so each object is remembered and its number
        // taken at first sight. Equal numbers on different cakes are both kept, which the repeat
        // test depends on.
        var seen = new HashSet<GameObject>();
        var numbers = new List<float>();
        // The host runs 60 frames a second, so 240 seconds are 14400 frames.
        int frames = (int)(seconds * 60);
        // Looks before stepping, so cakes already present at the start are counted, and stops
        // early once another scene is pending.
        for (int i = 0; i <= frames && game.Engine.PendingScene is null; i++)
        {
            foreach (GameObject cake in ShiftPlayer.Cakes(game))
            {
                if (seen.Add(cake))
                {
                    numbers.Add(ShiftPlayer.Number(cake));
                }
            }
            game.Host.Step();
        }
        return numbers;
    }
}
