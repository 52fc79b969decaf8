/*
 * Runs a GameHost over an engine and the house advertising service, to check what the game notices
 * while an advert covers it. The host's RunFrame moves advert time on even when it holds the
 * engine back, and returns false for such a frame. A Probe in the scene writes the lifecycle calls
 * and frame stages into a journal, which is cleared before each stretch under test.
 */
using Honeyloft.Platform.Services;

namespace Honeyloft.Platform.Tests.Ads;

public class HouseAdvertisingHostTests
{
    [Fact]
    public void While_an_advert_covers_the_game_its_frames_stop_and_it_gets_a_phones_lifecycle_around_the_advert()
    {
        var journal = new List<string>();
        EngineFixture f = EngineFixture.WithScene(e => e.CreateObject("A").Add(new Probe(journal, "A")));
        var ads = new HouseAdvertising(f.Engine.Post, new HouseAdvertisingOptions { LoadDelaySeconds = 0.5f });
        var host = new Honeyloft.Platform.Hosting.GameHost(f.Engine, ads);
        HouseInterstitial ad = ads.CreateInterstitial("unit-i");
        ad.Closed += () => journal.Add("closed");
        ad.Load(new AdRequest());
        // Forty frames of 1/60 s make about 0.67 s, past the load delay of 0.5 s.
        for (int i = 0; i < 40; i++)
        {
            host.RunFrame(1f / 60f);
        }
        Assert.True(ad.IsLoaded);

        ad.Show();
        journal.Clear();
        long frames = f.Engine.FrameCount;
        Assert.False(host.RunFrame(1f / 60f));
        Assert.False(host.RunFrame(1f / 60f));

        Assert.True(host.Covered);
        Assert.Equal(frames, f.Engine.FrameCount);
        // Two covered frames give one loss of focus and one pause, not a pair for each frame.
        Assert.Equal(new[] { "A.focus:False", "A.pause:True" }, journal);

        journal.Clear();
        ads.Close();
        Assert.True(host.RunFrame(1f / 60f));

        Assert.False(host.Covered);
        // The close event comes first, then pause and focus return in the reverse of the order
        // they went, and only then does the frame run.
        Assert.Equal(new[] { "closed", "A.pause:False", "A.focus:True", "A.fixed", "A.frame" }, journal);
        Assert.Equal(frames + 1, f.Engine.FrameCount);
    }

    [Fact]
    public void Two_adverts_in_a_row_cover_the_game_once()
    {
        var journal = new List<string>();
        EngineFixture f = EngineFixture.WithScene(e => e.CreateObject("A").Add(new Probe(journal, "A")));
        var ads = new HouseAdvertising(f.Engine.Post, new HouseAdvertisingOptions { LoadDelaySeconds = 0f, RewardSeconds = 1f });
        var host = new Honeyloft.Platform.Hosting.GameHost(f.Engine, ads);
        HouseInterstitial ad = ads.CreateInterstitial("unit-i");
        ad.Load(new AdRequest());
        ads.RewardedVideo.Load(new AdRequest(), "unit-v");
        host.RunFrame(1f / 60f);
        ad.Show();
        ads.RewardedVideo.Show();
        journal.Clear();

        host.RunFrame(1f / 60f);
        ads.Close();
        // Seventy frames make about 1.17 s, more than the video's one second, so the Close that
        // follows is accepted. The game stays covered throughout.
        for (int i = 0; i < 70; i++)
        {
            Assert.False(host.RunFrame(1f / 60f));
        }
        Assert.True(ads.Close());
        host.RunFrame(1f / 60f);

        Assert.Equal(new[] { "A.focus:False", "A.pause:True", "A.pause:False", "A.focus:True", "A.fixed", "A.frame" }, journal);
    }
}
