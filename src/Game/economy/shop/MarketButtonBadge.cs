using System.Collections;
using Brannok.Engine;

namespace Brannok.Economy.Shop;

/// <summary>The badge on the lobby's market button: shown while the player could buy something there.</summary>
public sealed class MarketButtonBadge : Component
{
    public GameObject? Badge { get; set; }

    protected override void OnEnable() => StartRoutine(Watch());

    private IEnumerator Watch()
    {
        while (true)
        {
            var market = Market.Instance;
            Badge?.SetActive(market.IsAvaliabeItemInSkins().Length > 0 || market.IsAvaliabeItemInHousing().Length > 0);
            yield return new WaitForSecondsRealtime(MarketUi.BadgeSeconds);
        }
    }
}
