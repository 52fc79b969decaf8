namespace Honeyloft.Platform.Services;

/// <summary>
/// An advertising service shaped like a phone's advertising SDK. Its events reach the game on the
/// game thread, between frames.
/// </summary>
public interface IAdvertising
{
    void Initialize(string appId);

    /// <summary>The one rewarded-video object of the application; the same object on every call.</summary>
    IRewardedVideo RewardedVideo { get; }

    IInterstitial CreateInterstitial(string unitId);
}

/// <summary>An advert request; it carries no targeting.</summary>
public sealed class AdRequest
{
}

public interface IRewardedVideo
{
    event Action? Rewarded;

    event Action? Closed;

    void Load(AdRequest request, string unitId);

    bool IsLoaded { get; }

    void Show();
}

public interface IInterstitial
{
    event Action? Closed;

    void Load(AdRequest request);

    bool IsLoaded { get; }

    void Show();
}
