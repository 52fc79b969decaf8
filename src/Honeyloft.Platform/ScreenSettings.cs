namespace Honeyloft.Platform;

public enum ScreenOrientation
{
    /// <summary>The screen follows the device (on the desktop: the window may take any shape).</summary>
    AutoRotation,

    /// <summary>The screen is held in portrait.</summary>
    Portrait,
}

/// <summary>What the game asks of the screen; the host applies it.</summary>
public sealed class ScreenSettings
{
    public int RequestedWidth { get; private set; } = Engine.CanvasWidth;

    public int RequestedHeight { get; private set; } = Engine.CanvasHeight;

    public bool FullScreen { get; private set; }

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.AutoRotation;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        RequestedWidth = width;
        RequestedHeight = height;
        FullScreen = fullScreen;
    }
}
