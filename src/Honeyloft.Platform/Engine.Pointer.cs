/*
 * Turns pointer input from the host into handler calls on scene objects. The public pointer
 * methods only queue events; RunFrame calls RunPointer once a frame, after the fixed steps, to
 * replay them in arrival order. A press picks its target through HitTarget, and drag calls keep
 * going to that object until the release, wherever the pointer moves. HitTarget refills the
 * engine's shared walk list, so no caller may be partway through reading that list.
 */
using System.Numerics;
using Honeyloft.Platform.Components;

namespace Honeyloft.Platform;

public sealed partial class Engine
{
    /// <summary>How far a held pointer moves, in canvas units, before the press becomes a drag.</summary>
    public const float DragThreshold = 8f;

    private readonly List<PointerEvent> _pointerEvents = new();
    private readonly List<PointerEvent> _pointerScratch = new();
    /// <summary>
    /// Set by a press and cleared by the release. The object can be destroyed in between, so
    /// IsDestroyed is checked before each use.
    /// </summary>
    private GameObject? _pressTarget;
    private Vector2 _pressPoint;
    private bool _dragging;

    private enum PointerKind
    {
        Down,
        Move,
        Up,
        Leave,
    }

    private readonly record struct PointerEvent(PointerKind Kind, Vector2 Point);

    /// <summary>The pointer's canvas position (origin at the centre, y up), while it is over the canvas.</summary>
    public Vector2? PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    public void PointerDown(Vector2 canvasPoint) => _pointerEvents.Add(new PointerEvent(PointerKind.Down, canvasPoint));

    public void PointerMove(Vector2 canvasPoint) => _pointerEvents.Add(new PointerEvent(PointerKind.Move, canvasPoint));

    public void PointerUp(Vector2 canvasPoint) => _pointerEvents.Add(new PointerEvent(PointerKind.Up, canvasPoint));

    /// <summary>The pointer left the canvas (the mouse left the window).</summary>
    public void PointerLeave() => _pointerEvents.Add(new PointerEvent(PointerKind.Leave, default));

    private void RunPointer()
    {
        // Replays a copy, because a handler may queue further events; those wait for the next
        // frame instead of changing the list under the loop.
        _pointerScratch.Clear();
        _pointerScratch.AddRange(_pointerEvents);
        _pointerEvents.Clear();
        foreach (PointerEvent e in _pointerScratch)
        {
            switch (e.Kind)
            {
                case PointerKind.Down:
                    PointerPosition = e.Point;
                    PointerHeld = true;
                    _pressTarget = HitTarget(e.Point);
                    _pressPoint = e.Point;
                    _dragging = false;
                    break;
                case PointerKind.Move:
                    PointerPosition = e.Point;
                    if (PointerHeld && _pressTarget is { IsDestroyed: false } target)
                    {
                        // Measured from the press point, not the last move: after a press at (0,
                        // 0), a move to (5, 0) does nothing, and one to (8, 0) starts the drag and
                        // sends the first Drag at once. Moving back closer does not end it.
                        if (!_dragging && Vector2.Distance(_pressPoint, e.Point) >= DragThreshold)
                        {
                            _dragging = true;
                        }
                        if (_dragging)
                        {
                            InvokeAll(target, Handler.Drag, null);
                        }
                    }
                    break;
                case PointerKind.Up:
                    PointerPosition = e.Point;
                    PointerHeld = false;
                    if (_pressTarget is { IsDestroyed: false } pressed)
                    {
                        // A release counts only over the object that was pressed. It does so after
                        // a drag too, and then PressReleased comes before DragEnd.
                        if (HitTarget(e.Point) == pressed)
                        {
                            InvokeAll(pressed, Handler.PressReleased, null);
                        }
                        if (_dragging && !pressed.IsDestroyed)
                        {
                            InvokeAll(pressed, Handler.DragEnd, null);
                        }
                    }
                    _pressTarget = null;
                    _dragging = false;
                    break;
                case PointerKind.Leave:
                    // Only the position is dropped. The press and any drag survive, so a pointer
                    // that comes back still held carries on with the same target.
                    PointerPosition = null;
                    break;
            }
        }

        // Runs every frame, even without new events, so a resting pointer keeps reporting. Only
        // the position after the last event counts.
        if (PointerPosition is { } p && HitTarget(p) is { } over)
        {
            InvokeAll(over, Handler.PointerOver, null);
        }
    }

    /// <summary>
    /// The object that takes the pointer at a canvas point: the topmost hit area (last in scene order),
    /// handed up to the nearest object that carries a behaviour. None when nothing is hit or the topmost
    /// hit has no behaviour above it.
    /// </summary>
    public GameObject? HitTarget(Vector2 point)
    {
        Walk(activeOnly: true);
        GameObject? top = null;
        foreach (GameObject o in _walkOut)
        {
            if (!o.IsDestroyed && IsHit(o, point))
            {
                top = o;
            }
        }
        // A picture without a behaviour inside a button thus resolves to the button.
        for (GameObject? o = top; o is not null; o = o.Parent)
        {
            foreach (Component c in o.ComponentList)
            {
                if (c is Behaviour)
                {
                    return o;
                }
            }
        }
        return null;
    }

    private static bool IsHit(GameObject o, Vector2 point)
    {
        foreach (Component c in o.ComponentList)
        {
            switch (c)
            {
                case ContactArea { Enabled: true, PointerTarget: true } area when Contains(area, point):
                    return true;
                case Image { RaycastTarget: true } image when ImageContains(o, image, point):
                    return true;
            }
        }
        return false;
    }

    private static bool ImageContains(GameObject o, Image image, Vector2 point)
    {
        Transform2D t = o.WorldTransform;
        // Size is in local units, so the point is brought into local space: a width of 100 accepts
        // x from -50 to 50, edges included.
        Vector2 local = t.InverseTransformPoint(point);
        return MathF.Abs(local.X) <= image.Size.X / 2 && MathF.Abs(local.Y) <= image.Size.Y / 2;
    }
}
