using System.Numerics;
using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Core.UI;

/// <summary>
/// The shared pieces of the game's popups: a titled panel, texts, coin icons and buttons, placed from the panel's centre.
/// Titles, texts and button labels are given as localisation keys and follow the language; an empty key leaves the text empty.
/// </summary>
public static class PopupKit
{
    public static readonly Color CoinGold = Color.FromHex("#FFC93C");
    public static readonly Color CoinRim = Color.FromHex("#E0901A");

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Registers a popup's factory unless one of that name is registered already (a stand-in, or the first of two owners).</summary>
    public static void RegisterOnce(EngineRuntime runtime, string name, Func<Transform, UIPopup> factory)
    {
        var popups = PopupManager.For(runtime);
        if (!popups.IsRegistered(name))
        {
            popups.Register(name, factory);
        }
    }

    /// <summary>A popup with a rounded panel of <paramref name="panelSize"/> and a ribbon carrying its title; returns the popup and its panel.</summary>
    public static (UIPopup Popup, Transform Panel) CreatePopup(Transform parent, string name, Vector2 panelSize, string titleKey)
    {
        var popup = UIFactory.CreatePopup(parent, name, panelSize);
        var panel = popup.GameObject.FindChild("Panel")!.Transform;
        var ribbon = UIFactory.CreatePanel(panel, "Ribbon", Color.FromHex("#8C5CE0"), 50f, Shadow.Soft);
        ribbon.ColorBottom = Color.FromHex("#6A3DC0");
        ribbon.RaycastTarget = false;
        ribbon.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(panelSize.X * 0.8f, 130f), new Vector2(0f, 0f));
        var label = UIFactory.CreateText(ribbon.Transform, "Title", "", 72f, Color.White, bold: true);
        Localise(label, titleKey);
        label.ShadowColor = Color.FromHex("#3B1F7A").WithAlpha(0.7f);
        label.WordWrap = false;
        label.RectTransform.Stretch(left: 20f, right: 20f);
        return (popup, panel);
    }

    /// <summary>A popup with a title, a message and one green button that closes it (the same in every notice).</summary>
    public static UIPopup CreateMessagePopup(Transform parent, string name, Vector2 panelSize, string titleKey, string messageKey, string buttonKey,
        string buttonName = "Ok")
    {
        var (popup, panel) = CreatePopup(parent, name, panelSize, titleKey);
        Text(panel, "Message", messageKey, 54f, new Vector2(0f, panelSize.Y * 0.12f), new Vector2(panelSize.X - 140f, panelSize.Y * 0.38f));
        var close = Button(panel, buttonName, buttonKey, ButtonStyle.Green, new Vector2(0f, -panelSize.Y / 2f + 150f), new Vector2(480f, 160f));
        close.OnClick.AddListener(() => popup.Hide());
        return popup;
    }

    /// <summary>A text showing <paramref name="key"/>'s string, its "XXX" replaced by <paramref name="x"/>.</summary>
    public static UIText Text(Transform parent, string name, string key, float fontSize, Vector2 offset, Vector2 size, bool bold = false, Color? color = null,
        string? x = null)
    {
        var label = UIFactory.CreateText(parent, name, "", fontSize, color, bold);
        label.RectTransform.Place(Centre, size, offset);
        Localise(label, key, x);
        return label;
    }

    /// <summary>Shows <paramref name="key"/>'s string in <paramref name="text"/>, now and after every change of language; nothing for an empty key.</summary>
    public static void Localise(UIText text, string key, string? x = null)
    {
        if (key.Length != 0)
        {
            LocalizableText.Bind(text, key, x);
        }
    }

    /// <summary>A gold coin of the given diameter.</summary>
    public static RectTransform Coin(Transform parent, float size, Vector2 offset)
    {
        var rim = UIFactory.CreatePanel(parent, "Coin", CoinRim, size / 2f);
        rim.RaycastTarget = false;
        rim.RectTransform.Place(Centre, new Vector2(size), offset);
        var face = UIFactory.CreatePanel(rim.Transform, "Face", CoinGold, size * 0.4f);
        face.ColorBottom = Color.FromHex("#FFB020");
        face.RaycastTarget = false;
        face.RectTransform.Place(Centre, new Vector2(size * 0.8f), new Vector2(0f, size * 0.03f));
        var shine = UIFactory.CreatePanel(face.Transform, "Shine", Color.White.WithAlpha(0.55f), size * 0.08f);
        shine.RaycastTarget = false;
        shine.RectTransform.Place(Centre, new Vector2(size * 0.16f, size * 0.36f), new Vector2(-size * 0.16f, size * 0.08f));
        return rim.RectTransform;
    }

    /// <summary>The advert mark: a round badge with a play sign (a video to watch, the same in every language) of the given diameter.</summary>
    public static RectTransform AdvertMark(Transform parent, float size, Vector2 offset)
    {
        var disc = UIFactory.CreatePanel(parent, "AdvertMark", Color.White, size / 2f);
        disc.RaycastTarget = false;
        disc.RectTransform.Place(Centre, new Vector2(size), offset);
        var label = UIFactory.CreateText(disc.Transform, "Label", "\u25B6", size * 0.56f, Color.FromHex("#F0527F"), bold: true);
        label.WordWrap = false;
        // The triangle's ink sits left of its advance; a little room on the left centres it.
        label.RectTransform.Stretch(left: size * 0.1f);
        return disc.RectTransform;
    }

    public static Button Button(Transform parent, string name, string labelKey, ButtonStyle style, Vector2 offset, Vector2 size)
    {
        var button = UIFactory.CreateButton(parent, name, "", style);
        button.GetComponent<RectTransform>()!.Place(Centre, size, offset);
        Localise(Label(button), labelKey);
        return button;
    }

    public static ProgressBar ProgressBar(Transform parent, string name, Vector2 offset, Vector2 size, Color? fill = null)
    {
        var bar = UIFactory.CreateProgressBar(parent, name, fill);
        bar.GetComponent<RectTransform>()!.Place(Centre, size, offset);
        return bar;
    }

    /// <summary>
    /// Closes the gap a hidden row leaves in its panel, up to the next row below it: the panel loses that
    /// height and the centre-placed elements above and below move together, each by half of it.
    /// </summary>
    public static void CollapseRow(Component hiddenRow, Component nextRow)
    {
        if (hiddenRow.GetComponent<RectTransform>() is not { } hidden || nextRow.GetComponent<RectTransform>() is not { } next
            || hiddenRow.Transform.Parent?.GameObject.GetComponent<RectTransform>() is not { } panel)
        {
            return;
        }

        var gap = hidden.AnchoredPosition.Y - next.AnchoredPosition.Y;
        panel.SizeDelta -= new Vector2(0f, gap);
        foreach (var child in panel.Transform.Children)
        {
            if (child.GameObject.GetComponent<RectTransform>() is not { } element || element == hidden || element.AnchorMin != Centre || element.AnchorMax != Centre)
            {
                continue;
            }

            var shift = element.AnchoredPosition.Y > hidden.AnchoredPosition.Y ? -gap / 2f : gap / 2f;
            element.AnchoredPosition += new Vector2(0f, shift);
        }
    }

    /// <summary>The label text of a factory-built button.</summary>
    public static UIText Label(Button button) => button.GameObject.FindChild("Face/Label")!.GetComponent<UIText>()!;

    /// <summary>Moves and resizes a factory-built button's label, to make room for icons on its face.</summary>
    public static UIText PlaceLabel(Button button, Vector2 offset, Vector2 size, float fontSize)
    {
        var label = Label(button);
        label.RectTransform.Place(Centre, size, offset);
        label.FontSize = fontSize;
        return label;
    }

    /// <summary>The face of a factory-built button, where its label and any icons go.</summary>
    public static Transform Face(Button button) => Label(button).Transform.Parent!;
}
