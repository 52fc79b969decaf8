using System.Numerics;
using Honeyloft.Game.Elements;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Keys;

/// <summary>
/// The things a key can focus on the screen now, in reading order: every shown button that a press at
/// its place would reach (so nothing under an open panel), and the shown entry field. Rows run from the
/// top of the screen down, and each row from left to right.
/// </summary>
public static class FocusOrder
{
    /// <summary>Two places less than this far apart in height stand in one row.</summary>
    private const float RowTolerance = 40;

    private static readonly List<GameObject> Scratch = new();
    private static readonly ByHeight HeightFirst = new();
    private static readonly ByX LeftFirst = new();

    /// <summary>Fills <paramref name="into"/> with the focusable objects in reading order.</summary>
    public static void Collect(Engine engine, List<GameObject> into)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        engine.CollectObjects(Scratch, activeOnly: true);
        foreach (GameObject o in Scratch)
        {
            if (o.IsDestroyed || o.IsRemoved)
            {
                continue;
            }
            if (o.Get<TextInput>() is not null || (o.Get<Buttons>() is { } b && b.TakesPresses && engine.HitTarget(PlaceOf(o)) == o))
            {
                into.Add(o);
            }
        }
        Scratch.Clear();
        into.Sort(HeightFirst);
        // Each run of places at about one height is a row, read from the left.
        int start = 0;
        for (int i = 1; i <= into.Count; i++)
        {
            if (i == into.Count || into[start].WorldPosition.Y - into[i].WorldPosition.Y > RowTolerance)
            {
                into.Sort(start, i - start, LeftFirst);
                start = i;
            }
        }
    }

    /// <summary>
    /// The screen's main action, where the focus starts: the name field, the resume button of an open
    /// pause panel, a tutorial page's tap, the way on (play, next day), the first offer of the shop, the
    /// first toggle of the settings; else the first in reading order.
    /// </summary>
    public static GameObject? MainAction(List<GameObject> order)
    {
        ArgumentNullException.ThrowIfNull(order);
        Func<GameObject, bool>[] wanted =
        [
            o => o.Get<TextInput>() is not null,
            o => o.Get<Buttons>() is { PauseButton: true, PauseUI: { } panel } && IsInside(o, panel),
            o => o.Get<Buttons>() is { Tutorial: true },
            o => o.Get<Buttons>() is { PlayButton: true },
            o => o.Get<Buttons>() is { } b && (b.UpgradeCakesButton || b.UpgradePatienceButton || b.UpgradeDaysButton || b.UpgradeSpeedButton || b.UpgradeLevelButton),
            o => o.Get<Buttons>() is { } b && (b.MusicButton || b.SFXButton || b.RotationButton || b.ColourblindButton),
        ];
        foreach (Func<GameObject, bool> test in wanted)
        {
            foreach (GameObject o in order)
            {
                if (test(o))
                {
                    return o;
                }
            }
        }
        return order.Count > 0 ? order[0] : null;
    }

    /// <summary>The place a press on the object lands: its centre.</summary>
    public static Vector2 PlaceOf(GameObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        Vector3 p = o.WorldPosition;
        return new Vector2(p.X, p.Y);
    }

    public static bool IsInside(GameObject o, GameObject panel)
    {
        ArgumentNullException.ThrowIfNull(o);
        for (GameObject? p = o.Parent; p is not null; p = p.Parent)
        {
            if (p == panel)
            {
                return true;
            }
        }
        return false;
    }

    private sealed class ByHeight : IComparer<GameObject>
    {
        public int Compare(GameObject? a, GameObject? b) => b!.WorldPosition.Y.CompareTo(a!.WorldPosition.Y);
    }

    private sealed class ByX : IComparer<GameObject>
    {
        public int Compare(GameObject? a, GameObject? b) => a!.WorldPosition.X.CompareTo(b!.WorldPosition.X);
    }
}
