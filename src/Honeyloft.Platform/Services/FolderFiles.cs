namespace Honeyloft.Platform.Services;

/// <summary>A data folder on disk, created when missing.</summary>
public sealed class FolderFiles : IFiles
{
    public FolderFiles(string folder)
    {
        Directory.CreateDirectory(folder);
        DataFolder = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
    }

    public string DataFolder { get; }

    /// <summary>The user's data folder for an application: $XDG_DATA_HOME/<paramref name="name"/>, else ~/.local/share/<paramref name="name"/>.</summary>
    public static string DefaultFolder(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, name);
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", name);
    }
}
