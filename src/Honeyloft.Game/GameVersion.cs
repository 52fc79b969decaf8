using System.Reflection;

namespace Honeyloft.Game;

/// <summary>The release version of the build, as the packages name it.</summary>
public static class GameVersion
{
    /// <summary>"MAJOR.MINOR.PATCH", without the source revision the build may append.</summary>
    public static string Text { get; } = Read();

    private static string Read()
    {
        Assembly game = typeof(GameVersion).Assembly;
        string? version = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? game.GetName().Version?.ToString(3);
        if (string.IsNullOrEmpty(version))
        {
            return "0.0.0";
        }
        int revision = version.IndexOf('+', StringComparison.Ordinal);
        return revision < 0 ? version : version[..revision];
    }
}
