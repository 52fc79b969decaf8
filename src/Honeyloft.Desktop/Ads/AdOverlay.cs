using System.Numerics;
using Honeyloft.Desktop.Rendering;
using Honeyloft.Game.Ads;
using Honeyloft.Game.Data;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Services;
using Raylib_cs;
using RayImage = Raylib_cs.Image;

namespace Honeyloft.Desktop.Ads;

/// <summary>
/// Draws the house advert that covers the game, full-screen over the canvas, and lets the player close
/// it with the mouse (or Esc, a phone's back key) once the advert allows it. The advert is drawn at the
/// canvas's own 640 × 1136 and scaled with it, so it letterboxes exactly like the game.
/// </summary>
public sealed class AdOverlay : IDisposable
{
    private const int Width = SceneRenderer.CanvasWidth;
    private const int Height = SceneRenderer.CanvasHeight;

    private static readonly Color Ink = new(74, 42, 26, 255);
    private static readonly Color SoftInk = new(118, 76, 48, 255);
    private static readonly Color Cream = new(255, 246, 226, 255);
    private static readonly Color Honey = new(244, 178, 52, 255);
    private static readonly Color HoneyDark = new(190, 120, 40, 255);
    private static readonly Color Mint = new(96, 178, 110, 255);

    // Close controls, in canvas pixels (origin top left, y down).
    private static readonly Vector2 CrossCentre = new(584, 56);
    private const float CrossRadius = 34;
    private static readonly Rectangle CloseButtonRect = new(170, 990, 300, 96);

    /// <summary>The upgrades the shop's advert shows in a row.</summary>
    private static readonly int[] ShopIcons = [Sheets.IconSpeed, Sheets.IconHeart, Sheets.IconClock, Sheets.IconCakes];

    private readonly HouseAdvertising _ads;
    private readonly TextureCache _textures;
    private readonly TextRenderer _text;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _pressedClose;
    private bool _handCursor;

    /// <param name="ads">The service whose advert is drawn.</param>
    /// <param name="canvas">
    /// The window's canvas renderer, whose text renderer and pictures the advert borrows: its font and
    /// its pictures are loaded once for both, and the advert's are already drawn when it comes up.
    /// </param>
    internal AdOverlay(HouseAdvertising ads, SceneRenderer canvas)
    {
        ArgumentNullException.ThrowIfNull(ads);
        ArgumentNullException.ThrowIfNull(canvas);
        _ads = ads;
        _text = canvas.Text;
        _textures = canvas.Pictures;
    }

    /// <summary>A key was pressed since the mouse last moved: the close control, once it may be used, shows a focus ring.</summary>
    public bool ShowFocus { get; set; }

    /// <summary>
    /// Reads the mouse and Esc for the advert on the screen; call once per window frame, before or after
    /// <see cref="Draw"/>, with the canvas's place in the window. True when the player closed the advert.
    /// </summary>
    public bool HandleInput(Rectangle canvasRect)
    {
        if (_ads.Current is not { } ad)
        {
            _pressedClose = false;
            SetHandCursor(false);
            return false;
        }
        Vector2 mouse = Letterbox.ToCanvasPixels(Raylib.GetMousePosition(), canvasRect);
        bool overClose = ad.CanClose && IsOnClose(ad, mouse);
        SetHandCursor(overClose);
        // Only a click that begins on the close control closes: a press held down when the advert came
        // up must not close it by accident.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _pressedClose = overClose;
        }
        bool close = Raylib.IsMouseButtonReleased(MouseButton.Left) && _pressedClose && overClose;
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            _pressedClose = false;
        }
        close |= ad.CanClose && Raylib.IsKeyPressed(KeyboardKey.Escape);
        return close && _ads.Close();
    }

    /// <summary>Draws the advert on the screen, if any, over the canvas's place in the window.</summary>
    public void Draw(Rectangle canvasRect)
    {
        if (_ads.Current is not { } ad)
        {
            return;
        }
        Render(ad);
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, Width, -Height), canvasRect, Vector2.Zero, 0, Color.White);
    }

    /// <summary>
    /// Puts the advert drawn last over a picture of the canvas (top row first), so that a screenshot
    /// shows what the player sees. Nothing happens while no advert is on the screen.
    /// </summary>
    public void ComposeOnto(ref RayImage canvas)
    {
        if (_ads.Current is not { } ad)
        {
            return;
        }
        Render(ad);
        RayImage over = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref over);
        Raylib.ImageDraw(ref canvas, over, new Rectangle(0, 0, Width, Height), new Rectangle(0, 0, canvas.Width, canvas.Height), Color.White);
        Raylib.UnloadImage(over);
    }

    /// <summary>Whether a canvas pixel lies on the advert's close control (the cross or the button).</summary>
    public static bool IsOnClose(HouseAdvert ad, Vector2 canvasPixel)
    {
        ArgumentNullException.ThrowIfNull(ad);
        return ad.Kind == HouseAdvertKind.Interstitial
            ? Vector2.Distance(canvasPixel, CrossCentre) <= CrossRadius + 12
            : Raylib.CheckCollisionPointRec(canvasPixel, CloseButtonRect);
    }

    /// <summary>The text of the countdown while a rewarded video plays; whole seconds, rounded up.</summary>
    public static string Countdown(HouseAdvert ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        return ad.RewardEarned ? "REWARD EARNED!" : "REWARD IN " + (int)MathF.Ceiling(ad.SecondsLeft);
    }

    private void SetHandCursor(bool hand)
    {
        if (hand != _handCursor)
        {
            _handCursor = hand;
            Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }

    private void Render(HouseAdvert ad)
    {
        if (!_hasTarget)
        {
            _target = Raylib.LoadRenderTexture(Width, Height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Ink);
        DrawBackdrop();
        DrawTopBar(ad);
        DrawCard(ad);
        DrawFooter(ad);
        if (ShowFocus && ad.CanClose)
        {
            DrawFocusRing(ad);
        }
        // Blending lowers the target's alpha under soft edges; the advert is opaque, or the game would
        // show through its text.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, true);
        Raylib.DrawRectangle(0, 0, Width, Height, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Raylib.EndTextureMode();
    }

    private void DrawBackdrop()
    {
        Raylib.DrawRectangleGradientV(0, 0, Width, Height, new Color(66, 36, 22, 255), new Color(146, 82, 38, 255));
        // A faint honeycomb behind the card.
        var comb = new Color(255, 214, 120, 22);
        for (int row = 0; row < 14; row++)
        {
            for (int col = 0; col < 8; col++)
            {
                float x = col * 92 + (row % 2 == 0 ? 0 : 46);
                float y = row * 80 + 20;
                Raylib.DrawPolyLinesEx(new Vector2(x, y), 6, 46, 30, 4, comb);
            }
        }
    }

    private void DrawTopBar(HouseAdvert ad)
    {
        var badge = new Rectangle(26, 36, 64, 40);
        Raylib.DrawRectangleRounded(badge, 0.4f, 8, Honey);
        Text("AD", new Vector2(58, 56), new Vector2(56, 34), 28, TextAlign.Center, Ink);
        Text("HOUSE ADVERT", new Vector2(200, 56), new Vector2(200, 34), 22, TextAlign.Left, Cream);

        if (ad.Kind == HouseAdvertKind.Interstitial)
        {
            Raylib.DrawCircleV(CrossCentre, CrossRadius, Cream);
            Raylib.DrawCircleLinesV(CrossCentre, CrossRadius, HoneyDark);
            Text("X", CrossCentre + new Vector2(0, 2), new Vector2(50, 50), 40, TextAlign.Center, Ink);
            return;
        }
        var pill = new Rectangle(380, 30, 234, 52);
        Raylib.DrawRectangleRounded(pill, 0.5f, 8, ad.RewardEarned ? Mint : Cream);
        Text(Countdown(ad), new Vector2(pill.X + pill.Width / 2, pill.Y + pill.Height / 2 + 1), new Vector2(pill.Width - 20, 40), 28, TextAlign.Center, ad.RewardEarned ? Color.White : Ink);
    }

    private void DrawCard(HouseAdvert ad)
    {
        var card = new Rectangle(46, 130, 548, 820);
        Raylib.DrawRectangleRounded(new Rectangle(card.X + 6, card.Y + 10, card.Width, card.Height), 0.08f, 12, new Color(30, 16, 8, 110));
        Raylib.DrawRectangleRounded(card, 0.08f, 12, Cream);
        Raylib.DrawRectangleRoundedLinesEx(card, 0.08f, 12, 6, HoneyDark);

        var picture = new Rectangle(80, 166, 480, 400);
        // A video plays its picture; an interstitial stands still.
        float elapsed = ad.Kind == HouseAdvertKind.RewardedVideo ? ad.Length - ad.SecondsLeft : 0.35f;
        if (ad.Card.Theme == HouseAdverts.DailyRunTheme)
        {
            DrawDailyRun(picture, elapsed);
        }
        else
        {
            DrawShop(picture, elapsed);
        }

        Text(ad.Title, new Vector2(320, 628), new Vector2(490, 70), 54, TextAlign.Center, Ink);
        Text(ad.Body, new Vector2(320, 738), new Vector2(470, 130), 32, TextAlign.Center, SoftInk);
        Text(ad.Card.Hint, new Vector2(320, 846), new Vector2(470, 40), 24, TextAlign.Center, HoneyDark);

        if (ad.Kind == HouseAdvertKind.RewardedVideo)
        {
            var bar = new Rectangle(90, 892, 460, 20);
            float done = ad.Length <= 0 ? 1f : Math.Clamp(1f - ad.SecondsLeft / ad.Length, 0f, 1f);
            Raylib.DrawRectangleRounded(bar, 1f, 8, new Color(232, 212, 178, 255));
            if (done > 0)
            {
                Raylib.DrawRectangleRounded(new Rectangle(bar.X, bar.Y, MathF.Max(bar.Height, bar.Width * done), bar.Height), 1f, 8, ad.RewardEarned ? Mint : Honey);
            }
        }
    }

    private void DrawDailyRun(Rectangle r, float elapsed)
    {
        Raylib.DrawRectangleRounded(r, 0.08f, 10, new Color(196, 228, 246, 255));
        Raylib.DrawRectangleGradientV((int)r.X, (int)(r.Y + r.Height - 96), (int)r.Width, 96, new Color(230, 196, 150, 255), new Color(196, 150, 104, 255));
        float floor = r.Y + r.Height - 70;
        for (int i = 0; i < 3; i++)
        {
            float x = r.X + 90 + i * 150;
            // Each cake falls on its own beat and starts again from the top.
            float phase = (elapsed * 0.45f + i * 0.33f) % 1f;
            float y = r.Y + 30 + phase * (floor - r.Y - 80);
            float shadow = 30 + phase * 34;
            Raylib.DrawEllipse((int)x, (int)floor, shadow, shadow * 0.28f, new Color(60, 40, 30, 70));
            DrawSprite(new Sprite(Sheets.Cakes, (i * 4 + 2) % 11), new Vector2(x, y), new Vector2(96, 86));
        }
        var calendar = new Vector2(r.X + r.Width - 56, r.Y + 56);
        Raylib.DrawCircleV(calendar, 40, Honey);
        DrawSprite(new Sprite(Sheets.Icons, Sheets.IconCalendar), calendar, new Vector2(54, 54));
    }

    private void DrawShop(Rectangle r, float elapsed)
    {
        Raylib.DrawRectangleRounded(r, 0.08f, 10, new Color(252, 228, 190, 255));
        float belt = r.Y + r.Height - 110;
        Raylib.DrawRectangleRounded(new Rectangle(r.X + 20, belt, r.Width - 40, 40), 0.6f, 8, new Color(92, 92, 104, 255));
        float shift = elapsed * 60 % 40;
        for (float x = r.X + 30 + shift; x < r.X + r.Width - 30; x += 40)
        {
            Raylib.DrawRectangle((int)x, (int)belt + 8, 6, 24, new Color(140, 140, 152, 255));
        }
        float span = r.Width - 120;
        for (int i = 0; i < 3; i++)
        {
            float x = r.X + 60 + (i * span / 3 + elapsed * 60) % span;
            DrawSprite(new Sprite(Sheets.Cakes, (i * 3 + 5) % 11), new Vector2(x, belt - 30), new Vector2(90, 80));
        }
        for (int i = 0; i < ShopIcons.Length; i++)
        {
            var centre = new Vector2(r.X + 75 + i * 110, r.Y + 90);
            Raylib.DrawCircleV(centre, 46, Honey);
            Raylib.DrawCircleLinesV(centre, 46, HoneyDark);
            DrawSprite(new Sprite(Sheets.Icons, ShopIcons[i]), centre, new Vector2(60, 60));
        }
        var coin = new Vector2(r.X + r.Width / 2, r.Y + 188);
        float bob = MathF.Sin(elapsed * 4f) * 6f;
        DrawSprite(new Sprite(Sheets.Icons, Sheets.IconCoin), coin + new Vector2(0, bob), new Vector2(84, 84));
    }

    private void DrawFooter(HouseAdvert ad)
    {
        if (ad.Kind == HouseAdvertKind.Interstitial)
        {
            Text("CLOSE WITH X TO GO BACK TO THE CAFE", new Vector2(320, 1036), new Vector2(560, 40), 26, TextAlign.Center, Cream);
            return;
        }
        if (!ad.RewardEarned)
        {
            Text("WATCH TO THE END FOR YOUR REWARD", new Vector2(320, 1036), new Vector2(560, 40), 26, TextAlign.Center, Cream);
            return;
        }
        Raylib.DrawRectangleRounded(new Rectangle(CloseButtonRect.X, CloseButtonRect.Y + 6, CloseButtonRect.Width, CloseButtonRect.Height), 0.5f, 10, new Color(30, 16, 8, 120));
        Raylib.DrawRectangleRounded(CloseButtonRect, 0.5f, 10, Honey);
        Raylib.DrawRectangleRoundedLinesEx(CloseButtonRect, 0.5f, 10, 4, Cream);
        Text("CLOSE", new Vector2(320, CloseButtonRect.Y + CloseButtonRect.Height / 2 + 2), new Vector2(260, 70), 46, TextAlign.Center, Color.White, outline: true);
    }

    /// <summary>The keys' focus ring round the close control, as the game draws it round its buttons: dark outside, light inside.</summary>
    private static void DrawFocusRing(HouseAdvert ad)
    {
        Rectangle around = ad.Kind == HouseAdvertKind.Interstitial
            ? new Rectangle(CrossCentre.X - CrossRadius - 10, CrossCentre.Y - CrossRadius - 10, 2 * CrossRadius + 20, 2 * CrossRadius + 20)
            : new Rectangle(CloseButtonRect.X - 12, CloseButtonRect.Y - 12, CloseButtonRect.Width + 24, CloseButtonRect.Height + 24);
        Raylib.DrawRectangleLinesEx(around, 12, new Color(60, 34, 20, 255));
        Raylib.DrawRectangleLinesEx(new Rectangle(around.X + 3.5f, around.Y + 3.5f, around.Width - 7, around.Height - 7), 5, new Color(255, 250, 235, 255));
    }

    private void DrawSprite(Sprite sprite, Vector2 centre, Vector2 size)
    {
        Texture2D tex = _textures.Get(sprite);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(centre.X, centre.Y, size.X, size.Y), size / 2, 0, Color.White);
    }

    private void Text(string text, Vector2 centre, Vector2 box, float size, TextAlign align, Color color, bool outline = false) =>
        _text.Draw(text, centre, box, size, align, color, outline);

    public void Dispose()
    {
        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
            _hasTarget = false;
        }
    }
}
