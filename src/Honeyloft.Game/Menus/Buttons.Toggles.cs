using Honeyloft.Game.Data;
using Honeyloft.Game.State;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Elements;

/// <summary>The music holder and the faces of the four settings toggles.</summary>
public sealed partial class Buttons
{
    // The splash stays silent; every other screen's holder asks for the track in its first frame, and
    // the engine keeps one track running across screens while some holder still asks for it.
    private partial void MusicStart()
    {
        if (Engine.ActiveScene != Scenes.Preloader && !SaveFiles.sf.MuteMusic && !MusicPlaying)
        {
            MusicPlaying = true;
            MusicTrack?.Play();
        }
    }

    private partial void MusicStop()
    {
        if (SaveFiles.sf.MuteMusic && MusicPlaying)
        {
            MusicPlaying = false;
            MusicTrack?.Stop();
        }
    }

    // Each toggle reads "ON" while its feature is active, whichever way round the record stores it.
    private partial void RotationDisplay() => ShowSwitch(!SaveFiles.sf.ScreenRotation);

    private partial void MusicDisplay() => ShowSwitch(!SaveFiles.sf.MuteMusic);

    private partial void ColourblindDisplay() => ShowSwitch(SaveFiles.sf.Colourblind);

    private partial void SFXDisplay() => ShowSwitch(!SaveFiles.sf.MuteSFX);

    private void ShowSwitch(bool on)
    {
        SetFace(on ? Sheets.ButtonOn : Sheets.ButtonOff);
        SetCaption(on ? "ON" : "OFF");
    }

    /// <summary>Puts a picture of the button sheet on the element's image.</summary>
    private void SetFace(int index)
    {
        if (Owner.Get<Image>() is { } image)
        {
            image.Sprite = Engine.LoadSheet(Sheets.Button)[index];
        }
    }

    /// <summary>Writes the label on the element's first child.</summary>
    private void SetCaption(string text)
    {
        if (Owner.ChildCount > 0 && Owner.GetChild(0).Get<TextLabel>() is { } label)
        {
            label.Text = text;
        }
    }
}
