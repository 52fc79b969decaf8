using Honeyloft.Game.Ads;
using Honeyloft.Game.Data;
using Honeyloft.Game.Elements;
using Honeyloft.Game.Leaderboard;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.State;

/// <summary>
/// The controller that lives for the whole run on the persistent object "GameManager": it loads the
/// player record, holds the game-wide values that pass between screens and keeps a few
/// screen-independent things right every frame. Saving on lifecycle events is in its other part.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    private ShownText _earnedText;
    private ShownText _currencyText;

    public static float Currency;
    public static float Level;
    public static float Totalcakes;
    public static float Score;
    public static float EarnedCoins;
    public static float Highscore;
    public static bool Paused;
    public static bool AdShown;
    public static string? CurrentScene;
    public static string? ReplaceText;

    protected override void OnCreate()
    {
        Engine.KeepAcrossScenes(Owner);
        SaveFiles.Init(Engine.Services.Files.DataFolder, Engine.Services.Log);
        SaveFiles.Load();
        Engine.Screen.SetResolution(Engine.CanvasWidth, Engine.CanvasHeight, fullScreen: true);
        PlayerData sf = SaveFiles.sf;
        Level = sf.level;
        Currency = sf.currency;
        Totalcakes = sf.totalcakes;
        if (Level == 0 && sf.level == 0)
        {
            Level = 1;
            sf.level = 1;
        }
        Score = 0;
        if (!sf.NameGranted)
        {
            Owner.Require<Leaderboards>().FirstPost();
        }
        else if (sf.ID == 0 && sf.Name is null)
        {
            Owner.Require<Leaderboards>().ResumeIdentity();
        }
        if (sf.upgradespeed == 0 || sf.upgradepatience == 0 || sf.upgradecakes == 0 || sf.upgradedays == 0)
        {
            sf.upgradespeed = 1;
            sf.upgradepatience = 1;
            sf.upgradecakes = 1;
            sf.upgradedays = 1;
        }
    }

    protected override void OnStart()
    {
        PlayerData sf = SaveFiles.sf;
        Level = sf.level;
        Currency = sf.currency;
        Totalcakes = sf.totalcakes;
    }

    protected override void OnFrame()
    {
        PlayerData sf = SaveFiles.sf;
        Engine.Screen.Orientation = sf.ScreenRotation ? ScreenOrientation.Portrait : ScreenOrientation.AutoRotation;

        if (Engine.Find("NameEnter") is not null && Engine.Find("NameEnter2")?.Get<TextInput>() is { } field)
        {
            ReplaceText = field.Text.Replace(" ", string.Empty, StringComparison.Ordinal);
            // The field keeps its spaces and the caret stays where typing, a click or the arrow keys
            // put it: moved to the length of the name without spaces, it would land before the last
            // letters of a name with a space, and the next letter would go in the wrong place.
            field.Text = field.Text.ToUpperInvariant();
            field.Caret = Math.Clamp(field.Caret, 0, field.Text.Length);
        }

        if (Engine.Find("EarnedCoins")?.Get<TextLabel>() is { } earned)
        {
            earned.Text = _earnedText.For(EarnedCoins, static (coins, _) => "YOU EARNED " + NumberText.Format(coins) + " COINS");
        }

        if (Engine.Find("Currency")?.Get<TextLabel>() is { } coins)
        {
            coins.Text = _currencyText.For(Currency, static (coins, _) => NumberText.Format(coins));
        }

        string scene = Engine.ActiveScene;
        if (scene == Scenes.Level)
        {
            AdShown = false;
        }

        if (scene != CurrentScene)
        {
            if (scene == Scenes.Level)
            {
                AdMob.Granted = false;
                EarnedCoins = 0;
            }
            else
            {
                // A shift left in the middle of its tutorial takes the tutorial's silence with it; the
                // page stays in the record and the next shift opens it again.
                LevelManager.InTutorial = false;
            }
            if (scene == Scenes.Upgrades)
            {
                bool allBought = sf.upgradespeed >= 1.99f && sf.upgradepatience >= 1.99f && sf.upgradedays >= 1.99f && sf.upgradecakes >= 1.99f;
                Engine.Find("Upgrades2")?.SetActive(allBought);
                Engine.Find("Upgrades")?.SetActive(!allBought);
            }
            CurrentScene = scene;
            Engine.TimeScale = 1f;
        }
    }
}
