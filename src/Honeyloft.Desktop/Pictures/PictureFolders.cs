using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop.Pictures;

/// <summary>Where the drawn pictures are looked for: beside the program, then the user's cache.</summary>
internal static class PictureFolders
{
    public const string FolderName = "pictures";

    /// <summary>
    /// The pictures a package carries: a folder beside the program, or in a macOS bundle the
    /// Resources folder beside the program's MacOS folder. Read only: a player may not be able to write
    /// where the program is installed, and a package's files are the package's.
    /// </summary>
    public static PictureFolder? Shipped(string programFolder)
    {
        ArgumentNullException.ThrowIfNull(programFolder);
        string beside = Path.Combine(programFolder, FolderName);
        string bundle = Path.GetFullPath(Path.Combine(programFolder, "..", "Resources", FolderName));
        return Directory.Exists(beside) ? new PictureFolder(beside, writable: false)
            : Directory.Exists(bundle) ? new PictureFolder(bundle, writable: false)
            : null;
    }

    /// <summary>
    /// The user's cache for this art version: %LOCALAPPDATA%\honeyloft on Windows, ~/Library/Caches/honeyloft
    /// on macOS, else $XDG_CACHE_HOME/honeyloft or ~/.cache/honeyloft; one folder per art version, so
    /// two builds of the game on one computer each keep their own.
    /// </summary>
    public static string Cache(HostSystem system, Func<string, string?> environment, string home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string root;
        switch (system)
        {
            case HostSystem.Windows:
                string? local = environment("LOCALAPPDATA");
                root = !string.IsNullOrWhiteSpace(local) ? local : Path.Combine(home, "AppData", "Local");
                break;
            case HostSystem.MacOS:
                root = Path.Combine(home, "Library", "Caches");
                break;
            default:
                string? xdg = environment("XDG_CACHE_HOME");
                // XDG's base-directory rules ignore a relative path.
                root = !string.IsNullOrWhiteSpace(xdg) && xdg.StartsWith('/') ? xdg : Path.Combine(home, ".cache");
                break;
        }
        return Path.Combine(root, "honeyloft", FolderName + "-" + ArtVersion.Key);
    }

    /// <summary>The folders of this program on this computer, the shipped one first.</summary>
    public static IReadOnlyList<PictureFolder> OfThisProgram()
    {
        var folders = new List<PictureFolder>();
        if (Shipped(AppContext.BaseDirectory) is { } shipped)
        {
            folders.Add(shipped);
        }
        HostSystem system = OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Unix;
        folders.Add(new PictureFolder(Cache(system, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)), writable: true));
        return folders;
    }

    /// <summary>
    /// Removes the cache folders of other art versions beside this one: a player who updates the game
    /// should not keep every old version's pictures for ever.
    /// </summary>
    public static void RemoveOtherVersions(PictureFolder cache, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(cache);
        ArgumentNullException.ThrowIfNull(log);
        string? parent = Path.GetDirectoryName(cache.Path);
        if (parent is null || !Directory.Exists(parent))
        {
            return;
        }
        try
        {
            foreach (string other in Directory.EnumerateDirectories(parent, FolderName + "-*"))
            {
                if (!string.Equals(Path.GetFullPath(other), Path.GetFullPath(cache.Path), StringComparison.Ordinal)
                    && (File.GetAttributes(other) & FileAttributes.ReparsePoint) == 0)
                {
                    Directory.Delete(other, recursive: true);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Old pictures in {parent} could not be removed ({e.Message}).");
        }
    }
}
