using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Tests.Splash;

[Collection(GameCollection.Name)]
public sealed class PreloaderTests
{
    /// <summary>What one fixed step left behind: the logo's colour (none once it is gone) and the scene requests.</summary>
    private readonly record struct StepView(Color4? Logo, string? Pending, string Active);

    /// <summary>
    /// Looks at the game after every fixed step. It is added after the splash scene was built, so it
    /// comes later in scene order and sees what the splash's own step has just done; it is kept across
    /// scenes so it also watches the steps after the menu opens.
    /// </summary>
    private sealed class FixedStepWatcher : Behaviour
    {
        public List<StepView> Steps { get; } = new();

        protected override void OnFixedStep() =>
            Steps.Add(new StepView(Engine.Find("Splash")?.Get<Image>()?.Color, Engine.PendingScene, Engine.ActiveScene));
    }

    /// <summary>The splash clock after <paramref name="steps"/> additions of 0.05, in single precision as the game adds.</summary>
    private static float ClockAfter(int steps)
    {
        float clock = 0f;
        for (int k = 0; k < steps; k++)
        {
            clock += 0.05f;
        }
        return clock;
    }

    /// <summary>Step 1 is the first frame of the game; the watcher sees every step after it.</summary>
    private static (TestGame Game, FixedStepWatcher Watcher, StepView First) StartWatching()
    {
        TestGame game = TestGame.Start();
        var first = new StepView(game.Host.Get("Splash").Require<Image>().Color, game.Engine.PendingScene, game.Engine.ActiveScene);
        GameObject watching = game.Engine.CreateObject("FixedStepWatcher");
        game.Engine.KeepAcrossScenes(watching);
        return (game, watching.Add(new FixedStepWatcher()), first);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_logo_fades_in_holds_fades_out_and_the_menu_is_asked_for_once_at_step_50(int stepsPerFrame)
    {
        (TestGame game, FixedStepWatcher watcher, StepView first) = StartWatching();
        using (game)
        {
            game.Host.FrameTime = stepsPerFrame * Engine.FixedStep;
            game.Host.Step(120);
            var steps = new List<StepView> { first };
            steps.AddRange(watcher.Steps);
            Assert.True(steps.Count > 100);

            // Fading in: the opacity is set before the clock moves, so step n shows n - 1 additions.
            for (int n = 1; n <= 20; n++)
            {
                Assert.Equal(new Color4(1, 1, 1, ClockAfter(n - 1)), steps[n - 1].Logo);
                Assert.Equal(0.05f * (n - 1), steps[n - 1].Logo!.Value.A, 5);
            }
            // Holding at the last fade-in value while the clock climbs from 1 to 2.
            for (int n = 21; n <= 40; n++)
            {
                Assert.Equal(new Color4(1, 1, 1, ClockAfter(19)), steps[n - 1].Logo);
            }
            Assert.Equal(0.95f, ClockAfter(19), 5);
            // Fading out by 0.1 a step from 0.9; step 50 takes it to just below 0.
            float fading = 1f;
            for (int n = 41; n <= 50; n++)
            {
                fading -= 0.1f;
                Assert.Equal(new Color4(1, 1, 1, fading), steps[n - 1].Logo);
            }
            Assert.Equal(0.9f, steps[40].Logo!.Value.A);
            Assert.True(steps[48].Logo!.Value.A > 0);
            Assert.True(steps[49].Logo!.Value.A <= 0);
            Assert.Equal(0f, steps[0].Logo!.Value.A);
            Assert.All(steps.Where(s => s.Logo is not null), s => Assert.True(s.Logo!.Value.A < 1f));

            // Nothing is asked for before step 50.
            Assert.All(steps.Take(49), s => Assert.Equal((null, "Preloader"), (s.Pending, s.Active)));
            Assert.Equal("Main Menu", steps[49].Pending);
            // Steps that still run in the frame of the request leave the logo as it was and ask for nothing more.
            List<StepView> waiting = steps.Skip(49).TakeWhile(s => s.Active == "Preloader").ToList();
            Assert.Equal(stepsPerFrame, waiting.Count);
            Assert.All(waiting, s => Assert.Equal(("Main Menu", steps[49].Logo), (s.Pending, s.Logo)));
            // Then the menu, once, and no further request for as long as it stays open.
            List<StepView> after = steps.Skip(49 + waiting.Count).ToList();
            Assert.NotEmpty(after);
            Assert.All(after, s => Assert.Equal(((Color4?)null, (string?)null, "Main Menu"), (s.Logo, s.Pending, s.Active)));
            Assert.Equal("Main Menu", game.Engine.ActiveScene);
        }
    }

    [Fact]
    public void The_splash_asks_for_the_game_screen_size_and_the_menu_it_opens_stays_open()
    {
        using TestGame game = TestGame.Start();
        Assert.Equal((640, 1136, true), (game.Engine.Screen.RequestedWidth, game.Engine.Screen.RequestedHeight, game.Engine.Screen.FullScreen));
        Assert.Equal("Preloader", game.Engine.ActiveScene);

        game.Host.Step(49);
        Assert.Equal("Main Menu", game.Engine.PendingScene);
        game.Host.Step();
        Assert.Equal("Main Menu", game.Engine.ActiveScene);
        Assert.Null(game.Host.Find("Splash"));
        GameObject menu = game.Host.Get("PlayButton");

        // A second request would rebuild the menu: the same buttons stay.
        game.Host.Step(300);
        Assert.Equal("Main Menu", game.Engine.ActiveScene);
        Assert.Same(menu, game.Host.Get("PlayButton"));
        Assert.False(menu.IsDestroyed);
    }

    private static List<GameObject> ManagerObjects(Engine engine)
    {
        var all = new List<GameObject>();
        engine.CollectObjects(all, activeOnly: false);
        return all.FindAll(o => o.Name == PersistentObject.Name);
    }

    [Fact]
    public void Only_the_splash_creates_the_persistent_object_and_it_outlives_every_other_screen()
    {
        using TestGame game = TestGame.Start();
        Assert.Equal("Preloader", game.Engine.ActiveScene);
        GameObject manager = Assert.Single(ManagerObjects(game.Engine));
        Assert.NotNull(manager.Get<GameManager>());

        foreach (string scene in game.Engine.Content.SceneNames.Where(s => s != "Preloader"))
        {
            game.Engine.LoadScene(scene);
            game.Host.Step(3);
            Assert.Equal(scene, game.Engine.ActiveScene);
            Assert.Same(manager, Assert.Single(ManagerObjects(game.Engine)));
            Assert.False(manager.IsDestroyed);
        }
    }

    [Theory]
    [InlineData("Level")]
    [InlineData("Daily")]
    [InlineData("Upgrades")]
    [InlineData("Main Menu")]
    public void A_start_scene_is_built_after_the_splash_has_made_the_persistent_object(string startScene)
    {
        string dir = Path.Combine(Path.GetTempPath(), "honeyloft-splash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        ClassWide.Reset(typeof(HoneyloftGame).Assembly);
        try
        {
            using var run = GameRun.Start(TestGame.OfflineSettings(), posts => HeadlessHost.TestServices(dir,
                new HttpClientService(posts.Post, TimeSpan.FromSeconds(5)), new HouseAdvertising(posts.Post)), startScene);
            Engine engine = run.Engine;

            // The splash has already had its frame: the persistent object and the loaded record are there
            // before anything of the start scene exists.
            Assert.Equal("Preloader", engine.ActiveScene);
            Assert.Equal(startScene, engine.PendingScene);
            GameObject manager = Assert.Single(ManagerObjects(engine));
            Assert.NotNull(SaveFiles.sf);
            Assert.Equal(1f, GameManager.Level);

            var host = new HeadlessHost(engine);
            host.Step();
            Assert.Equal(startScene, engine.ActiveScene);
            Assert.Same(manager, engine.Roots[0]);
            host.Step(60);
            // No splash is left behind to open the menu over the start scene.
            Assert.Equal(startScene, engine.ActiveScene);
            Assert.Null(engine.PendingScene);

            engine.LoadScene("Settings");
            host.Step(2);
            engine.LoadScene("Main Menu");
            host.Step(2);
            Assert.Same(manager, Assert.Single(ManagerObjects(engine)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void With_a_start_scene_the_first_score_post_to_a_malformed_address_completes_and_is_logged()
    {
        // The services post from the first frame, which runs while the game is still being built.
        string dir = Path.Combine(Path.GetTempPath(), "honeyloft-splash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        ClassWide.Reset(typeof(HoneyloftGame).Assembly);
        GameSettings settings = TestGame.OfflineSettings();
        settings.LeaderboardUrl = "ftp://127.0.0.1:5391";
        var log = new MemoryLog();
        try
        {
            using var run = GameRun.Start(settings, posts => HeadlessHost.TestServices(dir,
                new HttpClientService(posts.Post, TimeSpan.FromSeconds(5)), new HouseAdvertising(posts.Post), log: log), "Main Menu");
            var host = new HeadlessHost(run.Engine);
            Assert.True(host.StepUntil(() => log.Lines.Contains("There was an error posting the high score: Malformed address"), maxFrames: 30),
                "log: " + string.Join(" | ", log.Lines));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_unknown_start_scene_is_refused_before_anything_runs()
    {
        ClassWide.Reset(typeof(HoneyloftGame).Assembly);
        ArgumentException e = Assert.Throws<ArgumentException>(() => GameRun.Start(TestGame.OfflineSettings(), posts => HeadlessHost.TestServices(Path.GetTempPath(),
            new HttpClientService(posts.Post, TimeSpan.FromSeconds(5)), new HouseAdvertising(posts.Post)), "Kitchen"));
        Assert.Equal("startScene", e.ParamName);
    }
}
