/*
 * Plays the real game with the house advertising service and checks when adverts load, show and
 * pay. AdvertGame steps host frames: adverts tick in each of them, while game frames stop as long
 * as an advert covers the game. A test asks for a video by setting AdMob.ShowAdvert or by tapping
 * the watch button, then waits for it and closes it. Loading takes 1.5 s and a rewarded video 5 s
 * at 60 frames a second, and the step counts below are chosen around these times.
 */
using Honeyloft.Game.Ads;
using Honeyloft.Game.State;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Tests.Ads;

/// <summary>
/// AdMob and GameManager keep their state in static members, so tests running side by side would
/// overwrite each other; within one collection xUnit runs them in turn.
/// </summary>
[Collection(GameCollection.Name)]
public class AdMobTests
{
    private const string NotLoaded = "Adverts not loaded";

    /// <summary>
    /// Reads the record from disk, so a test can tell what was really saved from what is only held
    /// in memory.
    /// </summary>
    private static PlayerData SavedRecord(AdvertGame g)
    {
        using FileStream f = File.OpenRead(Path.Combine(g.Game.DataDir, "honeyloft-playersavefile.dat"));
        return SaveFileFormat.Read(f);
    }

    [Fact]
    public void At_start_the_controller_uses_the_production_units_and_loads_both_adverts_with_one_handler_per_event()
    {
        using AdvertGame g = AdvertGame.Start(scene: "Main Menu");
        GameSettings units = g.Game.Settings;

        Assert.Same(g.AdMob, AdMob.Instance);
        Assert.False(AdMob.TestAd);
        // The full-screen advert's unit id also serves as the app id.
        Assert.Equal(units.FullScreenAdvertID, g.Ads.AppId);
        Assert.Equal(units.RewardBasedVideoID, g.Ads.RewardedVideo.UnitId);
        Assert.Equal(units.FullScreenAdvertID, g.Ads.LatestInterstitial!.UnitId);
        // Nothing has been stepped for the 1.5 s that a load takes, so both adverts must still be
        // loading here.
        Assert.True(g.Ads.RewardedVideo.IsLoading);
        Assert.True(g.Ads.LatestInterstitial.IsLoading);
        Assert.Equal(1, g.Ads.RewardedVideo.RewardedHandlers);
        Assert.Equal(1, g.Ads.RewardedVideo.ClosedHandlers);
    }

    [Fact]
    public void Landing_on_Level_Failed_shows_the_interstitial_once_it_has_loaded_and_once_per_visit()
    {
        using AdvertGame g = AdvertGame.Start(scene: "Level Failed");
        // 80 frames are 1.33 s, just short of the 1.5 s load, so no advert can be up yet.
        g.Step(80);
        Assert.Null(g.Ads.Current);

        HouseAdvert ad = g.WaitForAdvert(HouseAdvertKind.Interstitial);
        Assert.True(GameManager.AdShown);
        Assert.True(ad.CanClose);
        Assert.True(g.Ads.Close());
        // Four seconds are ample for the next interstitial to load. It is ready and still must not
        // show, because this visit has had its advert.
        g.StepSeconds(4f);

        Assert.True(g.Ads.LatestInterstitial!.IsLoaded);
        Assert.Null(g.Ads.Current);
        Assert.Equal("Level Failed", g.Engine.ActiveScene);

        // Going through another screen clears AdShown, which lets the next visit show an advert
        // again.
        g.Engine.LoadScene("Main Menu");
        g.Step(2);
        Assert.False(GameManager.AdShown);
        g.Engine.LoadScene("Level Failed");
        g.WaitForAdvert(HouseAdvertKind.Interstitial);
    }

    [Fact]
    public void The_interstitial_shown_as_a_failed_shift_ends_is_the_only_one_of_the_following_visit()
    {
        using AdvertGame g = AdvertGame.Start(scene: "Main Menu");
        g.StepSeconds(2f);
        Assert.True(g.Ads.LatestInterstitial!.IsLoaded);

        // The advert is asked for before the scene changes, so it has to count for the visit that
        // follows.
        g.AdMob.showInterstitialAd();
        g.Engine.LoadScene("Level Failed");
        g.WaitForAdvert(HouseAdvertKind.Interstitial);
        g.Ads.Close();
        g.StepSeconds(4f);

        Assert.Equal("Level Failed", g.Engine.ActiveScene);
        Assert.True(g.Ads.LatestInterstitial!.IsLoaded);
        Assert.Null(g.Ads.Current);
    }

    [Theory]
    [InlineData("Main Menu")]
    [InlineData("Upgrades")]
    [InlineData("Settings")]
    public void A_rewarded_video_asked_for_before_one_has_loaded_shows_once_it_loads_in_whatever_scene_is_active(string scene)
    {
        using AdvertGame g = AdvertGame.Start(scene: scene);
        // The flag is a standing request: it stays set, and logs a line in the frame stepped here,
        // until a video can be shown.
        AdMob.ShowAdvert = true;
        g.Step();
        Assert.True(AdMob.ShowAdvert);
        Assert.Equal(1, g.Game.Log.Count(NotLoaded));

        HouseAdvert video = g.WaitForAdvert(HouseAdvertKind.RewardedVideo);

        Assert.False(AdMob.ShowAdvert);
        Assert.Equal(scene, g.Engine.ActiveScene);
        // The video has only just come up, and it can't be closed before its 5 s have played.
        Assert.False(video.CanClose);
    }

    [Fact]
    public void Watching_the_video_from_the_result_screen_pays_the_shifts_coins_again_once_and_doubles_the_earnings_label()
    {
        using AdvertGame g = AdvertGame.Start(scene: "Level Success", record: r => r.currency = 350);
        // The shift earned 150 and the player holds 350, so the reward must bring the coins to 350
        // + 150 = 500 and the shown earnings to 2 × 150 = 300.
        GameManager.EarnedCoins = 150;
        g.Game.Host.Focus(true);
        Assert.True(g.StepUntil(() => g.Ads.RewardedVideo.IsLoaded));
        Assert.Equal("YOU EARNED 150 COINS", g.EarnedCoinsText());

        g.TapWatchAdvert();
        g.WatchVideoToTheEnd();

        Assert.True(AdMob.Granted);
        Assert.Equal(500f, GameManager.Currency);
        Assert.Equal(500f, SaveFiles.sf.currency);
        Assert.Equal(300f, GameManager.EarnedCoins);
        Assert.Equal("YOU EARNED 300 COINS", g.EarnedCoinsText());
        // The live value, the record in memory and the file must agree, so the reward has to be
        // saved as well as added.
        Assert.Equal(500f, SavedRecord(g).currency);
    }

    [Fact]
    public void A_second_video_before_the_next_shift_pays_nothing_more_but_the_adverts_still_reload()
    {
        using AdvertGame g = AdvertGame.Start(scene: "Level Success", record: r => r.currency = 350);
        GameManager.EarnedCoins = 150;
        AdMob.ShowAdvert = true;
        g.WatchVideoToTheEnd();
        Assert.Equal(500f, GameManager.Currency);
        // Both counts are taken after the first video has closed, so the differences below come
        // from the second one alone.
        int interstitials = g.Ads.InterstitialsCreated;
        int loads = g.Ads.RewardedVideo.LoadRequests;

        AdMob.ShowAdvert = true;
        g.WatchVideoToTheEnd();

        Assert.Equal(500f, GameManager.Currency);
        Assert.Equal(300f, GameManager.EarnedCoins);
        Assert.Equal("YOU EARNED 300 COINS", g.EarnedCoinsText());
        // The reward runs the start-up sequence again (one load, one interstitial) and the close loads once more.
        Assert.Equal(interstitials + 1, g.Ads.InterstitialsCreated);
        Assert.Equal(loads + 2, g.Ads.RewardedVideo.LoadRequests);
        // 200 frames are 3.3 s, enough for the 1.5 s load of both adverts.
        Assert.True(g.StepUntil(() => g.Ads.RewardedVideo.IsLoaded && g.Ads.LatestInterstitial!.IsLoaded, 200));
    }

    [Fact]
    public void A_reward_that_arrives_after_a_new_shift_has_started_pays_the_new_shifts_nothing()
    {
        using AdvertGame g = AdvertGame.Start(scene: "Level Success", record: r => r.currency = 350);
        GameManager.EarnedCoins = 150;
        // The video is asked for while it is still loading, so the new shift starts before it can
        // cover the game.
        AdMob.ShowAdvert = true;
        g.Engine.LoadScene("Level");
        g.Step();
        Assert.False(g.Host.Covered);
        Assert.Equal(0f, GameManager.EarnedCoins);

        g.WatchVideoToTheEnd();

        Assert.Equal("Level", g.Engine.ActiveScene);
        // The reward is granted all the same, but the new shift has earned 0, so the coins stay at
        // 350.
        Assert.True(AdMob.Granted);
        Assert.Equal(350f, GameManager.Currency);
        Assert.Equal(0f, GameManager.EarnedCoins);
    }

    [Fact]
    public void Repeated_rewards_leave_one_handler_on_each_event()
    {
        using AdvertGame g = AdvertGame.Start(scene: "Main Menu", record: r => r.currency = 20);
        GameManager.EarnedCoins = 10;
        // Only the first of the three rounds pays: 20 + 10 = 30 coins, and earnings go from 10 to
        // 20. A handler left behind by any round would push the counts below above 1.
        for (int i = 0; i < 3; i++)
        {
            AdMob.ShowAdvert = true;
            g.WatchVideoToTheEnd();
        }

        Assert.Equal(1, g.Ads.RewardedVideo.RewardedHandlers);
        Assert.Equal(1, g.Ads.RewardedVideo.ClosedHandlers);
        Assert.Equal(1, g.Ads.LatestInterstitial!.ClosedHandlers);
        Assert.Equal(30f, GameManager.Currency);
        Assert.Equal(20f, GameManager.EarnedCoins);
    }

    [Fact]
    public void While_no_video_can_load_every_frame_of_asking_logs_Adverts_not_loaded_until_onResume_loads_one()
    {
        using AdvertGame g = AdvertGame.Start(scene: "Main Menu", failLoads: true);
        // After 2 s the 1.5 s load has ended in failure. Nothing has asked for a video yet, so
        // nothing is logged.
        g.StepSeconds(2f);
        Assert.True(g.Ads.RewardedVideo.LoadFailed);
        Assert.Equal(0, g.Game.Log.Count(NotLoaded));

        AdMob.ShowAdvert = true;
        // One line is logged per frame of asking: 90 here, and 290 after the 200 frames further
        // down.
        g.Step(90);
        Assert.Equal(90, g.Game.Log.Count(NotLoaded));

        // A failed load is not tried again by itself.
        g.Ads.Options.FailLoads = false;
        g.Step(200);
        Assert.Equal(290, g.Game.Log.Count(NotLoaded));
        Assert.True(AdMob.ShowAdvert);
        Assert.Null(g.Ads.Current);

        // onResume starts a new load, which can succeed now that loads no longer fail.
        g.AdMob.onResume();
        g.WaitForAdvert(HouseAdvertKind.RewardedVideo);
        int logged = g.Game.Log.Count(NotLoaded);
        // Once the video has shown, the request is cleared and the count must stand still.
        g.Step(30);
        Assert.Equal(logged, g.Game.Log.Count(NotLoaded));
        Assert.False(AdMob.ShowAdvert);
    }

    [Fact]
    public void While_an_advert_covers_the_game_the_autosave_stops_and_it_starts_again_when_the_advert_closes()
    {
        using AdvertGame g = AdvertGame.Start(scene: "Main Menu");
        g.Game.Host.Focus(true);
        GameManager manager = g.Engine.Find(PersistentObject.Name)!.Get<GameManager>()!;
        // The one routine running on the manager is the autosave.
        Assert.Equal(1, g.Engine.RunningRoutines(manager));

        AdMob.ShowAdvert = true;
        HouseAdvert video = g.WaitForAdvert(HouseAdvertKind.RewardedVideo);
        long frame = g.Engine.FrameCount;
        // Step returns how many host frames also ran a game frame, so 0 of 120 means that the game
        // stood still.
        Assert.Equal(0, g.Step(120));
        Assert.Equal(frame, g.Engine.FrameCount);
        Assert.Equal(0, g.Engine.RunningRoutines(manager));

        // Host frames go on ticking the advert while the game is covered; without that it could
        // never be closed.
        Assert.True(g.StepUntil(() => video.CanClose));
        g.Ads.Close();
        // The routine is back only after a host frame has run with the advert gone.
        g.Step();
        Assert.Equal(1, g.Engine.RunningRoutines(manager));
    }
}
