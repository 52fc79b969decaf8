using System.Numerics;
using Honeyloft.Game.Elements;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Desktop;

/// <summary>
/// What the small icon buttons of the main menu open, shown under a button while the mouse rests on it.
/// A phone has no hovering, so the game has no such captions: the window finds the button under a mouse
/// that is not pressed (the game never hears of such a mouse) and writes the caption itself.
/// </summary>
public static class HoverCaptions
{
    /// <summary>How long the mouse must stay on a button before its caption shows.</summary>
    public const double RestSeconds = 0.35;

    /// <summary>The caption of the button under a canvas point and the point under the button where it goes, if any.</summary>
    public static (string Text, Vector2 Below)? At(Engine engine, Vector2 canvasPoint)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.HitTarget(canvasPoint) is not { } target || target.Get<Buttons>() is not { } b || Caption(b) is not { } text)
        {
            return null;
        }
        float half = target.Get<Image>()?.Size.Y / 2 ?? 37;
        return (text, new Vector2(target.WorldPosition.X, target.WorldPosition.Y - half));
    }

    private static string? Caption(Buttons b) =>
        b.MoreGamesButton ? "MORE GAMES"
        : b.SiteButton ? "OUR WEBSITE"
        : b.TwitterButton ? "NEWS"
        : b.DiscordButton ? "PLAYERS' CHAT"
        : b.PolicyButton ? "PRIVACY POLICY"
        : null;
}
