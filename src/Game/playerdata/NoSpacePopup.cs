/*
 * Builds the popup under the given parent: a title, a message and one button, stacked on the
 * panel. The texts start empty, and binding them to localisation keys supplies the wording.
 */
using System.Numerics;
using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.PlayerData;

/// <summary>The popup that asks the player to free space after a save failed.</summary>
public static class NoSpacePopup
{
    public const string TitleKey = "NO_SPACE_TITLE";
    public const string MessageKey = "NO_SPACE_MESSAGE";

    private static readonly Vector2 Centre = new(0.5f);

    public static UIPopup Create(Transform parent)
    {
        var popup = UIFactory.CreatePopup(parent, PrefsStore.NoSpacePopupName, new Vector2(860f, 720f));
        var panel = popup.AnimatedContent!;
        var title = UIFactory.CreateText(panel, "Title", "", 72f, bold: true);
        LocalizableText.Bind(title, TitleKey);
        // Offsets run from the panel's centre: the title at 230 and the button at -230 mirror each
        // other around the message at 40.
        title.RectTransform.Place(Centre, new Vector2(760f, 110f), new Vector2(0f, 230f));
        var message = UIFactory.CreateText(panel, "Message", "", 46f);
        LocalizableText.Bind(message, MessageKey);
        message.RectTransform.Place(Centre, new Vector2(740f, 240f), new Vector2(0f, 40f));
        var ok = UIFactory.CreateButton(panel, "OkButton", "");
        // The label is looked up by its path inside the button, so renaming either child makes
        // this lookup fail on null.
        LocalizableText.Bind(ok.GameObject.FindChild("Face/Label")!.GetComponent<UIText>()!, "POPUP_OK");
        ok.GetComponent<RectTransform>()!.Place(Centre, new Vector2(420f, 160f), new Vector2(0f, -230f));
        return popup;
    }
}
