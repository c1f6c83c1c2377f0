using Brannok.Engine;
using Brannok.Game.Tests.Economy;
using Brannok.Game.Tests.Localisation;
using Brannok.Game.Tests.Support;

namespace Brannok.Game.Tests.Ads;

public sealed class AdScreenTextFitTests
{
    [Theory]
    [MemberData(nameof(StringsFiles.Codes), MemberType = typeof(StringsFiles))]
    public void Every_text_of_a_rewarded_advert_fits_its_box(string language)
    {
        using var world = new EconomyWorld(ads: s => { s.AdSeconds = 30; s.LoadSeconds = 0; }, language: language);
        world.UntilAdsReady();

        world.InRuntime(() => world.Rewarded.ShowAd(_ => { }, "SubLevelFail"));
        world.Frames(2);

        world.InRuntime(() => TextFit.AssertFits(world.Runtime, GameObject.Find("[Advert]")!));
    }
}
