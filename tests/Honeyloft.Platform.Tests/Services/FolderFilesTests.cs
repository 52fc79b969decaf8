/*
 * Checks how FolderFiles.DefaultFolder chooses a data folder from the system, environment lookup
 * and home folder it is handed, so the rows do not depend on the machine's own settings.
 */
using Honeyloft.Platform.Services;

namespace Honeyloft.Platform.Tests.Services;

public sealed class FolderFilesTests
{
    /// <summary>
    /// A relative or blank XDG_DATA_HOME counts as unset, macOS ignores it, and Windows looks at
    /// APPDATA before falling back to the home folder.
    /// </summary>
    [Theory]
    [InlineData(HostSystem.Unix, null, null, "/home/ann/.local/share/honeyloft")]
    [InlineData(HostSystem.Unix, "/data/ann", null, "/data/ann/honeyloft")]
    [InlineData(HostSystem.Unix, "relative/dir", null, "/home/ann/.local/share/honeyloft")]
    [InlineData(HostSystem.Unix, "  ", null, "/home/ann/.local/share/honeyloft")]
    [InlineData(HostSystem.MacOS, "/data/ann", null, "/home/ann/Library/Application Support/honeyloft")]
    [InlineData(HostSystem.Windows, "/data/ann", "/roaming/ann", "/roaming/ann/honeyloft")]
    [InlineData(HostSystem.Windows, null, null, "/home/ann/AppData/Roaming/honeyloft")]
    public void The_default_data_folder_is_where_each_system_keeps_an_applications_files(HostSystem system, string? xdgDataHome, string? appData, string expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["APPDATA"] = appData };

        string folder = FolderFiles.DefaultFolder("honeyloft", system, environment.GetValueOrDefault, "/home/ann");

        Assert.Equal(expected, folder);
    }
}
