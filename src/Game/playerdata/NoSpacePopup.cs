using System.Numerics;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.PlayerData;

/// <summary>The popup that asks the player to free space after a save failed.</summary>
public static class NoSpacePopup
{
    public const string Title = "Not enough space";
    public const string Message = "Your progress could not be saved.\nFree some space on this device, then press OK to try again.";

    private static readonly Vector2 Centre = new(0.5f);

    public static UIPopup Create(Transform parent)
    {
        var popup = UIFactory.CreatePopup(parent, PrefsStore.NoSpacePopupName, new Vector2(860f, 720f));
        var panel = popup.AnimatedContent!;
        var title = UIFactory.CreateText(panel, "Title", Title, 72f, bold: true);
        title.RectTransform.Place(Centre, new Vector2(760f, 110f), new Vector2(0f, 230f));
        var message = UIFactory.CreateText(panel, "Message", Message, 46f);
        message.RectTransform.Place(Centre, new Vector2(740f, 240f), new Vector2(0f, 40f));
        var ok = UIFactory.CreateButton(panel, "OkButton", "OK");
        ok.GetComponent<RectTransform>()!.Place(Centre, new Vector2(420f, 160f), new Vector2(0f, -230f));
        return popup;
    }
}
