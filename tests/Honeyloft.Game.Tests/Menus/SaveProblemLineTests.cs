/*
 * Puts real obstacles in the way of the save file on a scratch volume, starts the game on that
 * folder and reads the SaveProblem label of the main menu. The obstacle has to be in place before
 * the start, and the volume has to outlive the game. One test covers the wording for each
 * obstacle, and the other removes a full disk's obstacle and checks that the line clears and the
 * file holds the new coins.
 */
using Honeyloft.Game.State;
using Honeyloft.Game.Tests.State;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Tests.Menus;

/// <summary>The main menu tells the player when this run's progress is not reaching the save file.</summary>
[Collection(GameCollection.Name)]
public sealed class SaveProblemLineTests
{
    private const string SaveName = "honeyloft-playersavefile.dat";

    public static TheoryData<string, string> Cases => new()
    {
        { "nothing in the way", "" },
        { "a folder in place of the save file", "PROGRESS CAN'T BE SAVED: THE SAVE FILE CAN'T BE WRITTEN" },
        { "a pipe in place of the save file", "PROGRESS CAN'T BE SAVED: THE SAVE FILE CAN'T BE WRITTEN" },
        { "the save file locked by another program", "PROGRESS CAN'T BE SAVED: THE SAVE FILE IS IN USE" },
        { "a read-only data folder", "PROGRESS CAN'T BE SAVED: THE DATA FOLDER IS READ-ONLY" },
        { "a full disk", "PROGRESS CAN'T BE SAVED: THE DISK IS FULL" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_main_menu_says_why_progress_cannot_be_saved_under_the_day(string situation, string line)
    {
        using ScratchVolume volume = ScratchVolume.Mount();
        string dir = volume.Folder;
        string save = Path.Combine(dir, SaveName);
        // Declared outside the try so that the lock is held while the game runs and released in
        // the finally block, after the game is disposed and before the volume is.
        FileStream? lockHolder = null;
        switch (situation)
        {
            case "a folder in place of the save file":
                Directory.CreateDirectory(save);
                break;
            case "a pipe in place of the save file":
                ScratchVolume.MakeFifo(save);
                break;
            case "the save file locked by another program":
                // The file must exist first, because FileMode.Open does not create one.
                // FileShare.None then refuses other opens for as long as the stream lives.
                WriteRecord(save);
                lockHolder = new FileStream(save, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                break;
            case "a read-only data folder":
                // The record is written before the volume turns read-only, since afterwards the
                // file could not be created.
                WriteRecord(save);
                volume.MakeReadOnly();
                break;
            case "a full disk":
                volume.Fill();
                break;
        }

        try
        {
            // A pipe's open would wait for a writer for ever; the start must not.
            using TestGame game = await Task.Run(() => TestGame.Start("Main Menu", dataDir: dir)).WaitAsync(TimeSpan.FromSeconds(20));
            game.Host.Focus(true);
            game.Host.Step();

            Assert.Equal(line, game.Host.Get("SaveProblem").Require<TextLabel>().Text);
            // The line must sit no higher than the day and no lower than the play button.
            Assert.InRange(game.Host.Get("SaveProblem").WorldPosition.Y, game.Host.Get("PlayButton").WorldPosition.Y, game.Host.Get("Day").WorldPosition.Y);
            // An empty line stands for the case with no obstacle, where the save file must exist.
            // In the other cases the log must name the data folder.
            if (line.Length > 0)
            {
                Assert.Contains(game.Log.Lines, l => l.Contains("data folder " + dir + ":", StringComparison.Ordinal));
            }
            else
            {
                Assert.True(File.Exists(save));
            }
        }
        finally
        {
            lockHolder?.Dispose();
        }
    }

    [Fact]
    public void The_line_goes_once_progress_is_saved_again()
    {
        using ScratchVolume volume = ScratchVolume.Mount();
        volume.Fill();
        using TestGame game = TestGame.Start("Main Menu", dataDir: volume.Folder);
        game.Host.Focus(true);
        game.Host.Step();
        Assert.Equal("PROGRESS CAN'T BE SAVED: THE DISK IS FULL", game.Host.Get("SaveProblem").Require<TextLabel>().Text);

        volume.Free();
        GameManager.Currency = 30;
        game.Host.Step(2);

        Assert.Equal("", game.Host.Get("SaveProblem").Require<TextLabel>().Text);
        using FileStream f = File.OpenRead(Path.Combine(volume.Folder, SaveName));
        // The file is read back because a blank label alone would not prove that the 30 coins
        // reached the disk.
        Assert.Equal(30f, SaveFileFormat.Read(f).currency);
    }

    /// <summary>
    /// Writes a complete record in the game's own format, replacing a file already at the path. The
    /// four upgrade steps are 1, the value before any purchase.
    /// </summary>
    private static void WriteRecord(string path)
    {
        using FileStream f = File.Create(path);
        SaveFileFormat.Write(f, new PlayerData { level = 2, upgradespeed = 1, upgradepatience = 1, upgradedays = 1, upgradecakes = 1, NameGranted = true, ID = 7, Name = "TESTER" });
    }
}
