using System.Numerics;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.UI;

namespace Brannok.Services.Ads;

/// <summary>"PopupAdClosedEarly": a rewarded advert was closed before its end, so it gave nothing; says so and how to get the reward.</summary>
internal static class AdClosedEarlyPopup
{
    public const string PopupName = "PopupAdClosedEarly";

    public static UIPopup Create(Transform parent) => PopupKit.CreateMessagePopup(parent, PopupName, new Vector2(860f, 760f),
        "AD_CLOSED_EARLY_TITLE", "AD_CLOSED_EARLY_MESSAGE", "POPUP_OK");
}
