using System.Numerics;
using Honeyloft.Game;
using Honeyloft.Game.Daily;
using Honeyloft.Game.Data;
using Honeyloft.Game.State;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Services;

namespace Honeyloft.Tour;

/// <summary>
/// Visits every screen of the game with nothing but save files, the pointer and frames, and photographs
/// each one once it shows what a player would see there.
/// </summary>
internal sealed class Tour(Camera camera)
{
    /// <summary>Falling cakes above this lie under the points plaque and the pause button.</summary>
    private const float ReachableBelow = 350;

    /// <summary>Where the pointer rests when it must touch nothing: below the canvas.</summary>
    private static readonly Vector2 Away = new(0, -2000);

    /// <summary>
    /// Runs on the thread that owns the window's graphics context; nothing here awaits, so no
    /// continuation can move the drawing to another thread.
    /// </summary>
    public void Run()
    {
        MenusAndNamePanel();
        Upgrades();
        StoryTutorial();
        ShiftWonWithRewardedVideo();
        ShiftFailedWithInterstitial();
        GameCompleted();
        DailyTutorial();
        DailyRun();
        Leaderboard();
    }

    /// <summary>The splash, the menu, the name panel with a name typed, and the settings opened from the menu.</summary>
    private void MenusAndNamePanel()
    {
        using TourGame game = TourGame.Start(TourGame.Regular());
        // The logo is fully faded in after 20 fixed steps and holds until the 40th.
        game.Step(30);
        Expect(game, Scenes.Preloader);
        camera.Shoot(game, "splash");

        game.StepUntil(() => game.Engine.ActiveScene == Scenes.MainMenu, 200, "the splash opens the main menu");
        // The decoration cakes drift along the bottom for a moment.
        game.Step(90);
        camera.Shoot(game, "main-menu");

        game.Tap("ChangeNameButton");
        game.Step();
        TextInput field = game.Get("NameEnter2").Require<TextInput>();
        // Typed as the window types it; the game shows the field in capitals.
        foreach (char c in "CreamPuff")
        {
            field.Type(c);
            game.Step();
        }
        game.Step();
        camera.Shoot(game, "name-panel");
        game.Tap("NameBackButton");
        game.Step();

        game.Open("SettingsButton", Scenes.Settings);
        camera.Shoot(game, "settings");
    }

    /// <summary>The shop part-way through the upgrades, and the panel that replaces it once every step is bought.</summary>
    private void Upgrades()
    {
        PlayerData some = TourGame.Regular();
        some.currency = 1250;
        some.upgradespeed = Steps(2);
        some.upgradepatience = Steps(1);
        some.upgradecakes = Steps(1);
        using (TourGame game = TourGame.AtMenu(some))
        {
            game.Open("UpgradesButton", Scenes.Upgrades);
            camera.Shoot(game, "upgrades");
        }

        PlayerData all = TourGame.Regular();
        all.level = 10;
        all.currency = 3460;
        all.upgradespeed = all.upgradepatience = all.upgradedays = all.upgradecakes = Steps(3);
        using (TourGame game = TourGame.AtMenu(all))
        {
            game.Open("UpgradesButton", Scenes.Upgrades);
            if (game.Engine.Find("Upgrades2") is null)
            {
                throw new TourException("Every step is bought, but the shop still shows the steps.");
            }
            camera.Shoot(game, "upgrades-all-bought");
        }
    }

    /// <summary>A new player's first shift opens on the story tutorial.</summary>
    private void StoryTutorial()
    {
        PlayerData record = TourGame.Regular();
        record.level = 1;
        record.currency = 0;
        record.storytutorial = 0;
        using TourGame game = TourGame.AtMenu(record);
        game.Open("PlayButton", Scenes.Level);
        game.Step(30);
        camera.Shoot(game, "story-tutorial");
    }

    /// <summary>
    /// A first day played to its goal: a photograph in the thick of it, with a cake on its way to a
    /// customer; the result screen; then the rewarded video the player asks for there, mid-countdown.
    /// </summary>
    private void ShiftWonWithRewardedVideo()
    {
        PlayerData record = TourGame.Regular();
        record.level = 1;
        record.currency = 60;
        using TourGame game = TourGame.AtMenu(record, seed: 4);
        game.Open("PlayButton", Scenes.Level);

        // After the first few serves the player lets customers gather at the counter before serving
        // again, so the photograph shows a busy café: three orders showing, more cakes coming along.
        bool shot = false;
        int waited = 0;
        for (int frame = 0; frame < 40_000 && game.Engine.ActiveScene == Scenes.Level && game.Engine.PendingScene is null; frame++)
        {
            bool warmedUp = LevelManager.DailyCurrency >= 30;
            bool busy = Waiter.Ordering(game).Count >= 3 && Waiter.BeltCakes(game).Count >= (waited < 1200 ? 4 : 3);
            bool holdBack = !shot && warmedUp && !busy;
            waited += holdBack ? 1 : 0;
            if (holdBack || Waiter.Match(game) is not { } pair)
            {
                game.Step();
                continue;
            }
            if (!shot && warmedUp)
            {
                Vector2 held = Waiter.PickUp(game, pair.Cake, pair.Customer, 0.45f);
                game.Step();
                camera.Shoot(game, "shift");
                shot = true;
                Waiter.Deliver(game, held, pair.Customer);
                continue;
            }
            Waiter.Serve(game, pair.Cake, pair.Customer);
        }
        if (!shot)
        {
            throw new TourException("The counter was never busy enough for the shift's photograph.");
        }
        Waiter.PlayUntilShiftEnds(game);
        Expect(game, Scenes.LevelSuccess);
        EarnedCoins(game);
        camera.Shoot(game, "level-success");

        // The video was loaded while the day was played; it comes up at the press.
        game.Tap("WatchAdButton");
        game.StepUntil(() => game.Ads.Current?.Kind == HouseAdvertKind.RewardedVideo, 600, "the rewarded video comes up");
        game.StepSeconds(2.2f);
        camera.Shoot(game, "rewarded-video", withAdvert: true);
    }

    /// <summary>
    /// A day in which a few customers are served and the rest give up: the interstitial comes up as the
    /// café closes, and once the player has closed it the result screen shows.
    /// </summary>
    private void ShiftFailedWithInterstitial()
    {
        PlayerData record = TourGame.Regular();
        record.level = 2;
        record.currency = 175;
        using TourGame game = TourGame.AtMenu(record, seed: 2);
        game.Open("PlayButton", Scenes.Level);
        Waiter.PlayUntilShiftEnds(game, () => LevelManager.DailyCurrency < 50);
        game.StepUntil(() => game.Ads.Current?.Kind == HouseAdvertKind.Interstitial, 120, "the interstitial covers the failed day");
        camera.Shoot(game, "interstitial", withAdvert: true);

        if (!game.Ads.Close())
        {
            throw new TourException("The interstitial could not be closed.");
        }
        game.Step(3);
        Expect(game, Scenes.LevelFailed);
        EarnedCoins(game);
        camera.Shoot(game, "level-failed");
    }

    /// <summary>Day nine won with every upgrade: the story is complete.</summary>
    private void GameCompleted()
    {
        PlayerData record = TourGame.Regular();
        record.level = 9;
        record.currency = 820;
        record.totalcakes = 96;
        record.upgradespeed = record.upgradepatience = record.upgradedays = record.upgradecakes = Steps(3);
        using TourGame game = TourGame.AtMenu(record, seed: 3);
        game.Open("PlayButton", Scenes.Level);
        Waiter.PlayUntilShiftEnds(game);
        Expect(game, Scenes.GameCompleted);
        EarnedCoins(game);
        camera.Shoot(game, "game-completed");
    }

    private void DailyTutorial()
    {
        PlayerData record = TourGame.Regular();
        record.dailytutorial = 0;
        using TourGame game = TourGame.AtMenu(record);
        game.Open("DailyButton", Scenes.Daily);
        game.Step(10);
        camera.Shoot(game, "daily-tutorial");
    }

    /// <summary>Practice, then the run proper with cakes in the air; then a miss and the finished tally.</summary>
    private void DailyRun()
    {
        PlayerData record = TourGame.Regular();
        using TourGame game = TourGame.AtMenu(record, seed: 5);
        game.Open("DailyButton", Scenes.Daily);
        // Five practice cakes, then a few of the run proper: an even count pays every cake in the tally.
        for (int cake = 1; cake <= 12; cake++)
        {
            CollectOne(game);
        }
        if (Mechanics.InPractise)
        {
            throw new TourException("Practice did not end after twelve collected cakes.");
        }

        // A cake falls in under a second and the next comes a second or two later, so one is in the air
        // at a time. The photograph waits for one low enough that its shadow has darkened; until then
        // each cake that nears the counter is caught.
        bool shot = false;
        for (int frame = 0; frame < 3000 && !shot; frame++)
        {
            if (Mechanics.GameOver)
            {
                throw new TourException("A cake was missed before the run's photograph.");
            }
            List<GameObject> falling = FallingCakes(game);
            bool low = falling.Any(c => c.WorldPosition.Y is > -290 and < -200);
            if (low)
            {
                camera.Shoot(game, "daily-run");
                shot = true;
                continue;
            }
            if (falling.Where(c => c.WorldPosition.Y < -300).OrderBy(c => c.WorldPosition.Y).FirstOrDefault() is { } landing)
            {
                game.Host.Move(landing.WorldPosition.X, landing.WorldPosition.Y);
                game.Step();
                game.Host.Move(Away.X, Away.Y);
                continue;
            }
            game.Step();
        }
        if (!shot)
        {
            throw new TourException("No moment with cakes in the air came for the run's photograph.");
        }

        game.Host.Move(Away.X, Away.Y);
        game.StepUntil(() => Mechanics.GameOver, 3000, "a cake reaches its shadow");
        Mechanics run = game.Get("Mechanics").Require<Mechanics>();
        game.StepUntil(() => game.Engine.Find("FailedUI") is not null, 120, "the end panel opens");
        game.StepUntil(() => game.Engine.RunningRoutines(run) == 0, 1200, "the tally finishes");
        game.Step(2);
        camera.Shoot(game, "daily-end");
    }

    /// <summary>The real leaderboard service with twenty players on it, this player among them.</summary>
    private void Leaderboard()
    {
        using Board board = Board.Start();
        (string Name, int Day, int Cakes, int Coins)[] players =
        [
            ("SPONGEQUEEN", 14, 210, 2400), ("TARTTATIN", 13, 150, 1980), ("MACARON88", 12, 188, 1710),
            ("BUNDTBOSS", 12, 96, 1500), ("ECLAIRE", 11, 120, 1320), ("FONDANTFOX", 10, 88, 990),
            ("CHOUXCHOU", 9, 140, 940), ("SCONEZONE", 9, 72, 610), ("GANACHE7", 8, 64, 700),
            ("PRALINE", 7, 58, 560), ("BROWNIEBEAR", 6, 40, 430), ("STRUDEL", 5, 36, 390),
            ("CUPCAKEKID", 5, 22, 280), ("TIRAMISU21", 4, 30, 250), ("PAVLOVA", 4, 12, 160),
            ("CRUMBS", 3, 8, 120), ("BAKLAVA", 2, 6, 90), ("HONEYCAKE", 2, 2, 40), ("LATTEART", 1, 0, 10),
        ];
        foreach ((string name, int day, int cakes, int coins) in players)
        {
            board.Join(name, day, cakes, coins);
        }
        PlayerData record = TourGame.Regular();
        record.level = 6;
        record.totalcakes = 52;
        record.currency = 540;
        record.ID = board.Join(record.Name!, (int)record.level, (int)record.totalcakes, (int)record.currency);

        var settings = new GameSettings { LeaderboardUrl = board.BaseAddress, LeaderboardKey = Board.Key, HttpTimeoutSeconds = 10 };
        using TourGame game = TourGame.AtMenu(record, settings: settings);
        game.Open("LeaderboardsButton", Scenes.Leaderboards);
        game.StepUntil(() => game.Text("Score38").Length > 0 && game.Text("ScoreText").Length == 0, 3000, "the table fills");
        game.Step(2);
        camera.Shoot(game, "leaderboards");
    }

    // ---- helpers ------------------------------------------------------------------------------

    /// <summary>An upgrade step after <paramref name="purchases"/> purchases, summed as the shop sums it.</summary>
    private static float Steps(int purchases)
    {
        float step = 1f;
        for (int i = 0; i < purchases; i++)
        {
            step += 0.33f;
        }
        return step;
    }

    private static void Expect(TourGame game, string scene)
    {
        if (game.Engine.ActiveScene != scene)
        {
            throw new TourException($"Expected \"{scene}\", the game shows \"{game.Engine.ActiveScene}\".");
        }
    }

    /// <summary>The result screens must show coins a shift really earned.</summary>
    private static void EarnedCoins(TourGame game)
    {
        string shown = game.Text("EarnedCoins");
        if (GameManager.EarnedCoins <= 0 || shown != "YOU EARNED " + NumberText.Format(GameManager.EarnedCoins) + " COINS")
        {
            throw new TourException($"The result screen shows \"{shown}\" for {GameManager.EarnedCoins} earned coins.");
        }
    }

    private static List<GameObject> FallingCakes(TourGame game) =>
        game.Tagged("Cakes").FindAll(c => c.WorldPosition.Y < 560);

    /// <summary>Moves the pointer onto the lowest reachable falling cake for one frame, then away.</summary>
    private static void CollectOne(TourGame game)
    {
        float before = Mechanics.Points;
        for (int frame = 0; frame < 3000; frame++)
        {
            GameObject? lowest = game.Tagged("Cakes").Where(c => c.WorldPosition.Y < ReachableBelow).OrderBy(c => c.WorldPosition.Y).FirstOrDefault();
            if (lowest is null)
            {
                game.Step();
                continue;
            }
            game.Host.Move(lowest.WorldPosition.X, lowest.WorldPosition.Y);
            game.Step();
            game.Host.Move(Away.X, Away.Y);
            if (Mechanics.Points > before)
            {
                return;
            }
        }
        throw new TourException("No falling cake could be collected.");
    }
}
