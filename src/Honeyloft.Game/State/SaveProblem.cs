namespace Honeyloft.Game.State;

/// <summary>Why the progress of this run is not reaching the save file, as the main menu tells the player.</summary>
public enum SaveProblem
{
    None,
    ReadOnlyFolder,
    DiskFull,
    FileInUse,
    FileCannotBeWritten,
}

/// <summary>The main menu's words for a <see cref="SaveProblem"/>.</summary>
public static class SaveProblemText
{
    public const string Lead = "PROGRESS CAN'T BE SAVED: ";

    // Whole lines as constants, so the menu's label takes the same text object every frame.
    private const string ReadOnlyFolder = Lead + "THE DATA FOLDER IS READ-ONLY";
    private const string DiskFull = Lead + "THE DISK IS FULL";
    private const string FileInUse = Lead + "THE SAVE FILE IS IN USE";
    private const string FileCannotBeWritten = Lead + "THE SAVE FILE CAN'T BE WRITTEN";

    /// <summary>The menu line for a problem; empty when progress is being kept.</summary>
    public static string Line(SaveProblem problem) => problem switch
    {
        SaveProblem.ReadOnlyFolder => ReadOnlyFolder,
        SaveProblem.DiskFull => DiskFull,
        SaveProblem.FileInUse => FileInUse,
        SaveProblem.FileCannotBeWritten => FileCannotBeWritten,
        _ => string.Empty,
    };
}
