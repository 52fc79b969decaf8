using Honeyloft.Platform.Components;

namespace Honeyloft.Platform;

/// <summary>
/// Game code on a scene object. The engine calls its handlers; see <see cref="Engine"/> for the frame order.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Created;
    internal bool Started;

    /// <summary>Once, when the object is created (inside the create call) or first becomes active.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Once, before the behaviour's first frame.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Every fixed step of 1/60 s of game time.</summary>
    protected internal virtual void OnFixedStep()
    {
    }

    /// <summary>Every frame.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>A press that began on this object was released over it.</summary>
    protected internal virtual void OnPressReleased()
    {
    }

    /// <summary>Every frame while the pointer is over this object.</summary>
    protected internal virtual void OnPointerOver()
    {
    }

    /// <summary>Every pointer movement of a drag that began on this object.</summary>
    protected internal virtual void OnDrag()
    {
    }

    /// <summary>A drag that began on this object ended.</summary>
    protected internal virtual void OnDragEnd()
    {
    }

    /// <summary>A solid area of this object began to touch another solid area.</summary>
    protected internal virtual void OnCollisionBegin(GameObject other)
    {
    }

    protected internal virtual void OnTriggerBegin(ContactArea other)
    {
    }

    protected internal virtual void OnTriggerStay(ContactArea other)
    {
    }

    protected internal virtual void OnTriggerEnd(ContactArea other)
    {
    }

    protected internal virtual void OnFocusChanged(bool focused)
    {
    }

    protected internal virtual void OnPauseChanged(bool paused)
    {
    }

    protected internal virtual void OnQuit()
    {
    }

    /// <summary>Starts a timed routine on this behaviour; its first step runs at once, inside this call.</summary>
    public Routine StartRoutine(IEnumerator<object?> steps) => Engine.StartRoutine(this, steps);

    /// <summary>Stops every timed routine of this behaviour.</summary>
    public void StopAllRoutines() => Engine.StopRoutines(this);
}
