using Honeyloft.Desktop.Online;

namespace Honeyloft.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class StartAndExitTests
{
    private readonly VirtualDisplay _display;

    public StartAndExitTests(VirtualDisplay display)
    {
        _display = display;
    }

    /// <summary>
    /// The built-in leaderboard starts once the first frame is on the screen: a run that quits after
    /// its first frame never starts the web service (nor waits for it at the exit), and a longer run
    /// does start it, with its database in the data folder.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(90, true)]
    public void The_built_in_leaderboard_starts_only_after_the_first_frame_is_shown(int frames, bool started)
    {
        string dir = WindowRun.TempFolder();
        WindowRun.Result r = WindowRun.Run(_display.Display, "--data-dir", dir, "--frames", frames.ToString(), "--fixed-step");
        Assert.True(r.ExitCode == 0, r.Error);
        Assert.Equal(started, File.Exists(Path.Combine(dir, BoardFolder.DatabaseFile)));
    }
}
