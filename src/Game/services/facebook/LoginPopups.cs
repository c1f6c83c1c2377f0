using System.Numerics;
using Brannok.Core.UI;
using Brannok.Engine.UI;

namespace Brannok.Services.Facebook;

/// <summary>The login's popups: the sign-in, "PopupLoginFail" (not logged in; nothing changed) and the notice of a backend that could not be reached.</summary>
public static class LoginPopups
{
    private static readonly Vector2 PanelSize = new(960f, 760f);

    public static void Register(PopupManager popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        SignInPopup.Register(popups);
        popups.Register(FBController.POPUP_LOGIN_FAIL, parent => PopupKit.CreateMessagePopup(parent, FBController.POPUP_LOGIN_FAIL, PanelSize, "LOGIN_FAIL_TITLE", "LOGIN_FAIL_MESSAGE", "POPUP_OK"));
        popups.Register(FBController.POPUP_LOGIN_UNREACHABLE, parent => PopupKit.CreateMessagePopup(parent, FBController.POPUP_LOGIN_UNREACHABLE, PanelSize, "LOGIN_UNREACHABLE_TITLE", "LOGIN_UNREACHABLE_MESSAGE", "POPUP_OK"));
    }
}
