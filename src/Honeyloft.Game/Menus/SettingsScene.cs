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

        GameObject card = Ui.Panel(e, canvas, "SettingsCard", 0, 20, 600, 620);
        Toggle(e, card, "MusicButton", Sheets.IconMusic, "MUSIC", 210, b => b.MusicButton = true);
        Toggle(e, card, "SFXButton", Sheets.IconSpeaker, "SOUND EFFECTS", 70, b => b.SFXButton = true);
        Toggle(e, card, "RotationButton", Sheets.IconRotate, "SCREEN ROTATION", -70, b => b.RotationButton = true);
        Toggle(e, card, "ColourblindButton", Sheets.IconEye, "COLOUR-BLIND NUMBERS", -210, b => b.ColourblindButton = true);

        // Small print for a player who reports a fault: which release this is.
        Ui.Label(e, canvas, "VersionText", "VERSION " + GameVersion.Text, 0, -530, 400, 36, 22, Ui.Ink);

        Ui.MusicHolder(e, canvas);
    }

    // The word and the face are written by the toggle every frame, before the first frame is drawn.
    private static void Toggle(Engine e, GameObject card, string name, int icon, string caption, float y, Action<Buttons> role)
    {
        MenuParts.RowCaption(e, card, name, icon, caption, y);
        Ui.Button(e, card, name, "ON", 180, y, 190, 96, MenuParts.Clicking(role), Sheets.ButtonOn, 40);
    }
}
