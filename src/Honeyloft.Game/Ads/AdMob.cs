using Honeyloft.Platform;

namespace Honeyloft.Game.Ads;

/// <summary>The advert controller on the persistent object.</summary>
public sealed partial class AdMob : Behaviour
{
    /// <summary>The player has asked for a rewarded video that has not been shown yet.</summary>
    public static bool ShowAdvert;

    /// <summary>The reward of the current shift result has been paid.</summary>
    public static bool Granted;

    /// <summary>Shows the loaded interstitial, if any.</summary>
    public void showInterstitialAd()
    {
    }
}
