using Brannok.Engine;
using Brannok.Game.Bus;
using Brannok.Services.Analytics;

namespace Brannok.Game.Tests.Economy.Items;

/// <summary>The economy's bus messages and coin analytics events in the order they happen, as short lines ("purchased 2").</summary>
public sealed class BusLog : List<string>
{
    /// <summary>The properties of the coin events themselves, not the ones every event carries.</summary>
    private static readonly string[] Reported = ["id", "groupId", "price", "level", "location", "value"];

    public BusLog(MarketWorld world) => world.InRuntime(() =>
    {
        MainMessageBus.OnItemPurchased.Receive += id => Add("purchased " + id);
        MainMessageBus.OnItemEquipped.Receive += id => Add("equipped " + id);
        MainMessageBus.OnInventoryUpdated.Receive += () => Add("inventory");
        MainMessageBus.OnCurrencyCountChanged.Receive += coins => Add("coins " + coins);
        MainMessageBus.OnPrizePopupClosed.Receive += () => Add("prize closed");
        EngineObject.FindObjectOfType<AnalyticCore>()!.EventLogged += (name, properties) =>
        {
            if (name.StartsWith("Currency", StringComparison.Ordinal))
            {
                Add(name + " " + string.Join(",", properties.Where(p => Reported.Contains(p.Key)).Select(p => $"{p.Key}={p.Value}")));
            }
        };
    });
}
