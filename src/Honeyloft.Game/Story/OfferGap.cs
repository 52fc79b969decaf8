using Honeyloft.Platform;

namespace Honeyloft.Game.Story;

/// <summary>Shows the cake row in the place of the video offer once the offer has gone.</summary>
internal sealed class OfferGap : Behaviour
{
    public const string CakeRowName = "CakeRow";

    public GameObject? CakeRow;

    protected override void OnFrame()
    {
        if (CakeRow is { ActiveSelf: false } row && Engine.Find("WatchAdButton") is null)
        {
            row.SetActive(true);
        }
    }
}
