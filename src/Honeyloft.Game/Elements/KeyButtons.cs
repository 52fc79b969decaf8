using System.Numerics;
using Honeyloft.Platform;

namespace Honeyloft.Game.Elements;

/// <summary>
/// Esc, the desktop's back key, does what the screen's own button would: close the name panel, resume
/// from the pause panel, pause a shift or a run, or go back. The key presses that button through the pointer, so everything
/// the button does on a press (its click, its rules) happens the same way. A button that a press could
/// not reach (one under a panel, such as the pause button under a run's end panel) is passed over.
/// </summary>
public static class EscapeKey
{
    /// <summary>The element Esc presses on the screen now, if any.</summary>
    public static GameObject? Target(Engine engine, List<GameObject> scratch)
    {
        engine.CollectObjects(scratch, activeOnly: true);
        return KeyButton.Last(engine, scratch, b => b.NameBack)
            ?? KeyButton.Last(engine, scratch, b => b.PauseButton && b.PauseUI is { ActiveSelf: true } && IsInside(b.Owner, b.PauseUI))
            ?? KeyButton.Last(engine, scratch, b => b.PauseButton)
            ?? KeyButton.Last(engine, scratch, b => b.SettingsBackButton)
            ?? KeyButton.Last(engine, scratch, b => b.BackButton);
    }

    public static void Press(Engine engine, List<GameObject> scratch) => KeyButton.Press(engine, Target(engine, scratch));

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
}

/// <summary>Enter sends the name typed into the name panel, as its update button does.</summary>
public static class EnterKey
{
    public static GameObject? Target(Engine engine, List<GameObject> scratch)
    {
        engine.CollectObjects(scratch, activeOnly: true);
        return KeyButton.Last(engine, scratch, b => b.UpdateName);
    }

    public static void Press(Engine engine, List<GameObject> scratch) => KeyButton.Press(engine, Target(engine, scratch));
}

/// <summary>Finding and pressing the on-screen button that a key stands for.</summary>
public static class KeyButton
{
    /// <summary>The last shown element in scene order with the role that a press at its place reaches.</summary>
    public static GameObject? Last(Engine engine, List<GameObject> objects, Func<Buttons, bool> role)
    {
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            GameObject o = objects[i];
            if (!o.IsDestroyed && o.Get<Buttons>() is { } b && role(b) && engine.HitTarget(PlaceOf(o)) == o)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>
    /// A press and release at the button's place, taken by the engine in its next frame; none without a
    /// button. The finger then leaves the screen, as a tap's does, so nothing under the button's place
    /// (a falling cake) feels a pointer resting there.
    /// </summary>
    public static void Press(Engine engine, GameObject? button)
    {
        if (button is null)
        {
            return;
        }
        Vector2 at = PlaceOf(button);
        engine.PointerDown(at);
        engine.PointerUp(at);
        engine.PointerLeave();
    }

    private static Vector2 PlaceOf(GameObject o)
    {
        Vector3 p = o.WorldPosition;
        return new Vector2(p.X, p.Y);
    }
}
