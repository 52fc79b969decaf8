namespace Honeyloft.Platform.Services;

/// <summary>
/// One advert unit of the house service: it is not ready, loading, ready or failed; showing it uses up
/// the ready advert, so a unit must load again before it can show again.
/// </summary>
public abstract class HouseAdvertUnit
{
    private protected HouseAdvertUnit(HouseAdvertising service, string unitId)
    {
        Service = service;
        UnitId = unitId;
    }

    public string UnitId { get; private protected set; }

    public bool IsLoaded { get; private set; }

    public bool IsLoading { get; private set; }

    /// <summary>The last load ended without an advert.</summary>
    public bool LoadFailed { get; private set; }

    /// <summary>How many loads were asked for, counting those that found one already under way.</summary>
    public int LoadRequests { get; private set; }

    internal float LoadSecondsLeft;

    private protected HouseAdvertising Service { get; }

    /// <summary>The handlers now subscribed to the close event.</summary>
    public int ClosedHandlers => Closed?.GetInvocationList().Length ?? 0;

    public event Action? Closed;

    /// <summary>Puts the ready advert on the screen; does nothing when none is ready.</summary>
    public abstract void Show();

    private protected void BeginLoad(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        LoadRequests++;
        // A load under way keeps its timer and a ready advert stays ready: asking again must not push
        // the advert further away.
        if (IsLoading || IsLoaded)
        {
            return;
        }
        IsLoading = true;
        LoadFailed = false;
        Service.StartLoad(this);
    }

    internal void FinishLoad(bool succeeded)
    {
        IsLoading = false;
        IsLoaded = succeeded;
        LoadFailed = !succeeded;
    }

    private protected void TryShow(HouseAdvertKind kind)
    {
        if (!IsLoaded)
        {
            return;
        }
        IsLoaded = false;
        Service.Present(this, kind);
    }

    internal void PostClosed() => Service.Post(() => Closed?.Invoke());
}

/// <summary>The one rewarded-video object of the application.</summary>
public sealed class HouseRewardedVideo : HouseAdvertUnit, IRewardedVideo
{
    internal HouseRewardedVideo(HouseAdvertising service)
        : base(service, string.Empty)
    {
    }

    public event Action? Rewarded;

    /// <summary>The handlers now subscribed to the reward event.</summary>
    public int RewardedHandlers => Rewarded?.GetInvocationList().Length ?? 0;

    public void Load(AdRequest request, string unitId)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        UnitId = unitId;
        BeginLoad(request);
    }

    public override void Show() => TryShow(HouseAdvertKind.RewardedVideo);

    internal void PostRewarded() => Service.Post(() => Rewarded?.Invoke());
}

/// <summary>An interstitial; the game makes a new one for every request.</summary>
public sealed class HouseInterstitial : HouseAdvertUnit, IInterstitial
{
    internal HouseInterstitial(HouseAdvertising service, string unitId)
        : base(service, unitId)
    {
    }

    public void Load(AdRequest request) => BeginLoad(request);

    public override void Show() => TryShow(HouseAdvertKind.Interstitial);
}
