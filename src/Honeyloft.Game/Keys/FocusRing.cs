using System.Numerics;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Keys;

/// <summary>
/// The focus ring that key play draws over the scene: round the focused button or field, the shift's
/// highlighted cake or marked counter place, or the daily finger. It is a frame of plain bars, a dark
/// band with a light one inside, so it reads on the cream cards and on the dark café alike. It is the
/// scene's last object, so it lies over everything, and it places itself in its own frame step, after
/// everything else has moved.
/// </summary>
public sealed class FocusRing : Behaviour
{
    public const string Name = "KeyFocusRing";

    /// <summary>Room between a button's edge and the ring.</summary>
    private const float Gap = 6;

    private const float OuterWidth = 12;
    private const float InnerWidth = 5;

    /// <summary>A counter place's marker: round the customer standing there and the order bubble above.</summary>
    private static readonly Vector2 PlaceSize = new(144, 350);

    /// <summary>The marker's middle lies this far above a customer's, half-way up the bubble.</summary>
    private const float PlaceLift = 65;

    /// <summary>The daily finger shows as a dot: a dark disc with a light one inside.</summary>
    private const float FingerDot = 34;

    private const float FingerCore = 18;
    private static readonly Vector2 FallbackSize = new(100, 100);
    private static readonly Color4 Dark = Color4.FromBytes(60, 34, 20);
    private static readonly Color4 Light = Color4.FromBytes(255, 250, 235);

    private static FocusRing? _ring;
    private readonly List<GameObject> _order = new();
    private readonly GameObject[] _bars = new GameObject[8];

    /// <summary>Where the ring stands now, if it shows (canvas units: centre and size inside the bars; no size for the daily finger's dot).</summary>
    public static (Vector2 Centre, Vector2 Size)? Shown;

    /// <summary>Makes the ring of the scene now, once it is wanted; it then follows by itself.</summary>
    internal static void Follow(Engine engine)
    {
        if (_ring is { Owner.IsDestroyed: false } || !KeyPlay.RingShown && !FingerKeys.Down)
        {
            return;
        }
        if (engine.ActiveScene.Length == 0)
        {
            return;
        }
        GameObject root = engine.CreateObject(Name);
        _ring = root.Add(new FocusRing());
    }

    protected override void OnCreate()
    {
        for (int i = 0; i < _bars.Length; i++)
        {
            GameObject bar = Engine.CreateObject(Name + "Bar" + i, Owner);
            bar.Add(new Image { Color = i < 4 ? Dark : Light });
            bar.SetActive(false);
            _bars[i] = bar;
        }
    }

    protected override void OnFrame()
    {
        (Vector2, Vector2)? target = Target();
        Shown = target;
        if (target is not { } t || t.Item2 == Vector2.Zero)
        {
            foreach (GameObject bar in _bars)
            {
                bar.SetActive(false);
            }
            if (target is { } finger)
            {
                Dot(0, finger.Item1, FingerDot);
                Dot(4, finger.Item1, FingerCore);
            }
            return;
        }
        (Vector2 centre, Vector2 size) = InsideCanvas(t.Item1, t.Item2 + new Vector2(2 * Gap + OuterWidth));
        Place(0, centre, size, OuterWidth);
        Place(4, centre, size, InnerWidth);
    }

    /// <summary>A ring round a button at the screen's edge moves in (and shrinks only if it must), so that all of it shows.</summary>
    private static (Vector2, Vector2) InsideCanvas(Vector2 centre, Vector2 size)
    {
        Vector2 edge = new Vector2(Engine.CanvasWidth, Engine.CanvasHeight) / 2 - new Vector2(OuterWidth / 2);
        size = Vector2.Min(size, 2 * edge);
        centre = Vector2.Clamp(centre, -edge + size / 2, edge - size / 2);
        return (centre, size);
    }

    private void Dot(int index, Vector2 at, float diameter)
    {
        GameObject bar = _bars[index];
        bar.SetActive(true);
        bar.LocalPosition = new Vector3(at, 0);
        Image image = bar.Require<Image>();
        image.Size = new Vector2(diameter);
        image.CornerRadius = diameter / 2;
    }

    /// <summary>Four bars of one band round a box of <paramref name="size"/> (measured along the bars' middles).</summary>
    private void Place(int first, Vector2 centre, Vector2 size, float width)
    {
        Bar(first, centre + new Vector2(0, size.Y / 2), new Vector2(size.X + width, width), width);
        Bar(first + 1, centre - new Vector2(0, size.Y / 2), new Vector2(size.X + width, width), width);
        Bar(first + 2, centre - new Vector2(size.X / 2, 0), new Vector2(width, size.Y + width), width);
        Bar(first + 3, centre + new Vector2(size.X / 2, 0), new Vector2(width, size.Y + width), width);
    }

    private void Bar(int index, Vector2 at, Vector2 size, float width)
    {
        GameObject bar = _bars[index];
        bar.SetActive(true);
        bar.LocalPosition = new Vector3(at, 0);
        Image image = bar.Require<Image>();
        image.Size = size;
        image.CornerRadius = width / 2;
    }

    private (Vector2, Vector2)? Target()
    {
        if (FingerKeys.Down && KeyPlay.ModeOf(Engine) == KeyPlay.Mode.Finger)
        {
            return (FingerKeys.At, Vector2.Zero);
        }
        if (!KeyPlay.RingShown)
        {
            return null;
        }
        switch (KeyPlay.ModeOf(Engine))
        {
            case KeyPlay.Mode.Belt when BeltKeys.Held is not null:
                return (BeltKeys.HoldPoint(BeltKeys.Marker) with { Y = BeltKeys.PlaceY + PlaceLift }, PlaceSize);
            case KeyPlay.Mode.Belt:
                return BeltKeys.Highlight is { IsDestroyed: false } cake ? BoxOf(cake) : null;
            case KeyPlay.Mode.Menu:
                return KeyPlay.CurrentFocus(Engine, _order) is { } focus ? BoxOf(focus) : null;
            default:
                return null;
        }
    }

    /// <summary>
    /// The box a focused object is shown by: an entry field's box, else its picture's. A tap element as
    /// large as the screen (a tutorial page) is shown by its card, its first child with a picture.
    /// </summary>
    public static (Vector2 Centre, Vector2 Size) BoxOf(GameObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        Vector2 scale = Vector2.Abs(o.WorldTransform.Scale);
        if (o.Get<TextInput>() is not null)
        {
            return (FocusOrder.PlaceOf(o), TextInput.BoxSize * scale);
        }
        if (o.Get<Image>() is { } image)
        {
            Vector2 size = image.Size * scale;
            if (size.X >= Engine.CanvasWidth && size.Y >= Engine.CanvasHeight)
            {
                foreach (GameObject child in o.Children)
                {
                    if (child.ActiveInHierarchy && child.Get<Image>() is not null)
                    {
                        return BoxOf(child);
                    }
                }
            }
            return (FocusOrder.PlaceOf(o), size);
        }
        return (FocusOrder.PlaceOf(o), FallbackSize);
    }
}
