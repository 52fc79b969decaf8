namespace Honeyloft.Game.Data;

/// <summary>The names of the game's scenes, as the rules switch to them and compare them.</summary>
public static class Scenes
{
    public const string Preloader = "Preloader";
    public const string MainMenu = "Main Menu";
    public const string Settings = "Settings";
    public const string Upgrades = "Upgrades";
    public const string Level = "Level";
    public const string LevelSuccess = "Level Success";
    public const string LevelFailed = "Level Failed";
    public const string GameCompleted = "GameCompleted";
    public const string Leaderboards = "Leaderboards";
    public const string Daily = "Daily";
}
