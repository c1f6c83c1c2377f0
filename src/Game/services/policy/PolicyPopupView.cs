using System.Numerics;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Brannok.Game.Notices;

namespace Brannok.Services.Policy;

/// <summary>Builds "PopupPolicy": the message, the terms link, the address shown when no browser opens, and the accept button.</summary>
public static class PolicyPopupView
{
    public const string LINK_BUTTON = "TermsButton";

    /// <summary>The accept button closes the popup, so it carries the notices' close-button name.</summary>
    public const string ACCEPT_BUTTON = NoticePopups.CLOSE_BUTTON;

    private static readonly Vector2 PanelSize = new(880f, 900f);

    public static void Register(PopupManager popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Register(PolicyPopup.POPUP_NAME, Create);
    }

    private static UIPopup Create(Transform parent)
    {
        var (popup, panel) = PopupKit.CreatePopup(parent, PolicyPopup.POPUP_NAME, PanelSize, "POLICY_TITLE");
        // A fresh popup at every show: each one pauses the game when it starts.
        popup.DestroyOnHidden = true;
        var policy = popup.GameObject.AddComponent<PolicyPopup>();
        PopupKit.Text(panel, "Message", "POLICY_MESSAGE", 50f, new Vector2(0f, 170f), new Vector2(740f, 300f));
        policy.acceptButton = PopupKit.Button(panel, ACCEPT_BUTTON, "POLICY_ACCEPT", ButtonStyle.Green, new Vector2(0f, -300f), new Vector2(480f, 150f));
        policy.uiButton = PopupKit.Button(panel, LINK_BUTTON, "POLICY_LINK", ButtonStyle.Blue, new Vector2(0f, -70f), new Vector2(700f, 130f));
        PopupKit.Label(policy.uiButton).FontSize = 54f;
        var address = UIFactory.CreateText(panel, "Address", "", 36f, Color.FromHex("#2F8FEA"));
        address.RectTransform.Place(new Vector2(0.5f), new Vector2(760f, 70f), new Vector2(0f, -170f));
        address.GameObject.SetActive(false);
        policy._addressText = address;
        return popup;
    }
}
