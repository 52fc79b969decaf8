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

    /// <summary>
    /// The user's data folder for an application, where each system keeps an application's own files:
    /// %APPDATA%\<paramref name="name"/> on Windows, ~/Library/Application Support/<paramref name="name"/> on
    /// macOS, and elsewhere $XDG_DATA_HOME/<paramref name="name"/>, else ~/.local/share/<paramref name="name"/>.
    /// </summary>
    public static string DefaultFolder(string name) =>
        DefaultFolder(
            name,
            OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Unix,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same rule for a given system, environment and home folder.</summary>
    public static string DefaultFolder(string name, HostSystem system, Func<string, string?> environment, string home)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(environment);
        switch (system)
        {
            case HostSystem.Windows:
                string? appData = environment("APPDATA");
                return Path.Combine(!string.IsNullOrWhiteSpace(appData) ? appData : Path.Combine(home, "AppData", "Roaming"), name);
            case HostSystem.MacOS:
                return Path.Combine(home, "Library", "Application Support", name);
            default:
                string? xdg = environment("XDG_DATA_HOME");
                // XDG's base-directory rules ignore a relative XDG_DATA_HOME.
                if (!string.IsNullOrWhiteSpace(xdg) && xdg.StartsWith('/'))
                {
                    return Path.Combine(xdg, name);
                }
                return Path.Combine(home, ".local", "share", name);
        }
    }
}
