using System.Numerics;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.Rendering.Text;
using Brannok.Engine.UI;

namespace Brannok.Services.Options;

/// <summary>
/// Builds the options popup: one row per setting (a label on the left, its control on the right), then the
/// Facebook and close buttons. A new setting is one more entry in <see cref="Rows"/>; the panel grows with them.
/// </summary>
public static class OptionsPopupView
{
    public const string POPUP_NAME = "PopupOptions";
    public const string CLOSE_BUTTON = "CloseButton";
    public const float RowHeight = 150f;

    private const float Width = 860f;
    private const float Top = 150f;
    private const float Bottom = 430f;

    /// <summary>The settings rows, top to bottom: the row's name, its label's localisation key and what builds its control (it may wire itself to the popup).</summary>
    public static readonly IReadOnlyList<(string Name, string LabelKey, Func<Transform, OptionsPopup, Component> Control)> Rows =
    [
        ("Sound", "OPTIONS_SOUND", (row, popup) => popup._soundToggle = UIFactory.CreateToggle(row, "Toggle", true)),
        ("Music", "OPTIONS_MUSIC", (row, popup) => popup._musicToggle = UIFactory.CreateToggle(row, "Toggle", true)),
        ("Vibration", "OPTIONS_VIBRATION", (row, popup) => popup._vibrationToggle = UIFactory.CreateToggle(row, "Toggle", true)),
        ("Language", "OPTIONS_LANGUAGE", (row, popup) => popup._languageButton = LanguageButton(row)),
    ];

    public static void Register(PopupManager popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Register(POPUP_NAME, Create);
        LanguagePopupView.Register(popups);
    }

    private static UIPopup Create(Transform parent)
    {
        var size = new Vector2(Width, Top + Rows.Count * RowHeight + Bottom);
        var (popup, panel) = PopupKit.CreatePopup(parent, POPUP_NAME, size, "OPTIONS_TITLE");
        var options = popup.GameObject.AddComponent<OptionsPopup>();
        for (var i = 0; i < Rows.Count; i++)
        {
            var (name, labelKey, control) = Rows[i];
            var y = size.Y / 2f - Top - RowHeight / 2f - i * RowHeight;
            Row(panel, name, labelKey, y, i % 2 == 0, built => control(built, options));
        }

        var facebook = PopupKit.Button(panel, "FacebookButton", "OPTIONS_FACEBOOK", ButtonStyle.Blue, new Vector2(0f, -size.Y / 2f + 300f), new Vector2(620f, 140f));
        PopupKit.Label(facebook).FontSize = 50f;
        options._fbButton = facebook;
        var close = PopupKit.Button(panel, CLOSE_BUTTON, "POPUP_OK", ButtonStyle.Green, new Vector2(0f, -size.Y / 2f + 130f), new Vector2(420f, 140f));
        close.OnClick.AddListener(() => popup.Hide());
        return popup;
    }

    /// <summary>The language choice: a button naming the language shown, in that language; a press opens the chooser.</summary>
    private static Button LanguageButton(Transform slot)
    {
        var button = UIFactory.CreateButton(slot, "Button", "", ButtonStyle.Orange with { FontSize = 44f, CornerRadius = 40f });
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f), new Vector2(330f, 100f), new Vector2(-70f, 0f));
        return button;
    }

    private static void Row(Transform panel, string name, string labelKey, float y, bool shaded, Action<Transform> addControl)
    {
        var row = UIFactory.CreatePanel(panel, name, shaded ? Color.FromHex("#F1ECFB") : Color.White, 30f);
        row.RaycastTarget = false;
        row.RectTransform.Place(new Vector2(0.5f), new Vector2(Width - 120f, RowHeight - 16f), new Vector2(0f, y));
        var text = UIFactory.CreateText(row.Transform, "Label", "", 60f, Color.FromHex("#4A3A78"), bold: true);
        PopupKit.Localise(text, labelKey);
        text.WordWrap = false;
        text.HorizontalAlignment = HorizontalAlignment.Left;
        text.RectTransform.Stretch(left: 50f, right: 260f);
        var slot = UIFactory.CreateElement(row.Transform, "Control");
        slot.Place(new Vector2(1f, 0.5f), new Vector2(180f, 100f), new Vector2(-120f, 0f));
        addControl(slot.Transform);
    }
}
