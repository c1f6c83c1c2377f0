using System.Numerics;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.UI;

namespace Brannok.Game.Notices;

/// <summary>
/// The level flow's notices, each a message popup with a close button:
/// "PopupDisconnect" (a known level could not be downloaded), "PopupComingSoon" (beyond the last level)
/// and "PopupLevelLocked" (a level not yet unlocked was pressed).
/// </summary>
public static class NoticePopups
{
    public const string POPUP_DISCONNECT = "PopupDisconnect";
    public const string POPUP_COMING_SOON = "PopupComingSoon";
    public const string POPUP_LEVEL_LOCKED = "PopupLevelLocked";
    public const string CLOSE_BUTTON = "CloseButton";

    private static readonly Vector2 PanelSize = new(860f, 760f);

    public static void Register(PopupManager popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Register(POPUP_DISCONNECT, parent => Create(parent, POPUP_DISCONNECT, "NOTICE_DISCONNECT_TITLE", "NOTICE_DISCONNECT_MESSAGE"));
        popups.Register(POPUP_COMING_SOON, parent => Create(parent, POPUP_COMING_SOON, "NOTICE_COMING_SOON_TITLE", "NOTICE_COMING_SOON_MESSAGE"));
        popups.Register(POPUP_LEVEL_LOCKED, parent => Create(parent, POPUP_LEVEL_LOCKED, "NOTICE_LOCKED_TITLE", "NOTICE_LOCKED_MESSAGE"));
    }

    private static UIPopup Create(Transform parent, string name, string titleKey, string messageKey)
        => PopupKit.CreateMessagePopup(parent, name, PanelSize, titleKey, messageKey, "POPUP_OK", CLOSE_BUTTON);
}
