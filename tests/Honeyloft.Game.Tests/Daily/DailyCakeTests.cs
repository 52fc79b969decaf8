/*
 * Plays the daily mode in a real game and checks its falling cakes, their shadows and its
 * tutorial. Each test sets up a player record and a fixed seed, then steps frames through the
 * game's host, while DailyDriver finds cakes and shadows and handles the finger and the tutorial.
 * The record decides how the mode opens: with dailytutorial at 3 a tutorial page is up and no cake
 * falls until it is tapped away, while at 5 cakes come without a tap.
 */
using Honeyloft.Game.Daily;
using Honeyloft.Game.Data;
using Honeyloft.Game.Elements;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Tests.Daily;

/// <summary>
/// Points and the paused state are static, so these tests must not run beside others that play the
/// game; a shared collection keeps them in turn.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class DailyCakeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Touching_a_cake_collects_it_with_a_pop_and_takes_only_its_own_shadow(bool muted)
    {
        using TestGame game = TestGame.Start(scene: "Daily", record: r =>
        {
            r.dailytutorial = 5;
            r.MuteSFX = muted;
        }, seed: 9);
        var d = new DailyDriver(game);
        // Wait for two pairs at once: a new cake in reach while the one before it has not landed yet.
        GameObject? cake = null;
        // The cake must be low enough to touch and still have its shadow, and exactly one other
        // shadow must exist, so that taking the wrong one would be noticed. The budget of 6000
        // frames is 100 s of play.
        Assert.True(game.Host.StepUntil(() =>
        {
            List<GameObject> shadows = d.Shadows();
            cake = d.Cakes().FirstOrDefault(c => c.LocalPosition.Y < 350 && DailyDriver.Element(c).PairedShadow is { IsRemoved: false } && shadows.Count == 2);
            return cake is not null;
        }, maxFrames: 6000));
        GameObject target = cake!;
        GameObject own = DailyDriver.Element(target).PairedShadow!;
        GameObject other = d.Shadows().Single(s => s != own);
        // The position is kept now because the cake is gone after the touch, and the puff is
        // compared with it.
        var at = target.LocalPosition;
        // Forgets the sounds played while waiting, so that the list checked below holds only those
        // of the touch.
        game.Audio.ClearPlayed();

        // A finger put down on the cake collects it, as one swept over it does.
        game.Host.Press(at.X, at.Y);
        game.Host.Step();
        // Lifts the finger so that it can't collect the next cake and spoil the count of points.
        d.TakeFingerAway();

        Assert.True(target.IsDestroyed);
        Assert.True(own.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.Equal(1f, Mechanics.Points);
        Assert.Equal(muted ? Array.Empty<(string, float)>() : new[] { (Ui.PopClip, 0.5f) }, game.Audio.Played);
        GameObject pop = DailyDriver.Element(target).CakePop!;
        // The puff hangs on the canvas and not on the cake, so it outlives the cake that was
        // destroyed.
        Assert.Same(game.Host.Get("Canvas"), pop.Parent);
        Assert.Equal(new System.Numerics.Vector3(at.X, at.Y, -100), pop.LocalPosition);
        // The puff goes by itself once played.
        game.Host.StepSeconds(0.6f);
        Assert.True(pop.IsDestroyed);
    }

    [Fact]
    public void A_shadow_fades_in_from_a_quarter_to_three_quarters_and_stands_still_while_paused()
    {
        using TestGame game = TestGame.Start(scene: "Daily", record: r => r.dailytutorial = 5, seed: 2);
        var d = new DailyDriver(game);
        Assert.True(Mechanics.InPractise);
        d.WaitForCakeBelow(569);
        GameObject shadow = d.Shadows().Single();
        Buttons element = DailyDriver.Element(shadow);
        Assert.Equal(0.25f, element.alpha);
        Assert.Equal(0.25f, shadow.Require<Image>().Color.A);

        game.Host.Step(4);
        // Four frames bring the opacity from 0.25 to 0.29, which is 0.01 a frame; the whole fade
        // to 0.75 takes about 50 frames.
        Assert.Equal(0.29f, element.alpha, 0.0001f);
        // White, so only the shadow picture's own shade shows, at the faded opacity.
        Assert.Equal(new Color4(1, 1, 1, element.alpha), shadow.Require<Image>().Color);

        game.Host.Tap(game.Host.Get("PauseButton"));
        Assert.True(GameManager.Paused);
        float frozen = element.alpha;
        GameObject cake = d.Cakes().Single();
        float y = cake.LocalPosition.Y;
        // While paused nothing falls or fades, no cake comes, and a finger over the cake collects nothing.
        game.Host.Move(cake.WorldPosition.X, cake.WorldPosition.Y);
        game.Host.StepSeconds(5);
        d.TakeFingerAway();
        Assert.Equal(frozen, element.alpha);
        Assert.Equal(y, cake.LocalPosition.Y);
        Assert.Single(d.Cakes());
        Assert.Equal(0f, Mechanics.Points);

        game.Host.Tap(game.Host.Get("ResumeButton"));
        Assert.False(GameManager.Paused);
        Assert.True(game.Host.StepUntil(() => element.alpha >= 0.75f, maxFrames: 100));
        // Five more frames at 0.01 would reach 0.80, so staying within 0.77 proves that the fade
        // stops by itself.
        game.Host.Step(5);
        Assert.False(shadow.IsDestroyed);
        Assert.InRange(element.alpha, 0.75f, 0.77f);
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(1, 9)]
    [InlineData(2, 10)]
    [InlineData(3, 11)]
    public void Each_cake_variety_purchase_adds_cake_kinds_to_the_run(int purchases, float kinds)
    {
        // The shop adds 0.33 in single precision, so the steps are its float sums.
        float step = 1f;
        // Gives 1, 1.33, 1.66 and 1.99 for none to three purchases, which must allow 6, 9, 10 and
        // 11 kinds.
        for (int i = 0; i < purchases; i++)
        {
            step += 0.33f;
        }
        using TestGame game = TestGame.Start(scene: "Daily", record: r =>
        {
            r.dailytutorial = 5;
            r.upgradecakes = step;
        }, seed: 30 + purchases);
        var d = new DailyDriver(game);
        Assert.Equal(kinds, d.Mechanics.CakeLimit);

        var seen = new HashSet<float>();
        // 90 s of play, to give every allowed kind time to turn up.
        for (int frame = 0; frame < 60 * 90; frame++)
        {
            game.Host.Step();
            foreach (GameObject c in d.Cakes())
            {
                // The kind is read from the object's name: "Cake7(Clone)" becomes 7.
                seen.Add(float.Parse(c.Name.Replace("(Clone)", "").Replace("Cake", "")));
            }
        }
        // The sets must match exactly, so a kind that never came fails the test just as one beyond
        // the limit does.
        Assert.Equal(Enumerable.Range(1, (int)kinds).Select(n => (float)n), seen.Order());
    }

    [Fact]
    public void A_player_who_left_during_the_tutorial_picks_it_up_at_the_page_reached()
    {
        using TestGame game = TestGame.Start(scene: "Daily", record: r => r.dailytutorial = 3, seed: 6);
        var d = new DailyDriver(game);
        Assert.True(game.Host.Get("TutorialUI").ActiveSelf);
        Assert.StartsWith("THE DAILY MODE ENDS WHEN YOU MISS A CAKE", d.Label("TutorialTxt"));
        // Five seconds pass with the page open, and no cake may fall in that time.
        game.Host.StepSeconds(5);
        Assert.Empty(d.Cakes());
        d.TapTutorial();
        Assert.StartsWith("END OF TUTORIAL", d.Label("TutorialTxt"));
        d.TapTutorial();
        d.TakeFingerAway();
        Assert.Null(game.Host.Find("TutorialUI"));
        Assert.True(Mechanics.InPractise);
        // Closing the last page stores -1, the mark of a finished tutorial, and play goes on in
        // practice.
        Assert.Equal(-1f, DailyDriver.Record.dailytutorial);
    }
}
