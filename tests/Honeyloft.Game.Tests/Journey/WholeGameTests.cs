using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Honeyloft.Game.Daily;
using Honeyloft.Game.Elements;
using Honeyloft.Game.State;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Tests.Journey;

/// <summary>
/// A new player's first session, from the splash to every screen, with nothing but the pointer and
/// frames; then the program is started again on the same data folder and finds what the player left.
/// </summary>
[Collection(GameCollection.Name)]
public sealed partial class WholeGameTests
{
    private const string SaveFileName = "honeyloft-playersavefile.dat";

    /// <summary>Falling cakes above this lie under the points plaque and the pause button.</summary>
    private const float ReachableBelow = 350;

    /// <summary>Where the pointer rests when it must touch nothing: below the canvas.</summary>
    private static readonly Vector2 Away = new(0, -2000);

    /// <summary>What the first session left behind, read just before it quit.</summary>
    private sealed record Left(float Coins, float Day, float CakeStep, float TotalCakes, bool Colourblind, DateTime Completed);

    [Fact]
    public void A_new_player_visits_every_screen_and_finds_the_progress_again_after_a_restart()
    {
        // Made here and passed to both runs: a run that makes its own folder deletes it when disposed.
        string dir = Path.Combine(Path.GetTempPath(), "honeyloft-journey-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Left left;
            using (TestGame game = TestGame.Start(dataDir: dir))
            {
                Assert.False(File.Exists(Path.Combine(dir, SaveFileName)));
                Splash(game);
                FirstLookAtTheMenu(game);
                float coins = Shop(game, StoryShifts(game));
                ColourBlindNumbers(game);
                coins += DailyRun(game, coins);
                LeaderboardWithoutServer(game);

                // Nothing was saved along the way: no focus or pause event came. Quitting writes it all.
                Assert.False(File.Exists(Path.Combine(dir, SaveFileName)));
                left = new Left(coins, GameManager.Level, 1f + 0.33f, 6, true, game.Clock.Now);
                Assert.Equal(left, new Left(GameManager.Currency, GameManager.Level, SaveFiles.sf.upgradecakes, GameManager.Totalcakes,
                    SaveFiles.sf.Colourblind, SaveFiles.sf.LastCompleted));
                game.Host.Quit();
                Assert.True(File.Exists(Path.Combine(dir, SaveFileName)));
            }

            using (TestGame again = TestGame.Start(dataDir: dir))
            {
                FindsWhatWasLeft(again, left);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // ---- the screens, in the order the player meets them ----------------------------------------

    private static void Splash(TestGame game)
    {
        // The first frame was the splash's first fixed step; the menu is asked for at the 50th.
        Assert.Equal("Preloader", game.Engine.ActiveScene);
        Assert.Equal(0f, game.Host.Get("Splash").Require<Image>().Color.A);
        game.Host.Step(48);
        Assert.Null(game.Engine.PendingScene);
        game.Host.Step();
        Assert.Equal("Main Menu", game.Engine.PendingScene);
        game.Host.Step();
        Assert.Equal("Main Menu", game.Engine.ActiveScene);
    }

    private static void FirstLookAtTheMenu(TestGame game)
    {
        game.Host.Step();
        Assert.Equal("0", Text(game, "Currency"));
        Assert.Equal("DAY 1", Text(game, "Day"));
        Assert.Equal(ButtonFace(0), Face(game.Host.Get("DailyButton")));
    }

    /// <summary>
    /// Day 1 behind the six-page tutorial, won; then day 2 from the result screen, whose goal of 200 a
    /// new player's café seldom meets; then back to the menu. Returns the coins of both days.
    /// </summary>
    private static float StoryShifts(TestGame game)
    {
        Open(game, "PlayButton", "Level");
        Assert.True(LevelManager.InTutorial);
        Assert.StartsWith("WELCOME TO THE STORY MODE!", Text(game, "TutorialTxt"), StringComparison.Ordinal);
        for (int page = 1; page <= 6; page++)
        {
            game.Host.Tap(game.Host.Get("TutorialTap"));
            Assert.Equal(page == 6 ? -1f : page, SaveFiles.sf.storytutorial);
        }
        game.Host.Step();
        Assert.Null(game.Host.Find("TutorialUI"));
        Assert.False(LevelManager.InTutorial);

        float first = PlayShift(game, day: 1);
        Assert.True(first >= 100, $"a whole first day of serving earned only {first} coins");
        Assert.Equal("Level Success", game.Engine.ActiveScene);
        Assert.Equal(2f, GameManager.Level);

        Open(game, "PlayButton", "Level");
        Assert.Null(game.Host.Find("TutorialUI"));
        Assert.False(LevelManager.InTutorial);
        float second = PlayShift(game, day: 2);
        Assert.Equal(second >= 200 ? "Level Success" : "Level Failed", game.Engine.ActiveScene);
        Assert.Equal(second >= 200 ? 3f : 2f, GameManager.Level);
        Assert.Equal(first + second, GameManager.Currency);

        Open(game, "BackButton", "Main Menu");
        game.Host.Step();
        Assert.Equal(NumberText.Format(first + second), Text(game, "Currency"));
        Assert.Equal("DAY " + NumberText.Format(GameManager.Level), Text(game, "Day"));
        return first + second;
    }

    /// <summary>Serves whatever can be served until the shift ends, then looks at the result screen. Returns the day's coins.</summary>
    private static float PlayShift(TestGame game, float day)
    {
        float coinsBefore = GameManager.Currency;
        Assert.Equal(day, SaveFiles.sf.level);
        game.Host.Step();
        Assert.Equal("DAY " + NumberText.Format(day), Text(game, "DayText"));
        Assert.Equal("TODAY'S EARNINGS: 0/" + NumberText.Format(day * 100), Text(game, "DailyEarnings"));

        float lastEarnings = 0;
        int serves = 0;
        for (int frame = 0; frame < 12_000 && game.Engine.ActiveScene == "Level" && game.Engine.PendingScene is null; frame++)
        {
            if (MatchingPair(game) is { } pair)
            {
                float before = LevelManager.DailyCurrency;
                Serve(game, pair.Cake, pair.Customer);
                if (game.Engine.PendingScene is null)
                {
                    // A wanted cake is refused only by a customer whose patience ran out during the drag.
                    bool paid = LevelManager.DailyCurrency > before;
                    Assert.True(paid || pair.Customer.Require<Buttons>().Unserved, $"{pair.Cake.Name} dropped on a waiting customer who wanted it was refused");
                    serves += paid ? 1 : 0;
                    lastEarnings = LevelManager.DailyCurrency;
                }
                continue;
            }
            if (game.Engine.PendingScene is null)
            {
                lastEarnings = LevelManager.DailyCurrency;
            }
            game.Host.Step();
        }

        Assert.True(serves > 0);
        Assert.NotNull(game.Engine.PendingScene);
        game.Host.Step();
        float earned = GameManager.EarnedCoins;
        // At most the one serve of the last drag came after the earnings were last read.
        Assert.InRange(earned - lastEarnings, 0, 50);
        Assert.Equal(coinsBefore + earned, GameManager.Currency);
        game.Host.Step();
        Assert.Equal("YOU EARNED " + NumberText.Format(earned) + " COINS", Text(game, "EarnedCoins"));
        Assert.Equal(NumberText.Format(GameManager.Currency), Text(game, "Currency"));
        return earned;
    }

    /// <summary>Buys the first step of cake variety. Returns the coins left.</summary>
    private static float Shop(TestGame game, float coins)
    {
        Open(game, "UpgradesButton", "Upgrades");
        game.Host.Step();
        GameObject cakes = game.Host.Get("UpgradeCakesButton");
        Assert.Equal("150", Caption(cakes));
        Assert.True(coins >= 150, $"two days' {coins} coins do not buy the first cake step");
        Assert.Equal(ButtonFace(1), Face(cakes));

        game.Audio.ClearPlayed();
        game.Host.Tap(cakes);
        float left = coins - 150;
        Assert.Equal(left, GameManager.Currency);
        Assert.Equal(1f + 0.33f, SaveFiles.sf.upgradecakes);
        Assert.Equal(1, game.Audio.Played.Count(p => p == ("Purchase", 1.5f)));
        game.Host.Step();
        Assert.Equal("450", Caption(cakes));
        Assert.Equal(ButtonFace(left >= 450 ? 1 : 4), Face(cakes));
        Assert.Equal(NumberText.Format(left), Text(game, "Currency"));

        Open(game, "BackButton", "Main Menu");
        return left;
    }

    private static void ColourBlindNumbers(TestGame game)
    {
        Open(game, "SettingsButton", "Settings");
        game.Host.Step();
        GameObject toggle = game.Host.Get("ColourblindButton");
        Assert.Equal(("OFF", ButtonFace(4)), (Caption(toggle), Face(toggle)));
        game.Host.Tap(toggle);
        Assert.True(SaveFiles.sf.Colourblind);
        Assert.Equal(("ON", ButtonFace(1)), (Caption(toggle), Face(toggle)));
        Open(game, "SettingsBackButton", "Main Menu");
    }

    /// <summary>The tutorial, five practice cakes, the cake that ends practice, a miss, the tally and back. Returns the coins it paid.</summary>
    private static float DailyRun(TestGame game, float coinsBefore)
    {
        Open(game, "DailyButton", "Daily");
        game.Host.Step();
        Assert.NotNull(game.Host.Find("TutorialUI"));
        for (int page = 1; page <= 5; page++)
        {
            game.Host.Tap(game.Host.Get("TutorialTap"));
            Assert.Equal(page == 5 ? -1f : page, SaveFiles.sf.dailytutorial);
        }
        Assert.Null(game.Host.Find("TutorialUI"));
        Assert.True(Mechanics.InPractise);

        for (int cake = 1; cake <= 6; cake++)
        {
            CollectOne(game);
            Assert.Equal(cake, Mechanics.Points);
            // The first five are practice; the sixth collect ends it.
            Assert.Equal(cake <= 5, Mechanics.InPractise);
        }
        Assert.False(Mechanics.GameOver);

        game.Host.Move(Away.X, Away.Y);
        Assert.True(game.Host.StepUntil(() => Mechanics.GameOver, maxFrames: 3000), "no cake reached its shadow");
        Assert.Equal(game.Clock.Now, SaveFiles.sf.LastCompleted);

        Mechanics run = game.Host.Get("Mechanics").Require<Mechanics>();
        Assert.Equal(new[] { "6/0", "4/1", "2/2", "0/3" }, WatchTally(game, run));
        Assert.Equal(3f, run.CakesTextNo);
        Assert.Equal(coinsBefore + 3, GameManager.Currency);
        Assert.Equal(6f, GameManager.Totalcakes);

        Open(game, "MenuButton", "Main Menu");
        game.Host.Step();
        Assert.Equal(ButtonFace(3), Face(game.Host.Get("DailyButton")));
        Assert.Equal(NumberText.Format(coinsBefore + 3), Text(game, "Currency"));
        // Played today: the button neither clicks nor opens the run.
        game.Audio.ClearPlayed();
        game.Host.Tap(game.Host.Get("DailyButton"));
        game.Host.Step();
        Assert.Equal("Main Menu", game.Engine.ActiveScene);
        Assert.Empty(game.Audio.Played);
        return 3;
    }

    private static void LeaderboardWithoutServer(TestGame game)
    {
        Open(game, "LeaderboardsButton", "Leaderboards");
        Assert.True(game.Host.StepUntil(() => Text(game, "ScoreText") == "FAILED TO LOAD LEADERBOARDS"),
            $"the screen never said the table failed to load; it says \"{Text(game, "ScoreText")}\"; the log: {string.Join(" | ", game.Log.Lines.TakeLast(6))}");
        // The score posts of this session went nowhere either, and each said so.
        Assert.Contains(game.Log.Lines, l => l.StartsWith("There was an error posting the high score: ", StringComparison.Ordinal));
        Assert.All(Enumerable.Range(0, 40), i => Assert.Equal(string.Empty, Text(game, "Score" + NumberText.Format(i))));
    }

    private static void FindsWhatWasLeft(TestGame game, Left left)
    {
        PlayerData sf = SaveFiles.sf;
        Assert.Equal(left, new Left(sf.currency, sf.level, sf.upgradecakes, sf.totalcakes, sf.Colourblind, sf.LastCompleted));
        Assert.Equal(DateTimeKind.Local, sf.LastCompleted.Kind);
        Assert.Equal(new[] { 1f, 1f, 1f }, new[] { sf.upgradespeed, sf.upgradepatience, sf.upgradedays });
        Assert.Equal((-1f, -1f), (sf.storytutorial, sf.dailytutorial));
        Assert.Equal((false, false, false), (sf.MuteMusic, sf.MuteSFX, sf.ScreenRotation));
        Assert.Equal((left.Coins, left.Day, left.TotalCakes), (GameManager.Currency, GameManager.Level, GameManager.Totalcakes));

        game.Host.Step(50);
        Assert.Equal("Main Menu", game.Engine.ActiveScene);
        game.Host.Step();
        Assert.Equal(NumberText.Format(left.Coins), Text(game, "Currency"));
        Assert.Equal("DAY " + NumberText.Format(left.Day), Text(game, "Day"));
        Assert.Equal(ButtonFace(3), Face(game.Host.Get("DailyButton")));

        Open(game, "SettingsButton", "Settings");
        game.Host.Step();
        Assert.Equal("ON", Caption(game.Host.Get("ColourblindButton")));
        Open(game, "SettingsBackButton", "Main Menu");
        Open(game, "UpgradesButton", "Upgrades");
        game.Host.Step();
        Assert.Equal("450", Caption(game.Host.Get("UpgradeCakesButton")));
    }

    // ---- playing ----------------------------------------------------------------------------------

    [GeneratedRegex(@"^Cake(\d+)\(Clone\)$")]
    private static partial Regex CakeName();

    /// <summary>The number a conveyor or falling cake carries in its name.</summary>
    private static float CakeNumber(GameObject cake)
    {
        Match m = CakeName().Match(cake.Name);
        Assert.True(m.Success, $"\"{cake.Name}\" is not a cake's name");
        return float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>A customer whose order shows and a cake on the visible belt that it wants, if there is one now.</summary>
    private static (GameObject Customer, GameObject Cake)? MatchingPair(TestGame game)
    {
        List<GameObject> belt = Tagged(game, "Cakes").FindAll(c => c.WorldPosition.X is > -280 and < 280 && !c.Require<Buttons>().dragging);
        foreach (GameObject customer in Tagged(game, "Customer"))
        {
            Buttons b = customer.Require<Buttons>();
            if (!b.OrderIn || !customer.GetChild(0).ActiveSelf)
            {
                continue;
            }
            if (belt.Find(c => CakeNumber(c) == b.cakewanted) is { } cake)
            {
                return (customer, cake);
            }
        }
        return null;
    }

    /// <summary>
    /// Drags a cake along the belt until it is below the customer, then straight up onto it, as a player
    /// does: a slanting path would brush the customer beside it, and the last customer a cake touches
    /// decides whether the cake is refused.
    /// </summary>
    private static void Serve(TestGame game, GameObject cake, GameObject customer)
    {
        Vector2 from = At(cake);
        Vector2 to = At(customer);
        var under = new Vector2(to.X, from.Y);
        game.Host.Press(from.X, from.Y);
        game.Host.Step();
        MoveAlong(game, from, under);
        MoveAlong(game, under, to);
        game.Host.Release(to.X, to.Y);
        game.Host.Step(3);
    }

    /// <summary>Moves a held pointer in steps of at most 40 units, one frame each.</summary>
    private static void MoveAlong(TestGame game, Vector2 from, Vector2 to)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / 40));
        for (int i = 1; i <= steps; i++)
        {
            Vector2 p = Vector2.Lerp(from, to, i / (float)steps);
            game.Host.Move(p.X, p.Y);
            game.Host.Step();
        }
    }

    /// <summary>Moves the pointer onto the lowest reachable falling cake for one frame, then away.</summary>
    private static void CollectOne(TestGame game)
    {
        float before = Mechanics.Points;
        for (int frame = 0; frame < 3000; frame++)
        {
            GameObject? lowest = Tagged(game, "Cakes").Where(c => c.WorldPosition.Y < ReachableBelow).OrderBy(c => c.WorldPosition.Y).FirstOrDefault();
            if (lowest is null)
            {
                game.Host.Step();
                continue;
            }
            Vector2 at = At(lowest);
            game.Host.Move(at.X, at.Y);
            game.Host.Step();
            game.Host.Move(Away.X, Away.Y);
            if (Mechanics.Points > before)
            {
                Assert.True(lowest.IsRemoved || lowest.IsDestroyed);
                return;
            }
        }
        Assert.Fail("no falling cake could be collected");
    }

    /// <summary>The end panel's "cakes/coins" each time it changes, until the tally has stopped the run's routines.</summary>
    private static List<string> WatchTally(TestGame game, Mechanics run)
    {
        Assert.True(game.Host.StepUntil(() => game.Host.Find("FailedUI") is not null, maxFrames: 120), "the end panel did not open");
        var seen = new List<string>();
        for (int frame = 0; frame < 600; frame++)
        {
            game.Host.Step();
            string now = Text(game, "CakesCollected") + "/" + Text(game, "TotalCurrency");
            if (seen.Count == 0 || seen[^1] != now)
            {
                seen.Add(now);
            }
            if (game.Engine.RunningRoutines(run) == 0)
            {
                game.Host.Step();
                now = Text(game, "CakesCollected") + "/" + Text(game, "TotalCurrency");
                if (seen[^1] != now)
                {
                    seen.Add(now);
                }
                return seen;
            }
        }
        Assert.Fail("the tally did not finish: " + string.Join(" ", seen));
        return seen;
    }

    // ---- reading and pressing ---------------------------------------------------------------------

    /// <summary>Taps a button and runs the frame that builds the scene it asks for.</summary>
    private static void Open(TestGame game, string button, string scene)
    {
        game.Host.Tap(game.Host.Get(button));
        Assert.Equal(scene, game.Engine.PendingScene);
        game.Host.Step();
        Assert.Equal(scene, game.Engine.ActiveScene);
    }

    private static List<GameObject> Tagged(TestGame game, string tag)
    {
        var found = new List<GameObject>();
        game.Engine.CollectWithTag(tag, found);
        return found.FindAll(o => !o.IsRemoved);
    }

    private static Vector2 At(GameObject o) => new(o.WorldPosition.X, o.WorldPosition.Y);

    private static string Text(TestGame game, string name) => game.Host.Get(name).Require<TextLabel>().Text;

    private static string Caption(GameObject button) => button.GetChild(0).Require<TextLabel>().Text;

    private static Sprite? Face(GameObject button) => button.Require<Image>().Sprite;

    private static Sprite ButtonFace(int index) => new("Sprites/Button", index);
}
