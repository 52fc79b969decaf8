using Honeyloft.Game.Elements;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Tests.Elements;

[Collection(GameCollection.Name)]
public class EscapeKeyTests
{
    private static (Engine Engine, HeadlessHost Host) Start(string scene)
    {
        ClassWide.Reset(typeof(HoneyloftGame).Assembly);
        string dir = Path.Combine(Path.GetTempPath(), "honeyloft-esc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using (FileStream f = File.Create(Path.Combine(dir, "honeyloft-playersavefile.dat")))
        {
            SaveFileFormat.Write(f, new PlayerData { level = 1, storytutorial = -1, dailytutorial = -1, NameGranted = true, upgradespeed = 1, upgradepatience = 1, upgradedays = 1, upgradecakes = 1 });
        }
        Engine engine = GameRun.Start(new GameSettings { LeaderboardUrl = "http://127.0.0.1:9" },
            posts => HeadlessHost.TestServices(dir, new UnansweredHttp(), new HouseAdvertising(posts.Post)), scene).Engine;
        var host = new HeadlessHost(engine);
        host.Step(2);
        return (engine, host);
    }

    [Theory]
    [InlineData("Settings", "Main Menu")]
    [InlineData("Leaderboards", "Main Menu")]
    [InlineData("Upgrades", "Main Menu")]
    [InlineData("Level Failed", "Main Menu")]
    [InlineData("Level Success", "Main Menu")]
    public void Esc_goes_back_from_a_screen_as_its_back_button_does(string scene, string after)
    {
        (Engine engine, HeadlessHost host) = Start(scene);
        if (scene == "Settings")
        {
            Honeyloft.Game.Elements.Buttons.LastScene = "Main Menu";
        }
        EscapeKey.Press(engine, new List<GameObject>());
        host.Step(2);
        Assert.Equal(after, engine.ActiveScene);
    }

    [Fact]
    public void Esc_pauses_a_shift_and_a_second_esc_resumes_it()
    {
        (Engine engine, HeadlessHost host) = Start("Level");
        var scratch = new List<GameObject>();
        EscapeKey.Press(engine, scratch);
        host.Step();
        Assert.True(GameManager.Paused);
        Assert.NotNull(engine.Find("PauseUI"));
        EscapeKey.Press(engine, scratch);
        host.Step();
        Assert.False(GameManager.Paused);
        Assert.Null(engine.Find("PauseUI"));
        Assert.Equal("Level", engine.ActiveScene);
    }

    [Fact]
    public void Esc_closes_the_name_panel_before_anything_else()
    {
        (Engine engine, HeadlessHost host) = Start("Main Menu");
        var scratch = new List<GameObject>();
        engine.CollectObjects(scratch, activeOnly: false);
        scratch.First(o => o.Name == "NameEnter").SetActive(true);
        EscapeKey.Press(engine, scratch);
        host.Step();
        Assert.Null(engine.Find("NameEnter"));
        Assert.Equal("Main Menu", engine.ActiveScene);
    }

    [Fact]
    public void Esc_on_a_runs_end_panel_leaves_by_its_main_menu_button_not_the_pause_button_under_it()
    {
        (Engine engine, HeadlessHost host) = Start("Daily");
        Assert.True(host.StepUntil(() => engine.Find("FailedUI") is not null, maxFrames: 60 * 60), "a cake reaches the counter");
        var scratch = new List<GameObject>();
        Assert.Equal("MenuButton", EscapeKey.Target(engine, scratch)?.Name);

        EscapeKey.Press(engine, scratch);
        host.Step(2);
        Assert.Equal("Main Menu", engine.ActiveScene);
    }
}
