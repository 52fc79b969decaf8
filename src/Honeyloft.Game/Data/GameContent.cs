using Honeyloft.Game.Daily;
using Honeyloft.Game.Leaderboard;
using Honeyloft.Game.Menus;
using Honeyloft.Game.Splash;
using Honeyloft.Game.Story;
using Honeyloft.Platform;

namespace Honeyloft.Game.Data;

/// <summary>One group of scenes, templates or sheets. Each subsystem brings its own.</summary>
internal interface IContentModule
{
    void Register(ContentCatalog content);
}

/// <summary>Collects every content module of the game.</summary>
public static class GameContent
{
    // Listed by hand rather than found by reflection, so the ahead-of-time compiled game keeps them all;
    // a test checks that no module of the assembly is missing here.
    internal static IContentModule[] Modules() =>
    [
        new Sheets.Module(),
        new PreloaderScene(),
        new MainMenuScene(),
        new SettingsScene(),
        new UpgradesScene(),
        new LeaderboardScene(),
        new StoryTemplates(),
        new LevelScene(),
        new ResultScenes(),
        new DailyTemplates(),
        new DailyScene(),
    ];

    public static void Register(ContentCatalog content)
    {
        foreach (IContentModule module in Modules())
        {
            module.Register(content);
        }
    }
}
