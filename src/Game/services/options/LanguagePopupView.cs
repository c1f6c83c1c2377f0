using System.Numerics;
using Brannok.Core.Localisation;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.UI;

namespace Brannok.Services.Options;

/// <summary>Builds the language chooser "PopupLanguage": one button per language the game speaks, each named in its own language.</summary>
public static class LanguagePopupView
{
    public const string POPUP_NAME = "PopupLanguage";

    private const float Width = 760f;
    private const float ButtonStep = 124f;
    private const float Top = 130f;
    private const float Bottom = 50f;

    public static void Register(PopupManager popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Register(POPUP_NAME, Create);
    }

    private static UIPopup Create(Transform parent)
    {
        var codes = StringsLoader.Codes;
        var size = new Vector2(Width, Top + (codes.Count * ButtonStep) + Bottom);
        var (popup, panel) = PopupKit.CreatePopup(parent, POPUP_NAME, size, "OPTIONS_LANGUAGE");
        var chooser = popup.GameObject.AddComponent<LanguagePopup>();
        for (var i = 0; i < codes.Count; i++)
        {
            // Centred in the panel, a little below its middle to clear the title ribbon.
            var y = ((((codes.Count - 1) / 2f) - i) * ButtonStep) - 25f;
            var button = PopupKit.Button(panel, "Language_" + codes[i], "", ButtonStyle.White with { FontSize = 54f }, new Vector2(0f, y), new Vector2(520f, 108f));
            PopupKit.Label(button).Text = StringsLoader.NativeName(codes[i]);
            chooser.Add(codes[i], button);
        }

        return popup;
    }
}
