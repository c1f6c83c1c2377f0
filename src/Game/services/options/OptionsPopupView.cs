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

    /// <summary>The settings rows, top to bottom: the row's name, its label and what builds its control (it may wire itself to the popup).</summary>
    public static readonly IReadOnlyList<(string Name, string Label, Func<Transform, OptionsPopup, Component> Control)> Rows =
    [
        ("Sound", "Sound", (row, popup) => popup._soundToggle = UIFactory.CreateToggle(row, "Toggle", true)),
        ("Music", "Music", (row, popup) => popup._musicToggle = UIFactory.CreateToggle(row, "Toggle", true)),
        ("Vibration", "Vibration", (row, popup) => popup._vibrationToggle = UIFactory.CreateToggle(row, "Toggle", true)),
    ];

    public static void Register(PopupManager popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Register(POPUP_NAME, Create);
    }

    private static UIPopup Create(Transform parent)
    {
        var size = new Vector2(Width, Top + Rows.Count * RowHeight + Bottom);
        var (popup, panel) = PopupKit.CreatePopup(parent, POPUP_NAME, size, "Options");
        var options = popup.GameObject.AddComponent<OptionsPopup>();
        for (var i = 0; i < Rows.Count; i++)
        {
            var (name, label, control) = Rows[i];
            var y = size.Y / 2f - Top - RowHeight / 2f - i * RowHeight;
            Row(panel, name, label, y, i % 2 == 0, built => control(built, options));
        }

        var facebook = PopupKit.Button(panel, "FacebookButton", "Log in with Facebook", ButtonStyle.Blue, new Vector2(0f, -size.Y / 2f + 300f), new Vector2(620f, 140f));
        PopupKit.Label(facebook).FontSize = 50f;
        options._fbButton = facebook;
        var close = PopupKit.Button(panel, CLOSE_BUTTON, "OK", ButtonStyle.Green, new Vector2(0f, -size.Y / 2f + 130f), new Vector2(420f, 140f));
        close.OnClick.AddListener(() => popup.Hide());
        return popup;
    }

    private static void Row(Transform panel, string name, string label, float y, bool shaded, Action<Transform> addControl)
    {
        var row = UIFactory.CreatePanel(panel, name, shaded ? Color.FromHex("#F1ECFB") : Color.White, 30f);
        row.RaycastTarget = false;
        row.RectTransform.Place(new Vector2(0.5f), new Vector2(Width - 120f, RowHeight - 16f), new Vector2(0f, y));
        var text = UIFactory.CreateText(row.Transform, "Label", label, 60f, Color.FromHex("#4A3A78"), bold: true);
        text.WordWrap = false;
        text.HorizontalAlignment = HorizontalAlignment.Left;
        text.RectTransform.Stretch(left: 50f, right: 260f);
        var slot = UIFactory.CreateElement(row.Transform, "Control");
        slot.Place(new Vector2(1f, 0.5f), new Vector2(180f, 100f), new Vector2(-120f, 0f));
        addControl(slot.Transform);
    }
}
