/*
 * Shows one interstitial after another, without starting the game, and checks that they go through
 * the house cards in order, start again at the first, and that no card has an empty body.
 */
using Honeyloft.Game.Ads;
using Honeyloft.Platform.Services;

namespace Honeyloft.Game.Tests.Ads;

public class HouseAdvertsTests
{
    [Fact]
    public void Adverts_show_the_house_cards_in_turn()
    {
        HouseAdvertising ads = HouseAdverts.Create(_ => { }, new HouseAdvertisingOptions { LoadDelaySeconds = 1.5f, RewardSeconds = 5f });
        var titles = new List<string>();
        // One advert more than there are cards, so that the last must carry the first card's title
        // again.
        for (int i = 0; i < HouseAdverts.Cards.Count + 1; i++)
        {
            HouseInterstitial ad = ads.CreateInterstitial("unit-i");
            ad.Load(new AdRequest());
            // A single tick of the whole load delay makes the advert ready to show.
            ads.Tick(ads.Options.LoadDelaySeconds);
            ad.Show();
            titles.Add(ads.Current!.Title);
            ads.Close();
        }

        Assert.Equal(HouseAdverts.Cards.Select(c => c.Title).Append(HouseAdverts.Cards[0].Title), titles);
        Assert.All(HouseAdverts.Cards, c => Assert.False(string.IsNullOrWhiteSpace(c.Body)));
    }
}
