using Honeyloft.Game.Daily;
using Honeyloft.Game.Data;
using Honeyloft.Game.Elements;
using Honeyloft.Game.Splash;
using Honeyloft.Game.State;
using Honeyloft.Game.Story;
using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Keys;

/// <summary>
/// Play with keys and a gamepad. Every key works the engine's one pointer, the finger the rules already
/// know: a focused button is pressed where a tap would land, a shift's cake is lifted, carried and
/// dropped as a quick drag would, and a daily run's finger is held down and steered. So the rules decide
/// exactly as they do for a finger or a mouse.
/// The window hands over each frame's keys (<see cref="Feed"/>) between frames; what must happen in a
/// later frame (a drop's release, the daily finger's motion) runs in <see cref="KeyPlayStep"/>.
/// </summary>
public static class KeyPlay
{
    /// <summary>The focus ring, the shift's highlight and marker show: a key was pressed since the mouse last moved.</summary>
    public static bool RingShown;

    /// <summary>The focused button or field of a menu, panel or tutorial page.</summary>
    public static GameObject? Focused;

    private static readonly List<GameObject> Order = new();
    private static readonly List<GameObject> Scratch = new();

    internal enum Mode
    {
        Splash,
        Menu,
        Belt,
        Finger,
    }

    /// <summary>What keys do on the screen now.</summary>
    internal static Mode ModeOf(Engine engine)
    {
        string scene = engine.ActiveScene;
        if (scene == Scenes.Preloader)
        {
            return Mode.Splash;
        }
        // A tutorial page, the pause panel and the end panels are menus; the play itself is not.
        bool overlay = GameManager.Paused || engine.Find("TutorialUI") is not null;
        if (scene == Scenes.Level && !overlay && !LevelManager.daysover)
        {
            return Mode.Belt;
        }
        if (scene == Scenes.Daily && !overlay && !Mechanics.GameOver)
        {
            return Mode.Finger;
        }
        return Mode.Menu;
    }

    /// <summary>Hands the game one window frame of keys. Call between frames.</summary>
    public static void Feed(Engine engine, KeyInput input)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(input);
        FingerKeys.Steer = input.Steer;
        if (input.Pressed.Count == 0 && input.Typed.Count == 0)
        {
            return;
        }
        // A screen about to be left takes no more keys: they would land on buttons that are going.
        if (engine.PendingScene is not null)
        {
            return;
        }
        Mode mode = ModeOf(engine);
        if (mode == Mode.Menu)
        {
            Type(engine, input.Typed);
        }
        foreach (GameKey key in input.Pressed)
        {
            bool wasShown = RingShown;
            RingShown = true;
            bool pressed = mode switch
            {
                Mode.Splash => SplashKey(engine, key),
                Mode.Belt => BeltKeys.Key(engine, key, wasShown),
                Mode.Finger => FingerKeys.Key(engine, key),
                _ => MenuKey(engine, key, wasShown),
            };
            // One press a frame: the next key would act on a screen the press is changing.
            if (pressed)
            {
                break;
            }
        }
    }

    /// <summary>The mouse moved over the window: the ring hides until the next key.</summary>
    public static void MouseMoved()
    {
        RingShown = false;
    }

    /// <summary>
    /// The mouse button went down: whatever the keys hold is let go first (a lifted cake goes back to the
    /// belt, the daily finger comes up), so the mouse's press begins a fresh touch.
    /// </summary>
    public static void MousePressed(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        RingShown = false;
        LetGo(engine);
    }

    /// <summary>
    /// The player left the window (focus lost, minimised) during a shift or a daily run: the pause panel
    /// opens as Esc opens it, so the player comes back to a paused game and goes on on purpose.
    /// </summary>
    public static void LeftWindow(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        LetGo(engine);
        if (PauseOnLeaving(engine) is { } pause)
        {
            KeyButton.Press(engine, pause);
            engine.Services.Log.Write(engine.ActiveScene == Scenes.Level ? "Paused: the window was left during a shift." : "Paused: the window was left during a daily run.");
        }
    }

    /// <summary>The pause button that leaving the window presses now: a shift or a run is being played and not paused.</summary>
    public static GameObject? PauseOnLeaving(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        string scene = engine.ActiveScene;
        bool playing = (scene == Scenes.Level && !LevelManager.daysover) || (scene == Scenes.Daily && !Mechanics.GameOver);
        if (!playing || GameManager.Paused || engine.PendingScene is not null)
        {
            return null;
        }
        engine.CollectObjects(Scratch, activeOnly: true);
        GameObject? pause = KeyButton.Last(engine, Scratch, b => b.PauseButton && b.PauseUI is { ActiveSelf: false });
        Scratch.Clear();
        return pause;
    }

    /// <summary>Lets go of a cake or the daily finger that keys hold.</summary>
    internal static void LetGo(Engine engine)
    {
        BeltKeys.PutBack(engine);
        FingerKeys.Lift(engine);
    }

    /// <summary>The name field was clicked: it takes the keys' focus, so typing and the ring go there.</summary>
    public static void FieldClicked(GameObject field)
    {
        Focused = field;
    }

    /// <summary>The focus of the screen now: the focused element if it can still be reached, else the main action.</summary>
    public static GameObject? CurrentFocus(Engine engine, List<GameObject> order)
    {
        ArgumentNullException.ThrowIfNull(engine);
        FocusOrder.Collect(engine, order);
        if (Focused is null || !order.Contains(Focused))
        {
            Focused = FocusOrder.MainAction(order);
        }
        return Focused;
    }

    private static bool SplashKey(Engine engine, GameKey key)
    {
        if (key is not (GameKey.Enter or GameKey.Space or GameKey.Escape))
        {
            return false;
        }
        engine.Find(PreloaderScene.SplashName)?.Get<Preloader>()?.Skip();
        return true;
    }

    private static void Type(Engine engine, List<char> typed)
    {
        if (typed.Count == 0)
        {
            return;
        }
        GameObject? focus = CurrentFocus(engine, Order);
        GameObject? fieldObject = ShownField(Order);
        if (fieldObject?.Get<TextInput>() is not { } field)
        {
            return;
        }
        foreach (char c in typed)
        {
            // A space on a focused button is that button's press; a letter always goes to the name.
            if (c == ' ' && focus != fieldObject)
            {
                continue;
            }
            Focused = focus = fieldObject;
            field.Type(c);
        }
    }

    private static bool MenuKey(Engine engine, GameKey key, bool wasShown)
    {
        GameObject? focus = CurrentFocus(engine, Order);
        TextInput? field = focus?.Get<TextInput>();
        switch (key)
        {
            case GameKey.Tab or GameKey.Down:
                Move(focus, +1, wasShown);
                return false;
            case GameKey.BackTab or GameKey.Up:
                Move(focus, -1, wasShown);
                return false;
            case GameKey.Left when field is not null:
                field.Caret = Math.Clamp(field.Caret - 1, 0, field.Text.Length);
                return false;
            case GameKey.Right when field is not null:
                field.Caret = Math.Clamp(field.Caret + 1, 0, field.Text.Length);
                return false;
            case GameKey.Right:
                Move(focus, +1, wasShown);
                return false;
            case GameKey.Left:
                Move(focus, -1, wasShown);
                return false;
            case GameKey.Backspace:
                if (ShownField(Order) is { } shown && shown.Get<TextInput>() is { } f)
                {
                    Focused = shown;
                    f.Backspace();
                }
                return false;
            case GameKey.Enter when field is not null:
                EnterKey.Press(engine, Scratch);
                Scratch.Clear();
                return true;
            case GameKey.Enter:
            case GameKey.Space when field is null:
                KeyButton.Press(engine, focus);
                return focus is not null;
            case GameKey.Escape:
                EscapeKey.Press(engine, Scratch);
                Scratch.Clear();
                return true;
            case GameKey.Pause:
                return PauseKey(engine);
            default:
                return false;
        }
    }

    /// <summary>A gamepad's Start: the pause button of a shift or a run, or the resume button of its open panel.</summary>
    internal static bool PauseKey(Engine engine)
    {
        engine.CollectObjects(Scratch, activeOnly: true);
        GameObject? button = KeyButton.Last(engine, Scratch, b => b.PauseButton);
        Scratch.Clear();
        KeyButton.Press(engine, button);
        return button is not null;
    }

    /// <summary>Moves the focus one step along the reading order, round the ends; a hidden ring only shows.</summary>
    private static void Move(GameObject? focus, int step, bool wasShown)
    {
        if (!wasShown || focus is null || Order.Count == 0)
        {
            return;
        }
        int at = Order.IndexOf(focus);
        Focused = Order[((at + step) % Order.Count + Order.Count) % Order.Count];
    }

    /// <summary>The entry field shown on the screen now, if any (the last in scene order).</summary>
    public static GameObject? ShownField(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.CollectObjects(Scratch, activeOnly: true);
        GameObject? found = null;
        foreach (GameObject o in Scratch)
        {
            if (!o.IsDestroyed && o.Get<TextInput>() is not null)
            {
                found = o;
            }
        }
        Scratch.Clear();
        return found;
    }

    private static GameObject? ShownField(List<GameObject> order)
    {
        foreach (GameObject o in order)
        {
            if (o.Get<TextInput>() is not null)
            {
                return o;
            }
        }
        return null;
    }
}
