using Honeyloft.Game.Data;
using Honeyloft.Platform;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop.Tests.Window;

/// <summary>A one-scene engine with the game's sheets, run one step so that it can be drawn at once.</summary>
internal static class TestScene
{
    public static Engine Of(Action<Engine> build)
    {
        var content = new ContentCatalog();
        Sheets.Counts.ToList().ForEach(s => content.AddSheet(s.Key, s.Value));
        content.AddScene("Test", build);
        var engine = new Engine(HeadlessHost.TestServices(Path.GetTempPath(), new UnansweredHttp(), null!), content);
        engine.LoadScene("Test");
        engine.RunFrame(Engine.FixedStep);
        return engine;
    }
}
