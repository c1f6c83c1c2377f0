/*
 * Shows the house adverts one after another in each language and checks that their texts fit their
 * boxes. Each round waits for a loaded advert, shows it, measures it on screen, notes its title
 * and closes it, so the collected titles also reveal the order in which adverts take turns.
 */
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Tests.Economy;
using Brannok.Game.Tests.Localisation;
using Brannok.Game.Tests.Support;
using Brannok.Services.Ads;

namespace Brannok.Game.Tests.Ads;

public sealed class AdScreenTextFitTests
{
    [Theory]
    [MemberData(nameof(StringsFiles.Codes), MemberType = typeof(StringsFiles))]
    public void Every_house_advert_takes_its_turn_and_every_text_of_it_fits_its_box(string language)
    {
        using var world = new EconomyWorld(ads: s => { s.AdSeconds = 30; s.LoadSeconds = 0; }, language: language);
        var titles = new List<string>();
        // One round more than there are adverts, so the last must repeat the first. With three
        // adverts the titles run A, B, C, A: three distinct ones, no neighbours alike and equal
        // ends.
        for (var i = 0; i < HouseAdverts.All.Count + 1; i++)
        {
            world.UntilAdsReady();
            world.InRuntime(() => world.Rewarded.ShowAd(_ => { }, "SubLevelFail"));
            world.Frames(2);

            world.InRuntime(() =>
            {
                var advert = GameObject.Find("[Advert]")!;
                TextFit.AssertFits(world.Runtime, advert);
                titles.Add(advert.FindChild("Card/Title")!.GetComponent<UIText>()!.Text);
                Assert.True(advert.GetComponent<AdScreen>()!.Close());
            });
            world.Frames(2);
        }

        Assert.Equal(HouseAdverts.All.Count, titles.Distinct().Count());
        Assert.All(titles.Zip(titles.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        Assert.Equal(titles[0], titles[^1]);
    }
}
