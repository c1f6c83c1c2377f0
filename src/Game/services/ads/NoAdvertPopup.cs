using System.Numerics;
using Brannok.Economy.UI;
using Brannok.Engine;
using Brannok.Engine.UI;

namespace Brannok.Services.Ads;

/// <summary>"PopupAdsFail2": tells the player that no advert is ready to watch.</summary>
internal static class NoAdvertPopup
{
    public static UIPopup Create(Transform parent)
    {
        var (popup, panel) = PopupKit.CreatePopup(parent, RewardedAd.NoAdvertPopup, new Vector2(860f, 760f), "No video yet");
        PopupKit.Text(panel, "Message", "There is no video to watch right now. Please try again in a little while.", 54f, new Vector2(0f, 90f), new Vector2(720f, 300f));
        var ok = PopupKit.Button(panel, "Ok", "OK", ButtonStyle.Green, new Vector2(0f, -220f), new Vector2(480f, 160f));
        ok.OnClick.AddListener(() => popup.Hide());
        return popup;
    }
}
