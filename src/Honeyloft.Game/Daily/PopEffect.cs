using Honeyloft.Platform;
using Honeyloft.Platform.Components;

namespace Honeyloft.Game.Daily;

/// <summary>Takes a pop effect away once its puff has played, so a long run does not pile them up.</summary>
public sealed class PopEffect : Behaviour
{
    protected override void OnFrame()
    {
        if (Owner.Get<Animation>() is not { } animation || animation.Finished)
        {
            Engine.Remove(Owner);
        }
    }
}
