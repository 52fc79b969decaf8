namespace Honeyloft.Game.State;

/// <summary>
/// Everything the game keeps between launches. One instance is loaded at a time and held by
/// <see cref="SaveFiles.sf"/>; the rest of the game changes its fields in place. The declaration order is
/// the order of the members in the save file, and every count is a single-precision float because the
/// stored bit patterns (the upgrade steps above all) decide branches elsewhere in the game.
/// </summary>
public sealed class PlayerData
{
    public float storytutorial;
    public float dailytutorial;
    public float ID;
    public float level;
    public float totalcakes;
    public float score;
    public float currency;
    public float upgradespeed;
    public float upgradepatience;
    public float upgradedays;
    public float upgradecakes;
    public float highscore;
    public string? Name;
    public DateTime LastCompleted;
    public bool NameGranted;
    public bool HasPlayed;
    public bool ScreenRotation;
    public bool Colourblind;
    public bool MuteSFX;
    public bool MuteMusic;
}
