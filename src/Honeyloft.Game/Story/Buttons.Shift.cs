using Honeyloft.Game.Ads;
using Honeyloft.Game.Data;
using Honeyloft.Game.Menus;
using Honeyloft.Game.State;
using Honeyloft.Game.Story;

namespace Honeyloft.Game.Elements;

/// <summary>The buttons a player meets during and after a shift: click, tutorial page, pause, rewarded video.</summary>
public sealed partial class Buttons
{
    private partial void ClickSound()
    {
        if (SaveFiles.sf.MuteSFX || LevelManager.InTutorial)
        {
            return;
        }
        // A closed daily button does nothing when pressed, so it makes no sound either.
        if (DailyButton && !DailyAvailability.IsOpen(Engine))
        {
            return;
        }
        PersistentObject.PlaySound(Engine, Click, 0.5f);
    }

    private partial void TutorialTap()
    {
        string scene = Engine.ActiveScene;
        if (scene == Scenes.Level)
        {
            SaveFiles.sf.storytutorial += 1;
        }
        else if (scene == Scenes.Daily)
        {
            SaveFiles.sf.dailytutorial += 1;
        }
    }

    private partial void TogglePause()
    {
        if (GameManager.Paused)
        {
            Engine.TimeScale = 1;
            PauseUI?.SetActive(false);
            GameManager.Paused = false;
        }
        else
        {
            Engine.TimeScale = 0;
            PauseUI?.SetActive(true);
            GameManager.Paused = true;
        }
    }

    private partial void AskForRewardedVideo()
    {
        if (Engine.Find("WatchAdTxt") is { } caption)
        {
            Engine.Remove(caption);
        }
        AdMob.ShowAdvert = true;
        Engine.Remove(Owner);
    }
}
