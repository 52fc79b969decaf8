using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Tests.Menus;

/// <summary>Reading menu buttons the way a player sees them: the word on child 0 and the face picture.</summary>
internal static class MenuKit
{
    public static string Caption(GameObject button) => button.GetChild(0).Require<TextLabel>().Text;

    public static Sprite Face(GameObject button) => button.Require<Image>().Sprite ?? throw new InvalidOperationException(button.Name + " has no picture");

    public static Sprite ButtonFace(int index) => new("Sprites/Button", index);

    /// <summary>An upgrade step after some purchases, added up in single precision as the shop does.</summary>
    public static float Step(int purchases)
    {
        float s = 1f;
        for (int i = 0; i < purchases; i++)
        {
            s += 0.33f;
        }
        return s;
    }

    /// <summary>Taps an object and runs the frame in which a scene asked for by the tap is built.</summary>
    public static void TapAndSettle(this TestGame game, string name)
    {
        game.Host.Tap(game.Host.Get(name));
        game.Host.Step();
    }

    public static int CountPlayed(this TestGame game, string clip) => game.Audio.Played.Count(p => p.Clip == clip);
}
