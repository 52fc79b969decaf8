using Honeyloft.Game.Data;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Ads;

/// <summary>
/// The advert controller on the persistent object: it keeps one interstitial and the rewarded video
/// loaded, shows the interstitial on a failed shift's result screen and the rewarded video when the
/// player asks for it, and pays the last shift's coins once more for a video watched to its end.
/// </summary>
public sealed partial class AdMob : Behaviour
{
    /// <summary>The player has asked for a rewarded video that has not been shown yet.</summary>
    public static bool ShowAdvert;

    /// <summary>The reward of the current shift result has been paid.</summary>
    public static bool Granted;

    /// <summary>Selects the test units instead of the production units.</summary>
    public static bool TestAd;

    public static AdMob? Instance;

    public static bool watched;

    public static bool watchedm;

    public static int id;

    public string FullScreenAdvertID = HoneyloftGame.Settings.FullScreenAdvertID;

    public string RewardBasedVideoID = HoneyloftGame.Settings.RewardBasedVideoID;

    public string TestFullScreenAdvertID = HoneyloftGame.Settings.TestFullScreenAdvertID;

    public string TestRewardBasedVideoID = HoneyloftGame.Settings.TestRewardBasedVideoID;

    private IRewardedVideo? _rewardBasedVideo;
    private IInterstitial? _interstitial;

    // The rewarded-video object is the same for the whole program, and the start-up sequence runs again
    // after every reward: subscribing each time would pay and reload once more per earlier reward.
    private bool _subscribed;

    protected override void OnCreate() => StartUp();

    private void StartUp()
    {
        Instance = this;
        TestAd = false;
        watched = false;
        if (TestAd)
        {
            FullScreenAdvertID = TestFullScreenAdvertID;
            RewardBasedVideoID = TestRewardBasedVideoID;
        }
        IAdvertising sdk = Engine.Services.Advertising;
        sdk.Initialize(FullScreenAdvertID);
        _rewardBasedVideo = sdk.RewardedVideo;
        if (!_subscribed)
        {
            _subscribed = true;
            _rewardBasedVideo.Rewarded += HandleOnAdRewarded;
            _rewardBasedVideo.Closed += HandleOnAdClosed;
        }
        LoadRewardBasedAd();
        requestInterstitial();
    }

    protected override void OnFrame()
    {
        string scene = Engine.ActiveScene;
        if (!GameManager.AdShown && scene == Scenes.LevelFailed)
        {
            showInterstitialAd();
        }
        if (scene != Scenes.LevelFailed)
        {
            GameManager.AdShown = false;
        }
        if (ShowAdvert)
        {
            ShowRewardBasedAd();
        }
    }

    /// <summary>Shows the loaded interstitial, if any.</summary>
    public void showInterstitialAd()
    {
        if (_interstitial is { IsLoaded: true } ad)
        {
            GameManager.AdShown = true;
            ad.Show();
        }
    }

    public void requestInterstitial()
    {
        _interstitial = Engine.Services.Advertising.CreateInterstitial(FullScreenAdvertID);
        _interstitial.Closed += Interstitial_OnAdClosed;
        _interstitial.Load(new AdRequest());
    }

    public void LoadRewardBasedAd() => _rewardBasedVideo?.Load(new AdRequest(), RewardBasedVideoID);

    public void ShowRewardBasedAd()
    {
        if (_rewardBasedVideo is not { IsLoaded: true } video)
        {
            Engine.Services.Log.Write("Adverts not loaded");
            return;
        }
        ShowAdvert = false;
        video.Show();
    }

    public void Interstitial_OnAdClosed() => requestInterstitial();

    public void HandleOnAdRewarded()
    {
        if (!Granted)
        {
            Granted = true;
            GameManager.Currency = GameManager.Currency + GameManager.EarnedCoins;
            SaveFiles.sf.currency = GameManager.Currency;
            GameManager.EarnedCoins = GameManager.EarnedCoins * 2;
        }
        StartUp();
    }

    public void HandleOnAdClosed() => LoadRewardBasedAd();

    /// <summary>Loads the rewarded video again; for the host, when the application comes back.</summary>
    public void onResume() => LoadRewardBasedAd();
}
