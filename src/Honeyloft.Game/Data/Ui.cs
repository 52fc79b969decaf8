using System.Numerics;
using Honeyloft.Game.Elements;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Data;

/// <summary>Small builders for scene data: pictures, labels, buttons, panels.</summary>
public static class Ui
{
    public const string ClickClip = "Click";
    public const string PurchaseClip = "Purchase";
    public const string BellClip = "Bell";
    public const string PopClip = "Pop";
    public const string TapClip = "Tap";
    public const string MusicTrack = "Music";

    /// <summary>Every sound the game plays, effects and music; the window must have a sound for each.</summary>
    public static readonly IReadOnlyList<string> Clips = [ClickClip, PurchaseClip, BellClip, PopClip, TapClip, MusicTrack];

    /// <summary>Warm dark brown for text on light cards.</summary>
    public static readonly Color4 Ink = Color4.FromBytes(84, 52, 34);

    /// <summary>Honey gold for headings.</summary>
    public static readonly Color4 Honey = Color4.FromBytes(240, 170, 40);

    public static GameObject Node(Engine e, GameObject? parent, string name, float x = 0, float y = 0)
    {
        GameObject o = e.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    public static GameObject Picture(Engine e, GameObject? parent, string name, string sheet, int index, float x, float y, float w, float h)
    {
        GameObject o = Node(e, parent, name, x, y);
        o.Add(new Image { Sprite = new Sprite(sheet, index), Size = new Vector2(w, h) });
        return o;
    }

    public static GameObject Rect(Engine e, GameObject? parent, string name, Color4 color, float x, float y, float w, float h, float corner = 0)
    {
        GameObject o = Node(e, parent, name, x, y);
        o.Add(new Image { Color = color, Size = new Vector2(w, h), CornerRadius = corner });
        return o;
    }

    public static GameObject Label(Engine e, GameObject? parent, string name, string text, float x, float y, float w, float h, float size, Color4? color = null, TextAlign align = TextAlign.Center, bool outline = false)
    {
        GameObject o = Node(e, parent, name, x, y);
        o.Add(new TextLabel { Text = text, Size = new Vector2(w, h), FontSize = size, Color = color ?? Ink, Align = align, Outline = outline });
        return o;
    }

    /// <summary>
    /// A pressable element: a button face from the button sheet, the <see cref="Buttons"/> component set up
    /// by <paramref name="roles"/>, and a text label as child 0.
    /// </summary>
    public static GameObject Button(Engine e, GameObject? parent, string name, string text, float x, float y, float w, float h, Action<Buttons> roles, int face = Sheets.ButtonPlain, float textSize = 34)
    {
        GameObject o = Node(e, parent, name, x, y);
        o.Add(new Image { Sprite = new Sprite(Sheets.Button, face), Size = new Vector2(w, h), RaycastTarget = true });
        Label(e, o, name + "Text", text, 0, 0, w - 24, h - 12, textSize, Color4.White, outline: true);
        o.Add(NewElement(roles));
        return o;
    }

    /// <summary>A round icon button (pause, back, settings): an icon on a button face, no words.</summary>
    public static GameObject IconButton(Engine e, GameObject? parent, string name, int icon, float x, float y, float size, Action<Buttons> roles)
    {
        GameObject o = Node(e, parent, name, x, y);
        o.Add(new Image { Sprite = new Sprite(Sheets.Button, Sheets.ButtonPlain), Size = new Vector2(size, size), RaycastTarget = true });
        Picture(e, o, name + "Icon", Sheets.Icons, icon, 0, 0, size * 0.62f, size * 0.62f);
        o.Add(NewElement(roles));
        return o;
    }

    /// <summary>An element with no picture of its own (a music holder, a tap area, a decoration).</summary>
    public static Buttons Element(GameObject o, Action<Buttons> roles) => o.Add(NewElement(roles));

    /// <summary>An element with the game's sound clips, its roles set before it is added (and created).</summary>
    private static Buttons NewElement(Action<Buttons> roles)
    {
        var b = new Buttons { Click = ClickClip, Purchase = PurchaseClip, Bell = BellClip, Pop = PopClip, Tap = TapClip };
        roles(b);
        return b;
    }

    /// <summary>The screen canvas every scene draws under, named "Canvas".</summary>
    public static GameObject Canvas(Engine e) => Node(e, null, "Canvas");

    /// <summary>A full-screen background picture.</summary>
    public static GameObject Background(Engine e, GameObject canvas, int index) =>
        Picture(e, canvas, "Background", Sheets.Backgrounds, index, 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);

    /// <summary>A card panel that blocks presses to what lies under it.</summary>
    public static GameObject Panel(Engine e, GameObject? parent, string name, float x, float y, float w, float h, int look = Sheets.PanelCream)
    {
        GameObject o = Node(e, parent, name, x, y);
        o.Add(new Image { Sprite = new Sprite(Sheets.Panel, look), Size = new Vector2(w, h), RaycastTarget = true });
        return o;
    }

    /// <summary>The dimmed full-screen overlay under a panel's card; it takes every press meant for what lies under it.</summary>
    public static GameObject Shade(Engine e, GameObject parent, string name) =>
        Panel(e, parent, name, 0, 0, Engine.CanvasWidth, Engine.CanvasHeight, Sheets.PanelOverlay);

    /// <summary>A music holder: an element that starts and stops the game's music track.</summary>
    public static GameObject MusicHolder(Engine e, GameObject parent)
    {
        GameObject o = Node(e, parent, "MusicHolder");
        AudioSource track = o.Add(new AudioSource { Clip = MusicTrack, Volume = 0.5f });
        Element(o, b =>
        {
            b.MusicHolder = true;
            b.MusicTrack = track;
        });
        return o;
    }

    /// <summary>
    /// The pause button (top right) and its panel "PauseUI", hidden until the button is pressed: resume and
    /// main menu. Build it last in a scene so it lies over everything.
    /// </summary>
    public static GameObject PauseControls(Engine e, GameObject canvas)
    {
        GameObject button = IconButton(e, canvas, "PauseButton", Sheets.IconPause, 262, 500, 88, b =>
        {
            b.ClickSFX = true;
            b.PauseButton = true;
        });
        GameObject panel = Node(e, canvas, "PauseUI");
        button.Require<Buttons>().PauseUI = panel;
        Shade(e, panel, "PauseShade");
        Panel(e, panel, "PauseCard", 0, 40, 480, 520);
        Label(e, panel, "PauseTitle", "PAUSED", 0, 220, 420, 90, 64, Ink);
        Button(e, panel, "ResumeButton", "RESUME", 0, 80, 340, 110, b =>
        {
            b.ClickSFX = true;
            b.PauseButton = true;
            b.PauseUI = panel;
        }, Sheets.ButtonOn);
        Button(e, panel, "PauseMenuButton", "MAIN MENU", 0, -70, 340, 110, b =>
        {
            b.ClickSFX = true;
            b.BackButton = true;
        });
        panel.SetActive(false);
        return panel;
    }
}
