/*
 * Tests the house advertising service without an engine: loading, showing, queueing, closing and
 * paying rewards. Time moves only when a test calls Tick, and the nested Service class keeps
 * posted events in a list until Deliver is called, which stands in for the game thread. A unit has
 * to be loaded, by a request and enough ticked time, before Show puts it on screen as Current or
 * in the queue behind it.
 */
using Honeyloft.Platform.Services;

namespace Honeyloft.Platform.Tests.Ads;

public class HouseAdvertisingTests
{
    /// <summary>The service with its posted events kept back until the test delivers them.</summary>
    private sealed class Service
    {
        /// <summary>
        /// Events the service has posted and the test has not yet delivered, in the order they were
        /// posted.
        /// </summary>
        private readonly List<Action> _posted = new();

        public Service(HouseAdvertisingOptions? options = null)
        {
            Ads = new HouseAdvertising(_posted.Add, options ?? new HouseAdvertisingOptions { LoadDelaySeconds = 1.5f, RewardSeconds = 5f });
        }

        public HouseAdvertising Ads { get; }

        public List<string> Events { get; } = new();

        public int Pending => _posted.Count;

        /// <summary>
        /// Takes a copy and empties the list before running anything. An event posted by a handler
        /// therefore waits for the next Deliver and does not change the list while it is walked.
        /// </summary>
        public void Deliver()
        {
            Action[] now = _posted.ToArray();
            _posted.Clear();
            foreach (Action a in now)
            {
                a();
            }
        }

        /// <summary>
        /// Ticks the whole load delay in one step. The tick is for the whole service, so a video
        /// that is already playing would move on too.
        /// </summary>
        public HouseInterstitial LoadedInterstitial()
        {
            HouseInterstitial ad = Ads.CreateInterstitial("unit-i");
            ad.Closed += () => Events.Add("interstitial closed");
            ad.Load(new AdRequest());
            Ads.Tick(Ads.Options.LoadDelaySeconds);
            return ad;
        }

        /// <summary>
        /// The rewarded video is one object per service, so calling this twice on one Service would
        /// subscribe twice and record its events twice.
        /// </summary>
        public HouseRewardedVideo LoadedVideo()
        {
            HouseRewardedVideo video = Ads.RewardedVideo;
            video.Rewarded += () => Events.Add("rewarded");
            video.Closed += () => Events.Add("video closed");
            video.Load(new AdRequest(), "unit-v");
            Ads.Tick(Ads.Options.LoadDelaySeconds);
            return video;
        }
    }

    /// <summary>
    /// Starts a load and returns without ticking. An interstitial is made anew on each call, while
    /// the rewarded video is the service's same object again.
    /// </summary>
    private static HouseAdvertUnit Unit(HouseAdvertising ads, HouseAdvertKind kind)
    {
        if (kind == HouseAdvertKind.Interstitial)
        {
            HouseInterstitial i = ads.CreateInterstitial("unit-i");
            i.Load(new AdRequest());
            return i;
        }
        ads.RewardedVideo.Load(new AdRequest(), "unit-v");
        return ads.RewardedVideo;
    }

    [Theory]
    [InlineData(HouseAdvertKind.Interstitial)]
    [InlineData(HouseAdvertKind.RewardedVideo)]
    public void An_advert_is_ready_once_the_load_delay_of_real_time_has_passed(HouseAdvertKind kind)
    {
        var s = new Service();
        HouseAdvertUnit unit = Unit(s.Ads, kind);
        Assert.True(unit.IsLoading);

        // Five quarters make 1.25 s, short of the 1.5 s delay; the sixth reaches it exactly.
        // Quarters are exact in binary, so no rounding blurs the limit.
        for (int i = 0; i < 5; i++)
        {
            s.Ads.Tick(0.25f);
        }
        Assert.False(unit.IsLoaded);

        s.Ads.Tick(0.25f);
        Assert.True(unit.IsLoaded);
        Assert.False(unit.IsLoading);
    }

    [Fact]
    public void Asking_again_for_a_load_under_way_does_not_push_the_advert_further_away()
    {
        var s = new Service();
        HouseRewardedVideo video = s.Ads.RewardedVideo;
        video.Load(new AdRequest(), "unit-v");
        s.Ads.Tick(1f);
        video.Load(new AdRequest(), "unit-v");
        // 1 + 0.5 reaches the 1.5 s delay counted from the first request. Had the second request
        // restarted the wait, the video would need another second.
        s.Ads.Tick(0.5f);

        Assert.True(video.IsLoaded);
        Assert.Equal(2, video.LoadRequests);
    }

    [Theory]
    [InlineData(HouseAdvertKind.Interstitial)]
    [InlineData(HouseAdvertKind.RewardedVideo)]
    public void With_FailLoads_a_load_ends_without_an_advert_and_showing_it_shows_nothing(HouseAdvertKind kind)
    {
        var options = new HouseAdvertisingOptions { LoadDelaySeconds = 1f, FailLoads = true };
        var s = new Service(options);
        HouseAdvertUnit unit = Unit(s.Ads, kind);
        s.Ads.Tick(1f);

        Assert.False(unit.IsLoaded);
        Assert.True(unit.LoadFailed);
        unit.Show();
        Assert.Null(s.Ads.Current);

        // The service holds this same options object, so the change applies to the next load
        // without a new service.
        options.FailLoads = false;
        Unit(s.Ads, kind);
        s.Ads.Tick(1f);
        // For an interstitial the second load was made on a new object, so the check asks for the
        // latest one and not for the failed unit.
        Assert.True(kind == HouseAdvertKind.RewardedVideo ? s.Ads.RewardedVideo.IsLoaded : s.Ads.LatestInterstitial!.IsLoaded);
    }

    [Fact]
    public void An_interstitial_closes_at_once_and_its_close_event_waits_for_the_game_thread()
    {
        var s = new Service();
        HouseInterstitial ad = s.LoadedInterstitial();
        ad.Show();

        HouseAdvert shown = Assert.IsType<HouseAdvert>(s.Ads.Current);
        Assert.Equal(HouseAdvertKind.Interstitial, shown.Kind);
        Assert.True(shown.CanClose);
        Assert.Equal("unit-i", shown.UnitId);
        // Showing uses up the loaded advert; another Show would need a new load.
        Assert.False(ad.IsLoaded);

        Assert.True(s.Ads.Close());
        Assert.Null(s.Ads.Current);
        // The advert is gone from the screen at once, but its event is only posted and is heard
        // after Deliver.
        Assert.Empty(s.Events);
        s.Deliver();
        Assert.Equal(new[] { "interstitial closed" }, s.Events);
        Assert.False(s.Ads.Close());
    }

    [Fact]
    public void A_rewarded_video_pays_only_when_it_has_played_to_its_end_and_only_then_closes()
    {
        var s = new Service();
        HouseRewardedVideo video = s.LoadedVideo();
        video.Show();
        HouseAdvert playing = s.Ads.Current!;
        Assert.Equal(HouseAdvertKind.RewardedVideo, playing.Kind);
        Assert.Equal(5f, playing.SecondsLeft);

        // 5 − 4.75 leaves 0.25 s, so Close must be refused and the same advert stay on screen with
        // nothing paid.
        s.Ads.Tick(4.75f);
        Assert.Equal(0.25f, playing.SecondsLeft, 4);
        Assert.False(playing.CanClose);
        Assert.False(s.Ads.Close());
        Assert.Same(playing, s.Ads.Current);
        s.Deliver();
        Assert.Empty(s.Events);

        s.Ads.Tick(0.25f);
        // Three seconds beyond the end must neither take SecondsLeft below zero nor pay a second
        // time.
        s.Ads.Tick(3f);
        Assert.True(playing.RewardEarned);
        Assert.True(playing.CanClose);
        Assert.Equal(0f, playing.SecondsLeft);
        Assert.True(s.Ads.Close());
        s.Deliver();
        Assert.Equal(new[] { "rewarded", "video closed" }, s.Events);
        Assert.False(video.IsLoaded);
    }

    [Fact]
    public void An_advert_that_is_not_loaded_does_not_show()
    {
        var s = new Service();
        s.Ads.RewardedVideo.Show();
        s.Ads.CreateInterstitial("unit-i").Show();

        Assert.Null(s.Ads.Current);
        // Nothing was posted either: an advert that never showed has no close event.
        Assert.Equal(0, s.Pending);
    }

    [Fact]
    public void A_second_advert_shown_while_one_covers_the_screen_follows_it()
    {
        var s = new Service();
        HouseInterstitial ad = s.LoadedInterstitial();
        HouseRewardedVideo video = s.LoadedVideo();
        ad.Show();
        video.Show();

        Assert.Equal(HouseAdvertKind.Interstitial, s.Ads.Current!.Kind);
        Assert.Equal(1, s.Ads.Waiting);
        // Ten seconds is twice the video's length, yet nothing is posted and the video still has
        // its full 5 s when its turn comes. A waiting advert's clock stands still.
        s.Ads.Tick(10f);
        Assert.Equal(0, s.Pending);

        s.Ads.Close();
        Assert.Equal(HouseAdvertKind.RewardedVideo, s.Ads.Current!.Kind);
        Assert.Equal(5f, s.Ads.Current.SecondsLeft);
        Assert.Equal(0, s.Ads.Waiting);
    }

    [Theory]
    [InlineData(-1f, 5f)]
    [InlineData(float.NaN, 5f)]
    [InlineData(1.5f, -0.1f)]
    [InlineData(1.5f, float.PositiveInfinity)]
    public void Settings_that_cannot_work_are_refused_with_the_setting_named(float loadDelay, float rewardSeconds)
    {
        var options = new HouseAdvertisingOptions { LoadDelaySeconds = loadDelay, RewardSeconds = rewardSeconds };

        ArgumentOutOfRangeException e = Assert.Throws<ArgumentOutOfRangeException>(() => new HouseAdvertising(_ => { }, options));
        // The rows with a delay of 1.5 are those whose reward time is wrong, so the delay tells
        // which setting the exception has to name.
        Assert.Equal(loadDelay == 1.5f ? nameof(HouseAdvertisingOptions.RewardSeconds) : nameof(HouseAdvertisingOptions.LoadDelaySeconds), e.ParamName);
    }
}
