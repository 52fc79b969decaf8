using Honeyloft.Tour;

namespace Honeyloft.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class TourRenderTests
{
    private readonly VirtualDisplay _display;

    public TourRenderTests(VirtualDisplay display)
    {
        _display = display;
    }

    /// <summary>
    /// The screenshot tour plays the real game to every screen, drawing every frame as the window does,
    /// only where something changed; at each screen the camera compares that canvas with the scene
    /// drawn whole and stops the tour at the first pixel that differs. Here every fourth frame is drawn,
    /// so that the changes of several frames meet in one redraw and the tour stays quick
    /// (tools/screens.sh draws every frame).
    /// </summary>
    [Fact]
    public void Every_screen_of_the_tour_drawn_frame_by_frame_matches_a_whole_redraw()
    {
        _display.EnsureHiddenWindow();
        string folder = WindowRun.TempFolder();
        using (var camera = new Camera(folder, openWindow: false, drawEvery: 4))
        {
            new Tour.Tour(camera).Run();
            Assert.Equal(17, camera.Written.Count);
            Assert.Equal(camera.Written.Count, camera.Checked);
            Assert.True(camera.FramesDrawn > 5_000, $"only {camera.FramesDrawn} frames were drawn");
        }
        Directory.Delete(folder, recursive: true);
    }
}
