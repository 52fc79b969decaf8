using System.Numerics;
using Honeyloft.Platform.Components;

namespace Honeyloft.Platform;

public sealed partial class Engine
{
    private readonly List<ContactArea> _areas = new();
    private readonly List<ContactPair> _touching = new();
    private readonly List<ContactPair> _touchingNext = new();
    private readonly List<ContactPair> _touchingNow = new();

    private readonly record struct ContactPair(ContactArea A, ContactArea B)
    {
        public bool Trigger => A.IsTrigger || B.IsTrigger;
    }

    /// <summary>
    /// Contact detection, once per fixed step. Pairs that stopped overlapping end first, then new pairs
    /// begin, then lasting pairs continue, so a party that moves from one area straight into another sees
    /// its contact flags in the order it would on a device. A pair whose area was switched off, hidden or
    /// removed ends too: each party that is still in play hears the end, so that nothing goes on
    /// believing it touches an area that has gone.
    /// </summary>
    private void DetectContacts()
    {
        _areas.Clear();
        Walk(activeOnly: true);
        foreach (GameObject o in _walkOut)
        {
            if (o.IsDestroyed)
            {
                continue;
            }
            foreach (Component c in o.ComponentList)
            {
                if (c is ContactArea { Enabled: true } a)
                {
                    _areas.Add(a);
                }
            }
        }

        _touchingNext.Clear();
        for (int i = 0; i < _areas.Count; i++)
        {
            ContactArea a = _areas[i];
            for (int j = i + 1; j < _areas.Count; j++)
            {
                ContactArea b = _areas[j];
                if (a.Owner == b.Owner || (a.Layer & b.Mask) == 0 || (b.Layer & a.Mask) == 0)
                {
                    continue;
                }
                if (Overlaps(a, b))
                {
                    _touchingNext.Add(IndexOf(_touching, a, b) is int k and >= 0 ? _touching[k] : new ContactPair(a, b));
                }
            }
        }

        // Ends.
        foreach (ContactPair p in _touching)
        {
            if (IndexOf(_touchingNext, p.A, p.B) >= 0)
            {
                continue;
            }
            if (p.Trigger)
            {
                if (InPlay(p.A.Owner))
                {
                    InvokeAll(p.A.Owner, Handler.TriggerEnd, p.B);
                }
                if (InPlay(p.B.Owner))
                {
                    InvokeAll(p.B.Owner, Handler.TriggerEnd, p.A);
                }
            }
        }

        // Begins and stays. Copy first: handlers may switch areas off or create objects.
        List<ContactPair> now = _touchingNow;
        now.Clear();
        now.AddRange(_touchingNext);
        foreach (ContactPair p in now)
        {
            if (IndexOf(_touching, p.A, p.B) < 0)
            {
                if (p.Trigger)
                {
                    InvokeAll(p.A.Owner, Handler.TriggerBegin, p.B);
                    InvokeAll(p.B.Owner, Handler.TriggerBegin, p.A);
                }
                else
                {
                    InvokeAll(p.A.Owner, Handler.CollisionBegin, p.B.Owner);
                    InvokeAll(p.B.Owner, Handler.CollisionBegin, p.A.Owner);
                }
            }
        }
        foreach (ContactPair p in now)
        {
            if (IndexOf(_touching, p.A, p.B) >= 0 && p.Trigger && StillTouchable(p.A) && StillTouchable(p.B))
            {
                InvokeAll(p.A.Owner, Handler.TriggerStay, p.B);
                InvokeAll(p.B.Owner, Handler.TriggerStay, p.A);
            }
        }

        _touching.Clear();
        _touching.AddRange(now);
    }

    private static bool StillTouchable(ContactArea a) => a.Enabled && InPlay(a.Owner);

    private static bool InPlay(GameObject o) => !o.IsDestroyed && o.ActiveInHierarchy;

    private static int IndexOf(List<ContactPair> pairs, ContactArea a, ContactArea b)
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            ContactPair p = pairs[i];
            if ((p.A == a && p.B == b) || (p.A == b && p.B == a))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>All areas that touch <paramref name="area"/>, as the last contact detection found them.</summary>
    public void CollectContacts(ContactArea area, List<ContactArea> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (ContactPair p in _touching)
        {
            if (p.A == area && StillTouchable(p.B))
            {
                into.Add(p.B);
            }
            else if (p.B == area && StillTouchable(p.A))
            {
                into.Add(p.A);
            }
        }
    }

    /// <summary>Whether two areas overlap now, in canvas units.</summary>
    public static bool Overlaps(ContactArea a, ContactArea b)
    {
        WorldShape sa = WorldShape.Of(a);
        WorldShape sb = WorldShape.Of(b);
        if (a.Shape == ContactShape.Circle && b.Shape == ContactShape.Circle)
        {
            float r = sa.Radius + sb.Radius;
            return Vector2.DistanceSquared(sa.Centre, sb.Centre) <= r * r;
        }
        if (a.Shape == ContactShape.Box && b.Shape == ContactShape.Box)
        {
            return MathF.Abs(sa.Centre.X - sb.Centre.X) <= sa.Half.X + sb.Half.X
                && MathF.Abs(sa.Centre.Y - sb.Centre.Y) <= sa.Half.Y + sb.Half.Y;
        }
        WorldShape box = a.Shape == ContactShape.Box ? sa : sb;
        WorldShape circle = a.Shape == ContactShape.Box ? sb : sa;
        Vector2 nearest = Vector2.Clamp(circle.Centre, box.Centre - box.Half, box.Centre + box.Half);
        return Vector2.DistanceSquared(nearest, circle.Centre) <= circle.Radius * circle.Radius;
    }

    /// <summary>Whether a canvas point lies in an area.</summary>
    public static bool Contains(ContactArea a, Vector2 point)
    {
        WorldShape s = WorldShape.Of(a);
        if (a.Shape == ContactShape.Circle)
        {
            return Vector2.DistanceSquared(point, s.Centre) <= s.Radius * s.Radius;
        }
        return MathF.Abs(point.X - s.Centre.X) <= s.Half.X && MathF.Abs(point.Y - s.Centre.Y) <= s.Half.Y;
    }

    private readonly record struct WorldShape(Vector2 Centre, Vector2 Half, float Radius)
    {
        public static WorldShape Of(ContactArea a)
        {
            Transform2D t = a.Owner.WorldTransform;
            Vector2 scale = Vector2.Abs(t.Scale);
            Vector2 centre = t.TransformPoint(a.Offset);
            return new WorldShape(centre, a.Size * scale * 0.5f, a.Radius * MathF.Max(scale.X, scale.Y));
        }
    }
}
