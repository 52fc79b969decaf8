using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Menus;

/// <summary>
/// The main menu's line that tells the player when this run's progress is not reaching the save file.
/// It follows every frame, because the autosave finds out after the menu is built (the first save comes
/// with the first focus event) and a save that works again takes the line away.
/// </summary>
internal sealed class SaveProblemLine : Behaviour
{
    protected override void OnFrame()
    {
        if (Owner.Get<TextLabel>() is { } label)
        {
            // Constant texts: the label sees the same string while nothing changes.
            label.Text = SaveProblemText.Line(SaveFiles.Problem);
        }
    }
}
