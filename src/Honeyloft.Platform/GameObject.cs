using System.Numerics;

namespace Honeyloft.Platform;

/// <summary>
/// A scene object: a name, a tag, an active flag, ordered children, a local placement and components.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal GameObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Component> Components => _components;

    public Vector3 LocalPosition { get; set; }

    /// <summary>Local rotation in degrees about x, y and z. 180 about y turns the object to face the other way.</summary>
    public Vector3 LocalRotation { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Survives scene switches.</summary>
    public bool Persistent { get; internal set; }

    /// <summary>Marked for removal; it goes at the end of the frame.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>Gone from the tree after a removal took effect.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (GameObject? o = this; o is not null; o = o.Parent)
            {
                if (!o._activeSelf)
                {
                    return false;
                }
            }
            return !IsDestroyed;
        }
    }

    public GameObject GetChild(int index) => _children[index];

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        if (active)
        {
            Engine.OnActivated(this);
        }
    }

    public T Add<T>(T component)
        where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        Engine.OnComponentAdded(this, component);
        return component;
    }

    public T? Get<T>()
        where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public T Require<T>()
        where T : class
        => Get<T>() ?? throw new InvalidOperationException($"Object \"{Name}\" has no {typeof(T).Name}.");

    public GameObject? FindChild(string name)
    {
        foreach (GameObject c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Places this object under another (or at the root), keeping its place on screen.</summary>
    public void SetParent(GameObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (GameObject? p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("An object cannot be placed under itself.");
            }
        }
        Transform2D world = WorldTransform;
        Engine.Detach(this);
        Parent = parent;
        if (parent is null)
        {
            Engine.AttachRoot(this);
        }
        else
        {
            parent._children.Add(this);
            if (parent.Persistent)
            {
                Persistent = true;
            }
        }
        if (keepWorldPosition)
        {
            Transform2D parentWorld = parent?.WorldTransform ?? Transform2D.Identity;
            Vector2 local = parentWorld.InverseTransformPoint(world.Translation);
            LocalPosition = new Vector3(local, LocalPosition.Z);
            Vector2 ps = parentWorld.Scale;
            Vector2 ws = world.Scale;
            var own = new Vector2(ws.X / (ps.X == 0 ? 1 : ps.X), ws.Y / (ps.Y == 0 ? 1 : ps.Y));
            Vector2 rotSign = Transform2D.RotationSigns(LocalRotation);
            LocalScale = new Vector3(own.X * rotSign.X, own.Y * rotSign.Y, LocalScale.Z);
        }
    }

    internal void RemoveChildInternal(GameObject child) => _children.Remove(child);

    /// <summary>The placement of this object on the canvas, through its parents.</summary>
    public Transform2D WorldTransform
    {
        get
        {
            Transform2D t = Transform2D.FromLocal(LocalPosition, LocalRotation, LocalScale);
            for (GameObject? p = Parent; p is not null; p = p.Parent)
            {
                t = Transform2D.FromLocal(p.LocalPosition, p.LocalRotation, p.LocalScale).Then(t);
            }
            return t;
        }
    }

    /// <summary>World position; z is the sum of the local z values.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            Vector2 xy = WorldTransform.Translation;
            float z = 0;
            for (GameObject? o = this; o is not null; o = o.Parent)
            {
                z += o.LocalPosition.Z;
            }
            return new Vector3(xy, z);
        }
        set
        {
            Transform2D parentWorld = Parent?.WorldTransform ?? Transform2D.Identity;
            Vector2 local = parentWorld.InverseTransformPoint(new Vector2(value.X, value.Y));
            float parentZ = Parent?.WorldPosition.Z ?? 0;
            LocalPosition = new Vector3(local, value.Z - parentZ);
        }
    }

    internal List<GameObject> ChildList => _children;

    /// <summary>The components as a list, so the engine's loops walk them without allocating.</summary>
    internal List<Component> ComponentList => _components;

    internal void SetParentInternal(GameObject? parent) => Parent = parent;

    public override string ToString() => Name;
}
