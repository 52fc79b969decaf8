using System.Numerics;
using Honeyloft.Game.Data;
using Honeyloft.Game.Menus;

namespace Honeyloft.Game.Elements;

/// <summary>Menu navigation: the daily button, the settings screen, outside links, the cake decoration.</summary>
public sealed partial class Buttons
{
    /// <summary>Decoration cakes drift this far left every frame, paused or not.</summary>
    private const float CakeMenuStep = 0.5f;

    /// <summary>A decoration cake that has passed this x jumps back to <see cref="CakeMenuRestart"/>.</summary>
    private const float CakeMenuEnd = -200f;

    private const float CakeMenuRestart = 800f;

    // The picture is chosen once; a button left on screen past midnight keeps it, while its press
    // follows the clock (OpenDaily asks again).
    private partial void DailyButtonCreated()
    {
        SetFace(DailyAvailability.IsOpen(Engine) ? Sheets.ButtonDailyOpen : Sheets.ButtonDailyPlayed);
    }

    private partial void OpenDaily()
    {
        if (DailyAvailability.IsOpen(Engine))
        {
            Engine.LoadScene(Scenes.Daily);
        }
    }

    // Pressing settings on the settings screen itself must not make the back button lead there.
    private partial void OpenSettings()
    {
        if (Engine.ActiveScene != Scenes.Settings)
        {
            LastScene = Engine.ActiveScene;
        }
        Engine.LoadScene(Scenes.Settings);
    }

    // The addresses come from a settings file, so anything but a web page (a local file, a program
    // the desktop's opener would run) is refused here before it reaches the browser.
    private partial void OpenPage(string address)
    {
        if (IsWebAddress(address))
        {
            Engine.Services.Browser.Open(address);
        }
        else
        {
            Engine.Services.Log.Write("Refused to open \"" + address + "\": only http and https addresses are opened");
        }
    }

    private partial void CakeMenuScroll()
    {
        Vector3 p = Owner.LocalPosition;
        Owner.LocalPosition = p.X > CakeMenuEnd ? new Vector3(p.X - CakeMenuStep, p.Y, p.Z) : new Vector3(CakeMenuRestart, p.Y, p.Z);
    }

    private static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
