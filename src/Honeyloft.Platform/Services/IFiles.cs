namespace Honeyloft.Platform.Services;

/// <summary>Where the game keeps its private files.</summary>
public interface IFiles
{
    /// <summary>The persistent data folder, without a trailing separator. It exists.</summary>
    string DataFolder { get; }
}
