using System.Numerics;
using Honeyloft.Game.Elements;
using Honeyloft.Platform;

namespace Honeyloft.Desktop;

/// <summary>
/// Esc does what the screen's own button would: close the name panel, resume from the pause panel,
/// pause a shift or a run, or go back. The key presses that button through the pointer, so everything
/// the button does on a press (its click, its rules) happens the same way.
/// </summary>
internal static class EscapeKey
{
    /// <summary>The element Esc presses on the screen now, if any.</summary>
    public static GameObject? Target(Engine engine, List<GameObject> scratch)
    {
        engine.CollectObjects(scratch, activeOnly: true);
        return Last(scratch, b => b.NameBack)
            ?? Last(scratch, b => b.PauseButton && b.PauseUI is { ActiveSelf: true } && IsInside(b.Owner, b.PauseUI))
            ?? Last(scratch, b => b.PauseButton)
            ?? Last(scratch, b => b.SettingsBackButton)
            ?? Last(scratch, b => b.BackButton);
    }

    public static void Press(Engine engine, List<GameObject> scratch)
    {
        if (Target(engine, scratch) is not { } target)
        {
            return;
        }
        Vector3 at = target.WorldPosition;
        var point = new Vector2(at.X, at.Y);
        engine.PointerDown(point);
        engine.PointerUp(point);
    }

    private static bool IsInside(GameObject o, GameObject panel)
    {
        for (GameObject? p = o.Parent; p is not null; p = p.Parent)
        {
            if (p == panel)
            {
                return true;
            }
        }
        return false;
    }

    private static GameObject? Last(List<GameObject> objects, Func<Buttons, bool> role)
    {
        GameObject? found = null;
        foreach (GameObject o in objects)
        {
            if (o.Get<Buttons>() is { } b && role(b))
            {
                found = o;
            }
        }
        return found;
    }
}
