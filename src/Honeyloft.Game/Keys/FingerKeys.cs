using System.Numerics;
using Honeyloft.Platform;

namespace Honeyloft.Game.Keys;

/// <summary>
/// A daily run by keys or a stick: the held direction puts a finger down on the screen and moves it, at
/// up to <see cref="TopSpeed"/> canvas units a second, reached within <see cref="RampSeconds"/>; the
/// finger stays down where it stopped, so a cake falling onto it is still caught. A stick held part-way
/// moves it at that part of the speed.
/// </summary>
public static class FingerKeys
{
    /// <summary>Canvas units a second with the direction held fully: faster than a cake falls on average.</summary>
    public const float TopSpeed = 1500;

    /// <summary>From standing to full speed (and back) in this many seconds.</summary>
    public const float RampSeconds = 0.1f;

    /// <summary>Where the finger first goes down: the middle of the counter's width, above the shadows.</summary>
    public static readonly Vector2 Start = new(0, -200);

    /// <summary>
    /// The finger stays below the top row: the pause button lies there, and a finger let go over it,
    /// having gone down there, would press it.
    /// </summary>
    public const float HighestY = 420;

    /// <summary>The direction held in the last window frame.</summary>
    public static Vector2 Steer;

    /// <summary>Whether the keys' finger is down on the screen.</summary>
    public static bool Down;

    /// <summary>Where the keys' finger is (or went down last).</summary>
    public static Vector2 At = Start;

    public static Vector2 Velocity;

    internal static bool Key(Engine engine, GameKey key)
    {
        if (key is GameKey.Escape or GameKey.Pause)
        {
            Lift(engine);
            return KeyPlay.PauseKey(engine);
        }
        return false;
    }

    /// <summary>One frame's motion, run in the frame's own step; the move reaches the pointer in the next frame.</summary>
    internal static void Frame(Engine engine)
    {
        if (KeyPlay.ModeOf(engine) != KeyPlay.Mode.Finger)
        {
            Lift(engine);
            return;
        }
        float dt = engine.UnscaledDeltaTime;
        if (!Down && Steer != Vector2.Zero)
        {
            Down = true;
            engine.PointerDown(At);
        }
        if (!Down || dt <= 0)
        {
            return;
        }
        Vector2 wanted = Steer.LengthSquared() > 1 ? Vector2.Normalize(Steer) * TopSpeed : Steer * TopSpeed;
        Vector2 change = wanted - Velocity;
        float most = TopSpeed / RampSeconds * dt;
        if (change.Length() > most)
        {
            change = Vector2.Normalize(change) * most;
        }
        Velocity += change;
        Vector2 next = Vector2.Clamp(At + Velocity * dt, new Vector2(-Engine.CanvasWidth / 2f, -Engine.CanvasHeight / 2f), new Vector2(Engine.CanvasWidth / 2f, HighestY));
        if (next != At)
        {
            At = next;
            engine.PointerMove(At);
        }
    }

    /// <summary>The finger comes up (the run paused or ended, the mouse took over); it goes down there again.</summary>
    internal static void Lift(Engine engine)
    {
        Velocity = Vector2.Zero;
        if (!Down)
        {
            return;
        }
        Down = false;
        engine.PointerUp(At);
        engine.PointerLeave();
    }
}
