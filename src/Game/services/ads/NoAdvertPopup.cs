using System.Numerics;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.UI;

namespace Brannok.Services.Ads;

/// <summary>"PopupAdsFail2": tells the player that no advert is ready to watch.</summary>
internal static class NoAdvertPopup
{
    public static UIPopup Create(Transform parent) => PopupKit.CreateMessagePopup(parent, RewardedAd.NoAdvertPopup, new Vector2(860f, 760f),
        "NO_AD_TITLE", "NO_AD_MESSAGE", "POPUP_OK");
}
