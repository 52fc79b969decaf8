using Honeyloft.Game.Data;
using Honeyloft.Platform;

namespace Honeyloft.Game;

/// <summary>Puts the game into an engine and starts it.</summary>
public static class HoneyloftGame
{
    public const string FirstScene = Scenes.Preloader;

    /// <summary>The name of the player's data folder (under the desktop's usual place for it).</summary>
    public const string DataFolderName = "honeyloft";

    /// <summary>The build settings of this run of the program.</summary>
    public static GameSettings Settings { get; private set; } = new();

    /// <summary>Every scene, template and picture sheet of the game.</summary>
    public static ContentCatalog CreateContent()
    {
        var content = new ContentCatalog();
        GameContent.Register(content);
        return content;
    }

    /// <summary>
    /// Makes the engine and asks for the first scene, which creates the persistent objects. With a start
    /// scene the game goes there once the first scene has been built.
    /// </summary>
    /// <param name="posts">The queue the services post to; it must exist before them (see <see cref="GameRun"/>).</param>
    public static Engine Start(EngineServices services, GameSettings settings, string? startScene = null, PostQueue? posts = null)
    {
        Settings = settings;
        var engine = new Engine(services, CreateContent(), posts);
        if (startScene is not null && !engine.Content.HasScene(startScene))
        {
            throw new ArgumentException($"There is no scene named \"{startScene}\".", nameof(startScene));
        }
        engine.LoadScene(FirstScene);
        if (startScene is not null && startScene != FirstScene)
        {
            engine.RunFrame(0f);
            engine.LoadScene(startScene);
        }
        return engine;
    }
}
