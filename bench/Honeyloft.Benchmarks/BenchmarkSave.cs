using Honeyloft.Game.State;

namespace Honeyloft.Benchmarks;

/// <summary>The player the benchmarks play: day 3, both tutorials done, a name of their own, no upgrades.</summary>
public static class BenchmarkSave
{
    public static PlayerData Record() => new()
    {
        level = 3,
        storytutorial = -1,
        dailytutorial = -1,
        NameGranted = true,
        ID = 7,
        Name = "BENCH",
        upgradespeed = 1,
        upgradepatience = 1,
        upgradedays = 1,
        upgradecakes = 1,
        currency = 500,
    };

    /// <param name="newToBoard">
    /// The player has not yet met the board: the game's first start registers the name there, so that
    /// the board then takes the player's scores (a long session posts and reads them as a player's does).
    /// </param>
    public static void Write(string folder, bool newToBoard = false)
    {
        PlayerData record = Record();
        if (newToBoard)
        {
            record.NameGranted = false;
            record.ID = 0;
        }
        Directory.CreateDirectory(folder);
        using FileStream f = File.Create(Path.Combine(folder, "honeyloft-playersavefile.dat"));
        SaveFileFormat.Write(f, record);
    }
}
