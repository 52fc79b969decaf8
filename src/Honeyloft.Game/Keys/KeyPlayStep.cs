using Honeyloft.Platform;

namespace Honeyloft.Game.Keys;

/// <summary>
/// The part of key play that runs inside the frames, on the persistent object: a dropped cake's release
/// one frame after its carry, the daily finger's motion, and the highlight that moves on when its cake
/// goes. Each queues pointer input that the engine takes in the next frame, as a mouse's would be.
/// </summary>
public sealed class KeyPlayStep : Behaviour
{
    protected override void OnFrame()
    {
        BeltKeys.Frame(Engine);
        if (FingerKeys.Down || FingerKeys.Steer != System.Numerics.Vector2.Zero)
        {
            FingerKeys.Frame(Engine);
        }
        FocusRing.Follow(Engine);
    }
}
