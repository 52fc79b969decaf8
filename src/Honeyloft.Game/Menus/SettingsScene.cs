using Honeyloft.Game.Data;
using Honeyloft.Game.Elements;
using Honeyloft.Platform;

namespace Honeyloft.Game.Menus;

/// <summary>
/// The settings screen: four toggles, each showing "ON" while its feature is active, and a back button
/// to the screen it was opened from.
/// </summary>
internal sealed class SettingsScene : IContentModule
{
    public void Register(ContentCatalog content) => content.AddScene(Scenes.Settings, Build);

    private static void Build(Engine e)
    {
        GameObject canvas = Ui.Canvas(e);
        Ui.Background(e, canvas, Sheets.MenuBackground);
        Ui.IconButton(e, canvas, "SettingsBackButton", Sheets.IconBack, -262, MenuParts.TopRow, MenuParts.CornerButton,
            MenuParts.Clicking(b => b.SettingsBackButton = true));
        // No gear here: on its own screen it would open nothing.
        MenuParts.Title(e, canvas, "SETTINGS");

        GameObject card = Ui.Panel(e, canvas, "SettingsCard", 0, 22, 600, 520);
        Toggle(e, card, "MusicButton", Sheets.IconMusic, "MUSIC", 180, b => b.MusicButton = true);
        Toggle(e, card, "SFXButton", Sheets.IconSpeaker, "SOUND EFFECTS", 60, b => b.SFXButton = true);
        Toggle(e, card, "RotationButton", Sheets.IconRotate, "SCREEN ROTATION", -60, b => b.RotationButton = true);
        Toggle(e, card, "ColourblindButton", Sheets.IconEye, "COLOUR-BLIND NUMBERS", -180, b => b.ColourblindButton = true);

        KeyList(e, canvas);

        // Small print for a player who reports a fault: which release this is.
        Ui.Label(e, canvas, "VersionText", "VERSION " + GameVersion.Text, 0, -530, 400, 36, 22, Ui.Ink);

        Ui.MusicHolder(e, canvas);
    }

    /// <summary>The keys and gamepad buttons, on a card under the toggles.</summary>
    public static readonly string[] Keys =
    [
        "TAB, ARROWS: MOVE  ·  ENTER, SPACE: PRESS  ·  ESC: BACK",
        "SHIFT: LEFT, RIGHT PICK A CAKE  ·  SPACE LIFTS IT",
        "1-4 OR LEFT, RIGHT CHOOSE A PLACE  ·  SPACE DROPS",
        "ESC PUTS A CAKE BACK  ·  WITH NONE HELD, ESC PAUSES",
        "DAILY RUN: ARROWS OR WASD MOVE  ·  F11: FULL SCREEN",
        "GAMEPAD: D-PAD, STICK  ·  A PRESS  ·  B BACK  ·  START PAUSE",
    ];

    private static void KeyList(Engine e, GameObject canvas)
    {
        GameObject card = Ui.Panel(e, canvas, "KeysCard", 0, -388, 600, 250);
        card.Require<Platform.Components.Image>().RaycastTarget = false;
        Ui.Label(e, card, "KeysTitle", "KEYS AND GAMEPAD", 0, 90, 520, 34, 26, MenuParts.Caramel);
        for (int i = 0; i < Keys.Length; i++)
        {
            Ui.Label(e, card, "KeysLine" + NumberText.Format(i + 1), Keys[i], 0, 55 - i * 29, 540, 28, 19, Ui.Ink).Require<Platform.Components.TextLabel>().OneLine = true;
        }
    }

    // The word and the face are written by the toggle every frame, before the first frame is drawn.
    private static void Toggle(Engine e, GameObject card, string name, int icon, string caption, float y, Action<Buttons> role)
    {
        MenuParts.RowCaption(e, card, name, icon, caption, y);
        Ui.Button(e, card, name, "ON", 180, y, 190, 96, MenuParts.Clicking(role), Sheets.ButtonOn, 40);
    }
}
