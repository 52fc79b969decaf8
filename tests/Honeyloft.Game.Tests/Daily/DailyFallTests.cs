/*
 * Follows falling cakes frame by frame and checks where they spawn, how far they drop, where they
 * stop and when they splat. The tests step the game through DailyDriver and compare positions
 * before and after, with fixed seeds for repeatable cakes. A record with dailytutorial at 5 opens
 * in practice, where a missed cake costs nothing, and -1 opens a live run, which the first landing
 * ends. StepKeepingLive holds a live run open while one chosen cake is watched, and FixedRealDraw
 * pins the draw that picks the cake kind.
 */
using System.Numerics;
using Honeyloft.Game.Daily;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Tests.Daily;

[Collection(GameCollection.Name)]
public sealed class DailyFallTests
{
    /// <summary>The counter line the shadows lie on, and the height below which a falling cake stops.</summary>
    private const float ShadowY = -447, StopLine = -668;

    [Fact]
    public void Cakes_spawn_at_the_top_over_their_shadow_fall_5_to_29_a_frame_and_practice_clears_them_at_minus_650()
    {
        using TestGame game = TestGame.Start(scene: "Daily", record: r => r.dailytutorial = 5, seed: 12);
        var d = new DailyDriver(game);
        // Positions as they stood after the previous frame: a cake missing here is new, and one
        // that is here but no longer in the scene was cleared.
        var last = new Dictionary<GameObject, Vector3>();
        var drops = new HashSet<float>();
        var clearedAt = new List<float>();
        var spawnedX = new List<float>();
        bool twoDropsInOneFrame = false;

        for (int frame = 0; frame < 60 * 120; frame++)
        {
            game.Host.Step();
            List<GameObject> cakes = d.Cakes();
            var dropsThisFrame = new HashSet<float>();
            foreach (GameObject cake in cakes)
            {
                Vector3 now = cake.LocalPosition;
                if (last.TryGetValue(cake, out Vector3 before))
                {
                    // Y shrinks as a cake falls, so the earlier height minus the present one is
                    // positive; heights are whole numbers, so the drops can later be compared
                    // exactly with 5 to 29.
                    float drop = before.Y - now.Y;
                    Assert.InRange(drop, 5f, 29f);
                    Assert.Equal(before.X, now.X);
                    Assert.Equal(-100f, now.Z);
                    drops.Add(drop);
                    dropsThisFrame.Add(drop);
                }
                else
                {
                    // A new pair: the cake at the top edge, its shadow on the counter straight below.
                    Assert.Equal(new Vector3(now.X, 568, -100), now);
                    Assert.Equal(MathF.Truncate(now.X), now.X);
                    Assert.Equal(new Vector3(now.X, ShadowY, -100), DailyDriver.Element(cake).PairedShadow!.LocalPosition);
                    spawnedX.Add(now.X);
                }
            }
            twoDropsInOneFrame |= dropsThisFrame.Count > 1;
            foreach (GameObject gone in last.Keys.Where(c => !cakes.Contains(c)))
            {
                // Nobody touched it, so practice took it away in the frame it fell to -650 or below.
                Assert.True(last[gone].Y > -650);
                clearedAt.Add(gone.LocalPosition.Y);
            }
            // Must follow the loop over removed cakes, which needs the old map; a cleared cake
            // drops out here and so is counted once.
            last = cakes.ToDictionary(c => c, c => c.LocalPosition);
        }

        Assert.Equal(Enumerable.Range(5, 25).Select(n => (float)n), drops.Order());
        Assert.True(twoDropsInOneFrame, "each cake draws its own drop every frame");
        Assert.True(clearedAt.Count > 30);
        // A cake still above -650 falls at most 29 further, so from -649 it can be cleared no
        // lower than -678.
        Assert.All(clearedAt, y => Assert.InRange(y, -650f - 29f, -650f));
        Assert.True(spawnedX.Count > 30);
        Assert.All(spawnedX, x => Assert.InRange(x, -270f, 269f));
        Assert.False(Mechanics.GameOver);
    }

    [Fact]
    public void A_cake_that_passed_its_shadow_in_practice_rests_below_the_counter_once_the_run_turns_live_and_splats_there_at_the_end()
    {
        using TestGame game = TestGame.Start(scene: "Daily", record: r => r.dailytutorial = 5, seed: 14);
        var d = new DailyDriver(game);
        d.CollectUntil(5);

        // Wait until a practice cake has gone past its shadow while another cake is in reach.
        GameObject? passed = null, sixth = null;
        Assert.True(game.Host.StepUntil(() =>
        {
            // The lower bound leaves room for the frame that collects the sixth cake: from just
            // above -600 a drop of 29 ends above -629, still short of the -650 at which practice
            // would clear the cake.
            passed = d.Cakes().FirstOrDefault(c => c.LocalPosition.Y < ShadowY && c.LocalPosition.Y > -600);
            sixth = d.Cakes().FirstOrDefault(c => c != passed && c.LocalPosition.Y is < 350 and > -300);
            return passed is not null && sixth is not null;
        }, maxFrames: 6000));
        Assert.True(DailyDriver.Element(passed!).PairedShadow!.IsDestroyed);
        d.Collect(sixth!);
        Assert.False(Mechanics.InPractise);

        // The run is live now: keep collecting the others so that none lands, and watch the passed cake.
        Assert.True(StepKeepingLive(game, d, passed!, () => passed!.LocalPosition.Y <= StopLine));
        Vector3 rest = passed!.LocalPosition;
        // The last falling step starts above -668 and drops at most 29, so the cake rests no lower
        // than -697.
        Assert.InRange(rest.Y, StopLine - 29, StopLine);
        // The condition is never met, so this runs all 120 frames, long enough to expose a cake
        // that still falls.
        Assert.True(StepKeepingLive(game, d, passed, () => false, frames: 120));
        Assert.False(passed.IsDestroyed);
        Assert.Equal(rest, passed.LocalPosition);

        d.MissUntilGameOver();
        game.Host.Step();
        Assert.True(passed.IsDestroyed);
        Assert.Contains(d.Splats(), s => s.LocalPosition == rest);
    }

    [Fact]
    public void A_finger_on_a_cake_in_the_frame_it_lands_collects_nothing_and_the_cake_splats()
    {
        using TestGame game = TestGame.Start(scene: "Daily", record: r => r.dailytutorial = -1, seed: 3);
        var d = new DailyDriver(game);
        // Stop in the frame before the fixed step that finds the cake on its shadow.
        GameObject? cake = null;
        Assert.True(game.Host.StepUntil(() =>
        {
            List<GameObject> shadows = d.Shadows();
            cake = d.Cakes().FirstOrDefault(c => shadows.Any(s => Touch(c, s)));
            return cake is not null || Mechanics.GameOver;
        }, maxFrames: 600));
        Assert.False(Mechanics.GameOver);
        Vector3 at = cake!.LocalPosition;
        // Sounds from earlier frames would spoil the check that the landing frame plays none.
        game.Audio.ClearPlayed();

        game.Host.Move(cake.WorldPosition.X, cake.WorldPosition.Y);
        game.Host.Step();
        d.TakeFingerAway();

        Assert.True(Mechanics.GameOver);
        Assert.Equal(0f, Mechanics.Points);
        Assert.Empty(game.Audio.Played);
        Assert.Null(DailyDriver.Element(cake).CakePop);
        Assert.Null(game.Host.Find("CakePop(Clone)"));
        Assert.True(cake.IsDestroyed);
        // The position was read before the step, so equality also shows that the cake did not fall
        // on in the frame it landed.
        Assert.Equal(at, Assert.Single(d.Splats()).LocalPosition);
    }

    [Theory]
    // Six kinds: the real draw runs from 1 to 7 and is truncated; only its very top end is one too many.
    [InlineData(0, 1f, 1)]
    [InlineData(0, 3.999f, 3)]
    [InlineData(0, 4f, 4)]
    [InlineData(0, 6.9999995f, 6)]
    [InlineData(0, 7f, 6)]
    // Eleven kinds after three purchases.
    [InlineData(3, 11.999999f, 11)]
    [InlineData(3, 12f, 11)]
    public void The_cake_number_is_the_truncated_draw_from_1_to_one_past_the_last_kind(int purchases, float draw, int cake)
    {
        float step = 1f;
        for (int i = 0; i < purchases; i++)
        {
            step += 0.33f;
        }
        var random = new FixedRealDraw(new SeededRandom(5), draw);
        using TestGame game = TestGame.Start(scene: "Daily", record: r =>
        {
            r.dailytutorial = -1;
            r.upgradecakes = step;
        }, random: random);
        var d = new DailyDriver(game);
        // Draws made while the scene opened must not count; the single entry expected below
        // belongs to the first cake.
        random.Asked.Clear();

        Assert.True(game.Host.StepUntil(() => d.Cakes().Count > 0, maxFrames: 400));
        Assert.Equal("Cake" + cake + "(Clone)", Assert.Single(d.Cakes()).Name);
        Assert.Equal((1f, d.Mechanics.CakeLimit + 1f), Assert.Single(random.Asked));
    }

    /// <summary>Steps, collecting the lowest other cake before it can land; false if the run ended.</summary>
    private static bool StepKeepingLive(TestGame game, DailyDriver d, GameObject keep, Func<bool> done, int frames = 400)
    {
        for (int i = 0; i < frames; i++)
        {
            // Checked before the condition, so a run that has ended reports false even if the
            // condition holds as well.
            if (Mechanics.GameOver)
            {
                return false;
            }
            if (done())
            {
                return true;
            }
            // The band from 0 down to -380 ends above the shadows at -447. At 29 a frame a cake
            // needs more than 13 frames to cross it, which leaves time to take several cakes one
            // by one, lowest first.
            GameObject? next = d.Cakes().Where(c => c != keep && c.LocalPosition.Y is < 0 and > -380).OrderBy(c => c.LocalPosition.Y).FirstOrDefault();
            if (next is null)
            {
                game.Host.Step();
            }
            else
            {
                d.Collect(next);
            }
        }
        // Running out of frames also gives true while the run is live, so a caller that needs the
        // condition to hold must check its outcome itself.
        return !Mechanics.GameOver;
    }

    private static bool Touch(GameObject cake, GameObject shadow) => Engine.Overlaps(cake.Require<ContactArea>(), shadow.Require<ContactArea>());

    /// <summary>Whole numbers as the seed gives them; every real-number draw comes out at one chosen value.</summary>
    private sealed class FixedRealDraw(IRandom inner, float value) : IRandom
    {
        public List<(float Min, float Max)> Asked { get; } = new();

        public int Range(int min, int max) => inner.Range(min, max);

        public float Range(float min, float max)
        {
            Asked.Add((min, max));
            // Stops the test if the game asks for a range that the chosen value cannot come from;
            // both ends are allowed, so 7 passes for 1 to 7.
            Assert.InRange(value, min, max);
            return value;
        }
    }
}
