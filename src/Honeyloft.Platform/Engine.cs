using System.Numerics;
using Honeyloft.Platform.Components;
using Honeyloft.Platform.Services;

namespace Honeyloft.Platform;

/// <summary>
/// The engine: one scene tree, one frame loop. A frame runs, in this order: the scene switch asked for
/// during the previous frame; start-up steps; fixed steps with contact detection; pointer events;
/// per-frame steps; timed routines; removals. Hosts feed time, pointer and lifecycle events and draw.
/// </summary>
public sealed partial class Engine
{
    public const float FixedStep = 1f / 60f;

    // A frame time that is a whole number of fixed steps must not lose a step to rounding.
    private const double StepTolerance = 1e-6;

    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _behaviourScratch = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _routineScratch = new();
    private readonly List<GameObject> _removals = new();
    private readonly List<GameObject> _objectScratch = new();
    private readonly List<MusicRequest> _music = new();
    private readonly PostQueue _posted;
    // One walk of the tree, reused so that a frame allocates nothing: Walk fills _walkOut, and Find,
    // CountWithTag, CollectWithTag, HitTarget, contact detection and the frame's own steps each read it
    // straight after. A reader must therefore finish with it before it calls anything that walks again
    // (a handler, Find, a creation): copy it first, as CollectBehaviours and CollectObjects do.
    private readonly Stack<GameObject> _walk = new();
    private readonly List<GameObject> _walkOut = new();

    private string? _pendingScene;
    private bool _inFrame;
    private int _buildDepth;
    private double _fixedAccumulator;

    /// <param name="posts">The queue the services were given to post to; a new one when they post nothing.</param>
    public Engine(EngineServices services, ContentCatalog content, PostQueue? posts = null)
    {
        Services = services;
        Content = content;
        _posted = posts ?? new PostQueue();
    }

    public EngineServices Services { get; }

    public ContentCatalog Content { get; }

    public ScreenSettings Screen { get; } = new();

    /// <summary>The canvas the rules see and the game asks for, in units, whatever the window's size.</summary>
    public const int CanvasWidth = 640, CanvasHeight = 1136;

    /// <summary>The canvas the rules see, whatever the window's size.</summary>
    public Vector2 CanvasSize { get; } = new(CanvasWidth, CanvasHeight);

    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds of game time since the start.</summary>
    public double GameTime { get; private set; }

    /// <summary>Game time of the current frame (real frame time times the time scale).</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Frames begun since the start; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public string ActiveScene { get; private set; } = string.Empty;

    /// <summary>The scene asked for and not yet switched to, if any.</summary>
    public string? PendingScene => _pendingScene;

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Set by a host that logs faults in game code and goes on; without it a fault is thrown.</summary>
    public Action<Exception>? HandlerFault { get; set; }

    // ---- scenes and objects -------------------------------------------------------------------

    /// <summary>Asks for a scene; it is built at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!Content.HasScene(name))
        {
            throw new ArgumentException($"There is no scene named \"{name}\".", nameof(name));
        }
        _pendingScene = name;
    }

    /// <summary>
    /// Creates an empty object under a parent (or at the root). Inside a scene or template build its
    /// creation handlers run when the build is complete; otherwise as each behaviour is added.
    /// </summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name);
        if (parent is null)
        {
            _roots.Add(o);
        }
        else
        {
            parent.ChildList.Add(o);
            o.SetParentInternal(parent);
            if (parent.Persistent)
            {
                o.Persistent = true;
            }
        }
        return o;
    }

    /// <summary>
    /// Creates an object from the template at a resource path, at the root and the origin, named after the
    /// template followed by "(Clone)". Its creation handlers run before this call returns.
    /// </summary>
    public GameObject Instantiate(string path)
    {
        Func<Engine, GameObject> build = Content.Template(path);
        GameObject root;
        _buildDepth++;
        try
        {
            root = build(this);
        }
        finally
        {
            _buildDepth--;
        }
        int slash = path.LastIndexOf('/');
        root.Name = (slash >= 0 ? path[(slash + 1)..] : path) + "(Clone)";
        root.LocalPosition = Vector3.Zero;
        root.LocalRotation = Vector3.Zero;
        if (_buildDepth == 0)
        {
            RunCreation(root);
        }
        return root;
    }

    /// <summary>Removes an object and its children at the end of the frame.</summary>
    public void Remove(GameObject o)
    {
        if (o.IsRemoved || o.IsDestroyed)
        {
            return;
        }
        o.IsRemoved = true;
        _removals.Add(o);
    }

    /// <summary>Keeps a root object (and its children) alive across scene switches.</summary>
    public void KeepAcrossScenes(GameObject o)
    {
        if (o.Parent is not null)
        {
            throw new InvalidOperationException("Only a root object can be kept across scenes.");
        }
        MarkPersistent(o);
    }

    private static void MarkPersistent(GameObject o)
    {
        o.Persistent = true;
        foreach (GameObject c in o.ChildList)
        {
            MarkPersistent(c);
        }
    }

    /// <summary>The first active object of that name, in scene order; none when no active one has it.</summary>
    public GameObject? Find(string name)
    {
        Walk(activeOnly: true);
        foreach (GameObject o in _walkOut)
        {
            if (o.Name == name)
            {
                return o;
            }
        }
        return null;
    }

    public int CountWithTag(string tag)
    {
        Walk(activeOnly: true);
        int n = 0;
        foreach (GameObject o in _walkOut)
        {
            if (o.Tag == tag)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Fills a list with the active objects that carry a tag, in scene order.</summary>
    public void CollectWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        Walk(activeOnly: true);
        foreach (GameObject o in _walkOut)
        {
            if (o.Tag == tag)
            {
                into.Add(o);
            }
        }
    }

    /// <summary>The pictures of a sheet, in sheet order.</summary>
    public Sprite[] LoadSheet(string path) => Content.Sheet(path);

    /// <summary>Every object in scene order (pre-order), optionally only active ones.</summary>
    public void CollectObjects(List<GameObject> into, bool activeOnly)
    {
        into.Clear();
        Walk(activeOnly);
        into.AddRange(_walkOut);
    }

    private void Walk(bool activeOnly)
    {
        _walkOut.Clear();
        _walk.Clear();
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            _walk.Push(_roots[i]);
        }
        while (_walk.Count > 0)
        {
            GameObject o = _walk.Pop();
            if (o.IsDestroyed || (activeOnly && !o.ActiveSelf))
            {
                continue;
            }
            _walkOut.Add(o);
            List<GameObject> children = o.ChildList;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                _walk.Push(children[i]);
            }
        }
    }

    internal void AttachRoot(GameObject o) => _roots.Add(o);

    internal void Detach(GameObject o)
    {
        if (o.Parent is null)
        {
            _roots.Remove(o);
        }
        else
        {
            o.Parent.RemoveChildInternal(o);
        }
    }

    internal void OnComponentAdded(GameObject o, Component c)
    {
        if (c is Behaviour b && _buildDepth == 0 && o.ActiveInHierarchy && !b.Created)
        {
            b.Created = true;
            Invoke(b, Handler.Create, null);
        }
    }

    internal void OnActivated(GameObject o)
    {
        if (_buildDepth == 0 && o.ActiveInHierarchy)
        {
            RunCreation(o);
        }
    }

    private void RunCreation(GameObject root)
    {
        _objectScratch.Clear();
        CollectSubtree(root, _objectScratch);
        // Copy: creation handlers may create further objects, which reuse the scratch list.
        GameObject[] created = _objectScratch.ToArray();
        foreach (GameObject o in created)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }
            foreach (Component c in o.ComponentList)
            {
                if (c is Behaviour { Created: false } b)
                {
                    b.Created = true;
                    Invoke(b, Handler.Create, null);
                }
            }
        }
    }

    private static void CollectSubtree(GameObject o, List<GameObject> into)
    {
        if (!o.ActiveSelf)
        {
            return;
        }
        into.Add(o);
        foreach (GameObject c in o.ChildList)
        {
            CollectSubtree(c, into);
        }
    }

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>Runs one frame that lasted <paramref name="realDelta"/> seconds of real time.</summary>
    public void RunFrame(float realDelta)
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("A frame cannot be run from inside a frame's handlers.");
        }
        FrameCount++;
        DrainPosted();
        _inFrame = true;
        try
        {
            SwitchSceneIfAsked();
            RunStartUps();

            UnscaledDeltaTime = realDelta;
            DeltaTime = realDelta * TimeScale;
            GameTime += DeltaTime;
            RunFixedSteps(DeltaTime);

            RunPointer();

            CollectBehaviours();
            foreach (Behaviour b in _behaviourScratch)
            {
                if (b.Started && !b.Owner.IsDestroyed)
                {
                    Invoke(b, Handler.Frame, null);
                }
            }
            AdvanceAnimations();

            RunRoutines();

            ApplyRemovals();
            SyncMusic();
        }
        finally
        {
            _inFrame = false;
        }
    }

    /// <summary>Queues work for the game thread; it runs between frames. Safe from any thread.</summary>
    public void Post(Action action) => _posted.Post(action);

    private void DrainPosted()
    {
        while (_posted.TryTake(out Action? a))
        {
            try
            {
                a();
            }
            catch (Exception e) when (HandlerFault is not null)
            {
                HandlerFault(e);
            }
        }
    }

    private void SwitchSceneIfAsked()
    {
        if (_pendingScene is not { } name)
        {
            return;
        }
        _pendingScene = null;
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            GameObject o = _roots[i];
            if (!o.Persistent)
            {
                _roots.RemoveAt(i);
                DestroyTree(o);
            }
        }
        _removals.RemoveAll(static o => o.IsDestroyed);
        ActiveScene = name;
        int firstNew = _roots.Count;
        _buildDepth++;
        try
        {
            Content.Scene(name)(this);
        }
        finally
        {
            _buildDepth--;
        }
        GameObject[] built = new GameObject[_roots.Count - firstNew];
        for (int i = firstNew; i < _roots.Count; i++)
        {
            built[i - firstNew] = _roots[i];
        }
        foreach (GameObject root in built)
        {
            RunCreation(root);
        }
    }

    private void RunStartUps()
    {
        CollectBehaviours();
        foreach (Behaviour b in _behaviourScratch)
        {
            if (b.Created && !b.Started && !b.Owner.IsDestroyed)
            {
                b.Started = true;
                Invoke(b, Handler.Start, null);
            }
        }
    }

    private void RunFixedSteps(float gameDelta)
    {
        if (TimeScale <= 0f)
        {
            return;
        }
        _fixedAccumulator += gameDelta;
        while (_fixedAccumulator + StepTolerance >= FixedStep)
        {
            _fixedAccumulator -= FixedStep;
            if (_fixedAccumulator < 0)
            {
                _fixedAccumulator = 0;
            }
            CollectBehaviours();
            foreach (Behaviour b in _behaviourScratch)
            {
                if (b.Started && !b.Owner.IsDestroyed)
                {
                    Invoke(b, Handler.FixedStep, null);
                }
            }
            DetectContacts();
        }
    }

    private void CollectBehaviours()
    {
        _behaviourScratch.Clear();
        Walk(activeOnly: true);
        foreach (GameObject o in _walkOut)
        {
            foreach (Component c in o.ComponentList)
            {
                if (c is Behaviour b)
                {
                    _behaviourScratch.Add(b);
                }
            }
        }
    }

    private void AdvanceAnimations()
    {
        Walk(activeOnly: true);
        foreach (GameObject o in _walkOut)
        {
            foreach (Component c in o.ComponentList)
            {
                if (c is Animation a)
                {
                    a.Advance(DeltaTime);
                }
            }
        }
    }

    private void ApplyRemovals()
    {
        if (_removals.Count == 0)
        {
            return;
        }
        foreach (GameObject o in _removals)
        {
            if (o.IsDestroyed)
            {
                continue;
            }
            Detach(o);
            DestroyTree(o);
        }
        _removals.Clear();
    }

    private void DestroyTree(GameObject o)
    {
        o.IsDestroyed = true;
        o.IsRemoved = true;
        foreach (Component c in o.ComponentList)
        {
            if (c is Behaviour b)
            {
                StopRoutines(b);
            }
        }
        foreach (GameObject c in o.ChildList)
        {
            DestroyTree(c);
        }
    }

    private void SyncMusic()
    {
        _music.Clear();
        Walk(activeOnly: true);
        foreach (GameObject o in _walkOut)
        {
            if (o.IsDestroyed)
            {
                continue;
            }
            foreach (Component c in o.ComponentList)
            {
                if (c is AudioSource { IsPlaying: true, Clip: { } clip } s)
                {
                    _music.Add(new MusicRequest(clip, s.Volume));
                }
            }
        }
        Services.Audio.SetWantedMusic(_music);
    }

    // ---- timed routines -----------------------------------------------------------------------

    internal Routine StartRoutine(Behaviour owner, IEnumerator<object?> steps)
    {
        var r = new Routine(owner, steps);
        _routines.Add(r);
        Step(r);
        return r;
    }

    internal void StopRoutines(Behaviour owner)
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (_routines[i].Owner == owner)
            {
                _routines[i].IsRunning = false;
                _routines.RemoveAt(i);
            }
        }
    }

    /// <summary>Timed routines now running, for tests and diagnostics.</summary>
    public int RunningRoutines(Behaviour owner)
    {
        int n = 0;
        foreach (Routine r in _routines)
        {
            if (r.Owner == owner)
            {
                n++;
            }
        }
        return n;
    }

    private void RunRoutines()
    {
        _routineScratch.Clear();
        _routineScratch.AddRange(_routines);
        foreach (Routine r in _routineScratch)
        {
            if (!r.IsRunning || r.StartedFrame >= FrameCount)
            {
                continue;
            }
            bool ready = r.Waiting switch
            {
                null => true,
                WaitSeconds => GameTime + StepTolerance >= r.WakeTime,
                HttpRequest h => h.IsDone,
                _ => true,
            };
            if (ready)
            {
                Step(r);
            }
        }
    }

    private void Step(Routine r)
    {
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e) when (HandlerFault is not null)
        {
            HandlerFault(e);
            more = false;
        }
        if (!more)
        {
            Finish(r);
            return;
        }
        if (!r.IsRunning)
        {
            return;
        }
        r.Waiting = r.Steps.Current;
        r.StartedFrame = FrameCount;
        if (r.Waiting is WaitSeconds w)
        {
            r.WakeTime = GameTime + w.Seconds;
        }
    }

    private void Finish(Routine r)
    {
        if (r.IsRunning)
        {
            r.IsRunning = false;
            _routines.Remove(r);
        }
    }

    // ---- lifecycle ----------------------------------------------------------------------------

    // Lifecycle events are delivered between frames. One asked for from inside a frame's handlers
    // waits for the frame boundary: delivered there and then, it would walk the scene while the frame
    // is still walking it.

    /// <summary>The application gained or lost focus. From inside a frame, delivered before the next one.</summary>
    public void SendFocus(bool focused) => Broadcast(Handler.Focus, focused);

    /// <summary>The application was paused or resumed. From inside a frame, delivered before the next one.</summary>
    public void SendPause(bool paused) => Broadcast(Handler.Pause, paused);

    /// <summary>
    /// The player switched away, as a phone reports it: focus lost, then paused.
    /// </summary>
    public void SendSwitchedAway()
    {
        SendFocus(false);
        SendPause(true);
    }

    /// <summary>The player came back, as a phone reports it: resumed, then focus gained.</summary>
    public void SendSwitchedBack()
    {
        SendPause(false);
        SendFocus(true);
    }

    /// <summary>The application is quitting. From inside a frame, delivered before the next one.</summary>
    public void SendQuit() => Broadcast(Handler.Quit, null);

    private void Broadcast(Handler h, object? arg)
    {
        if (_inFrame)
        {
            _posted.Post(() => Broadcast(h, arg));
            return;
        }
        DrainPosted();
        CollectBehaviours();
        Behaviour[] all = _behaviourScratch.ToArray();
        foreach (Behaviour b in all)
        {
            if (b.Created && !b.Owner.IsDestroyed)
            {
                Invoke(b, h, arg);
            }
        }
    }

    // ---- dispatch -----------------------------------------------------------------------------

    internal enum Handler
    {
        Create,
        Start,
        FixedStep,
        Frame,
        PressReleased,
        PointerOver,
        Drag,
        DragEnd,
        CollisionBegin,
        TriggerBegin,
        TriggerStay,
        TriggerEnd,
        Focus,
        Pause,
        Quit,
    }

    internal void Invoke(Behaviour b, Handler h, object? arg)
    {
        try
        {
            switch (h)
            {
                case Handler.Create: b.OnCreate(); break;
                case Handler.Start: b.OnStart(); break;
                case Handler.FixedStep: b.OnFixedStep(); break;
                case Handler.Frame: b.OnFrame(); break;
                case Handler.PressReleased: b.OnPressReleased(); break;
                case Handler.PointerOver: b.OnPointerOver(); break;
                case Handler.Drag: b.OnDrag(); break;
                case Handler.DragEnd: b.OnDragEnd(); break;
                case Handler.CollisionBegin: b.OnCollisionBegin((GameObject)arg!); break;
                case Handler.TriggerBegin: b.OnTriggerBegin((ContactArea)arg!); break;
                case Handler.TriggerStay: b.OnTriggerStay((ContactArea)arg!); break;
                case Handler.TriggerEnd: b.OnTriggerEnd((ContactArea)arg!); break;
                case Handler.Focus: b.OnFocusChanged((bool)arg!); break;
                case Handler.Pause: b.OnPauseChanged((bool)arg!); break;
                case Handler.Quit: b.OnQuit(); break;
            }
        }
        catch (Exception e) when (HandlerFault is not null)
        {
            HandlerFault(e);
        }
    }

    /// <summary>Calls a handler on every behaviour of one object.</summary>
    internal void InvokeAll(GameObject o, Handler h, object? arg)
    {
        List<Component> components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.Created)
            {
                Invoke(b, h, arg);
            }
        }
    }
}
