/*
 * Starts the game with 75 stored coins and checks that the balance, its counter, the prize
 * controller and the rewarded advert are in place once the start chain has run.
 */
using Brannok.Economy;
using Brannok.Engine;
using Brannok.Game.Flow;
using Brannok.Game.Tests.Support;
using Brannok.Services.Ads;

namespace Brannok.Game.Tests.Economy;

public sealed class MainSceneEconomyTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Coins_prize_streak_adverts_and_the_counter_survive_the_start_chain(int lastOpenedLevel)
    {
        using var world = new GameWorld();
        world.Store.SetInt("live_lastOpenedLevel", lastOpenedLevel);
        world.Store.SetInt("live_softCurrencyCount", 75);
        // A bare scene under this name lets the chain load level 1 without its real content.
        world.Runtime.Scenes.Register("LoadableLevel1", _ => new GameObject("Story"));
        GameScenes.Launch(world.Runtime, new GameSetup());
        world.Runtime.RunFrames(40);

        Assert.Equal(75, Currency.Instance.Count);
        Assert.Equal(75, EngineObject.FindObjectOfType<CurrencyUi>()!.Shown);
        Assert.NotNull(PrizeController.Instance);
        Assert.True(world.Runtime.RunUntil(() => RewardedAd.adIsLoaded, 100));
        // A second Currency would mean the chain had built the object twice.
        Assert.Single(EngineObject.FindObjectsOfType<Currency>());
    }
}
