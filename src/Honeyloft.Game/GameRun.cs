using Honeyloft.Platform;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game;

/// <summary>
/// One run of the game, built in the one order that lets every service post from its first call: the
/// post queue, then the services (given the queue), then the engine (draining it). The window, the
/// program without a window, the tests and the screenshot tour all build the game here.
/// </summary>
public sealed class GameRun : IDisposable
{
    private GameRun(Engine engine, EngineServices services)
    {
        Engine = engine;
        Services = services;
    }

    public Engine Engine { get; }

    public EngineServices Services { get; }

    /// <summary>
    /// Builds the services with the post queue and starts the game on its first scene (then, with
    /// <paramref name="startScene"/>, on that one). The run owns the services: it disposes those that
    /// need it.
    /// </summary>
    /// <exception cref="ArgumentException">There is no scene named <paramref name="startScene"/>.</exception>
    public static GameRun Start(GameSettings settings, Func<PostQueue, EngineServices> services, string? startScene = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(services);
        var posts = new PostQueue();
        EngineServices built = services(posts);
        try
        {
            return new GameRun(HoneyloftGame.Start(built, settings, startScene, posts), built);
        }
        catch
        {
            DisposeServices(built);
            throw;
        }
    }

    /// <summary>A host frame function for this run; with the house adverts when the run shows them.</summary>
    public GameHost CreateHost(bool focusOnStart, Action<TimeSpan>? timePassed = null) =>
        new(Engine, Services.Advertising as HouseAdvertising) { FocusOnStart = focusOnStart, TimePassed = timePassed };

    public void Dispose() => DisposeServices(Services);

    private static void DisposeServices(EngineServices services)
    {
        (services.Audio as IDisposable)?.Dispose();
        (services.Http as IDisposable)?.Dispose();
    }
}
