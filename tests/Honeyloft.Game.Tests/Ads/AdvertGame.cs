using Honeyloft.Game.Ads;
using Honeyloft.Game.Elements;
using Honeyloft.Game.State;
using Honeyloft.Platform;
using Honeyloft.Platform.Hosting;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Tests.Ads;

/// <summary>
/// The real game with the house advertising service, stepped the way the window steps it: the adverts
/// tick every host frame, and the game's frames stop while an advert covers it.
/// </summary>
internal sealed class AdvertGame : IDisposable
{
    private AdvertGame(TestGame game, HouseAdvertising ads)
    {
        Game = game;
        Ads = ads;
        Frames = new GameHost(game.Engine, ads) { TimePassed = game.NetworkTime.Advance };
        Host = Frames.Adverts!;
    }

    public TestGame Game { get; }

    public HouseAdvertising Ads { get; }

    /// <summary>The host frame function, with the adverts.</summary>
    public GameHost Frames { get; }

    public HouseAdvertisingHost Host { get; }

    public Engine Engine => Game.Engine;

    public AdMob AdMob => Engine.Find(PersistentObject.Name)!.Get<AdMob>()!;

    /// <summary>Starts the game on a screen with adverts that load in 1.5 s and a 5 s rewarded video.</summary>
    public static AdvertGame Start(string? scene = null, Action<PlayerData>? record = null, bool failLoads = false)
    {
        HouseAdvertising? ads = null;
        TestGame game = TestGame.Start(scene, record ?? (_ => { }), 1, null, null, post => ads = HouseAdverts.Create(post, new HouseAdvertisingOptions
        {
            LoadDelaySeconds = 1.5f,
            RewardSeconds = 5f,
            FailLoads = failLoads,
        }));
        return new AdvertGame(game, ads!);
    }

    /// <summary>Host frames of 1/60 s; returns how many of them ran a game frame.</summary>
    public int Step(int frames = 1)
    {
        int ran = 0;
        for (int i = 0; i < frames; i++)
        {
            ran += Frames.RunFrame(Game.Host.FrameTime) ? 1 : 0;
        }
        return ran;
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Game.Host.FrameTime - 1e-4f));

    /// <summary>Steps host frames until the condition holds; false if it did not within the budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    /// <summary>Waits for the advert of a kind to cover the game; it must come within a few seconds.</summary>
    public HouseAdvert WaitForAdvert(HouseAdvertKind kind)
    {
        Assert.True(StepUntil(() => Host.Covered && Ads.Current?.Kind == kind, 600), $"No {kind} came up.");
        return Ads.Current!;
    }

    /// <summary>Lets the rewarded video on the screen play to its end and closes it, as the player does.</summary>
    public void WatchVideoToTheEnd()
    {
        HouseAdvert video = WaitForAdvert(HouseAdvertKind.RewardedVideo);
        Assert.True(StepUntil(() => video.CanClose, 600));
        Assert.True(Ads.Close());
        Step();
    }

    /// <summary>Presses the screen's watch-advert button.</summary>
    public void TapWatchAdvert()
    {
        var objects = new List<GameObject>();
        Engine.CollectObjects(objects, activeOnly: true);
        GameObject button = Assert.Single(objects, o => o.Get<Buttons>() is { WatchAd: true });
        Game.Host.Tap(button);
    }

    public string EarnedCoinsText() => Game.Host.Get("EarnedCoins").Get<Platform.Components.TextLabel>()!.Text;

    public void Dispose() => Game.Dispose();
}
