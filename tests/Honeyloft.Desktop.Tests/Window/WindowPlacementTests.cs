namespace Honeyloft.Desktop.Tests.Window;

public class WindowPlacementTests
{
    private static readonly ScreenRect[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    [Theory]
    [InlineData(200, 100, 500, 888, 200, 100, 500, 888)]
    // On the second monitor.
    [InlineData(2100, 50, 500, 888, 2100, 50, 500, 888)]
    // Its top edge hangs over the first monitor's right side by enough to be grabbed.
    [InlineData(1800, 50, 500, 888, 1800, 50, 500, 888)]
    // Gone with an unplugged monitor, or above every monitor: centred on the first.
    [InlineData(3400, 50, 500, 888, 710, 96, 500, 888)]
    [InlineData(200, -600, 500, 888, 710, 96, 500, 888)]
    // Taller than the monitor it comes back on: shrunk to fit, in its shape.
    [InlineData(4000, 0, 640, 1136, 656, 0, 608, 1080)]
    public void A_kept_placement_is_used_where_a_player_can_reach_the_window(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        Assert.Equal(new ScreenRect(ex, ey, ew, eh), new WindowPlacement(x, y, w, h, false).On(TwoMonitors));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("""{"X":1,"Y":2,"Width":0,"Height":700,"FullScreen":false}""")]
    public void A_missing_or_spoilt_file_keeps_nothing(string? text)
    {
        string dir = Path.Combine(Path.GetTempPath(), "honeyloft-placement-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (text is not null)
        {
            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), text);
        }
        Assert.Null(WindowPlacement.Load(dir));
    }

    [Fact]
    public void A_saved_placement_loads_back()
    {
        string dir = Path.Combine(Path.GetTempPath(), "honeyloft-placement-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var kept = new WindowPlacement(-20, 35, 480, 852, true);
        Assert.True(kept.Save(dir));
        Assert.Equal(kept, WindowPlacement.Load(dir));
    }
}
