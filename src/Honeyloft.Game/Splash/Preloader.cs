using Honeyloft.Game.Data;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Splash;

/// <summary>The splash: fades the logo in, holds it, fades it out and opens the main menu, on fixed steps.</summary>
public sealed class Preloader : Behaviour
{
    /// <summary>Splash clock.</summary>
    public float i;

    /// <summary>Opacity during the fade-out.</summary>
    public float anims;

    protected override void OnCreate() => Engine.Screen.SetResolution(Engine.CanvasWidth, Engine.CanvasHeight, fullScreen: true);

    protected override void OnStart() => i = 0;

    protected override void OnFixedStep()
    {
        Image image = Owner.Require<Image>();
        if (i < 1)
        {
            image.Color = new Color4(1, 1, 1, i);
            anims = 1;
        }
        if (i < 2)
        {
            i += 0.05f;
        }
        if (i > 2)
        {
            anims -= 0.1f;
            image.Color = new Color4(1, 1, 1, anims);
        }
        if (i > 2 && anims <= 0)
        {
            Engine.LoadScene(Scenes.MainMenu);
            i = 1;
        }
    }

    /// <summary>
    /// A tap or a key skips the splash: the menu opens at once. The clock goes back to 1, as when the
    /// fade ends, so the fade cannot ask for the menu a second time before the scene changes.
    /// </summary>
    public void Skip()
    {
        if (Engine.PendingScene is not null || Engine.ActiveScene != Scenes.Preloader)
        {
            return;
        }
        Engine.LoadScene(Scenes.MainMenu);
        i = 1;
    }
}

/// <summary>The splash's backdrop takes a tap anywhere on the screen, which skips the splash.</summary>
public sealed class SplashTap : Behaviour
{
    protected override void OnPressReleased() => Engine.Find(PreloaderScene.SplashName)?.Get<Preloader>()?.Skip();
}
