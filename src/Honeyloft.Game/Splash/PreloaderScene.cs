/*
 * Registers the splash's builder, then leaves the scene to two behaviours: Preloader fades the
 * logo and opens the menu, while SplashTap on the backdrop finds that logo by name to skip ahead.
 */
using Honeyloft.Game.Data;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Splash;

/// <summary>The first scene: it creates the persistent object, then shows the splash logo.</summary>
internal sealed class PreloaderScene : IContentModule
{
    public const string SplashName = "Splash";

    public void Register(ContentCatalog content) => content.AddScene(Scenes.Preloader, Build);

    private static void Build(Engine e)
    {
        PersistentObject.Build(e);
        GameObject canvas = Ui.Canvas(e);
        GameObject backdrop = Ui.Rect(e, canvas, "Backdrop", Color4.FromBytes(255, 246, 226), 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        backdrop.Require<Image>().RaycastTarget = true;
        backdrop.Add(new SplashTap());
        GameObject logo = Ui.Picture(e, canvas, SplashName, Sheets.Logo, 0, 0, 40, 520, 360);
        // Starts transparent, matching Preloader's clock at 0; otherwise the logo could show at
        // full opacity before the first fixed step.
        logo.Require<Image>().Color = new Color4(1, 1, 1, 0);
        logo.Add(new Preloader());
    }
}
