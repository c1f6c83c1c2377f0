using System.Numerics;
using Brannok.Engine.Rendering;
using Brannok.Engine.Rendering.Text;

namespace Brannok.Engine.UI;

/// <summary>
/// Builds UI elements in the current runtime with the game's look. Every element gets a
/// <see cref="RectTransform"/> centred in its parent; place it with <see cref="RectTransform.Place"/>
/// or <see cref="RectTransform.Stretch"/>.
/// </summary>
public static class UIFactory
{
    private const float LipHeight = 12f;

    public static readonly Color TextColor = Color.FromHex("#4A3F6B");

    /// <summary>A root covering the whole reference frame; higher orders draw over lower ones.</summary>
    public static Canvas CreateCanvas(string name, int order = 0, int sortingLayer = SortingLayers.UI)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.Order = order;
        canvas.SortingLayer = sortingLayer;
        return canvas;
    }

    public static RectTransform CreateElement(Transform parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return new GameObject(name, parent).AddComponent<RectTransform>();
    }

    /// <summary>A flat or rounded coloured panel.</summary>
    public static UIImage CreatePanel(Transform parent, string name, Color color, float cornerRadius = 0f, Shadow? shadow = null)
    {
        var image = CreateElement(parent, name).GameObject.AddComponent<UIImage>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.Shadow = shadow;
        return image;
    }

    public static UIImage CreateImage(Transform parent, string name, ImageSource source)
    {
        var image = CreateElement(parent, name).GameObject.AddComponent<UIImage>();
        image.Image = source;
        image.RectTransform.SizeDelta = new Vector2(source.Width, source.Height);
        return image;
    }

    public static UIText CreateText(Transform parent, string name, string text, float fontSize = 56f, Color? color = null, bool bold = false)
    {
        var label = CreateElement(parent, name).GameObject.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? TextColor;
        label.Font = bold ? Font.Bold : Font.Default;
        return label;
    }

    /// <summary>A glossy button with a label child named "Label"; 560 x 170 until placed.</summary>
    public static Button CreateButton(Transform parent, string name, string label, ButtonStyle? style = null)
    {
        style ??= ButtonStyle.Green;
        var root = CreateElement(parent, name);
        root.SizeDelta = new Vector2(560f, 170f);
        var lip = root.GameObject.AddComponent<UIImage>();
        lip.Color = style.Lip;
        lip.CornerRadius = style.CornerRadius;
        lip.Shadow = Shadow.Soft;
        var face = CreatePanel(root.Transform, "Face", style.FaceTop, style.CornerRadius);
        face.ColorBottom = style.FaceBottom;
        face.OutlineColor = Color.White.WithAlpha(0.35f);
        face.OutlineWidth = 3f;
        face.RaycastTarget = false;
        face.RectTransform.Stretch(bottom: LipHeight);
        var text = CreateText(face.Transform, "Label", label, style.FontSize, style.Label, bold: true);
        text.RectTransform.Stretch(left: 24f, right: 24f);
        text.WordWrap = false;
        text.ShadowColor = style.Lip.WithAlpha(0.6f);
        return root.GameObject.AddComponent<Button>();
    }

    /// <summary>A rounded track with a fill child named "Fill".</summary>
    public static ProgressBar CreateProgressBar(Transform parent, string name, Color? fill = null, Color? track = null)
    {
        var root = CreatePanel(parent, name, track ?? Color.FromHex("#DCD3F2"), 24f);
        root.RectTransform.SizeDelta = new Vector2(600f, 48f);
        root.RaycastTarget = false;
        var bar = CreatePanel(root.Transform, "Fill", fill ?? Color.FromHex("#FFC65C"), 24f);
        bar.ColorBottom = Color.FromHex("#FF9124");
        bar.RaycastTarget = false;
        var progress = root.GameObject.AddComponent<ProgressBar>();
        progress.Fill = bar.RectTransform;
        return progress;
    }

    /// <summary>A pill switch: a grey track with its knob on the left; the "Checkmark" child (green, knob right) shows while on.</summary>
    public static Toggle CreateToggle(Transform parent, string name, bool isOn)
    {
        var track = CreatePanel(parent, name, Color.FromHex("#D5CDEB"), 40f);
        track.RectTransform.SizeDelta = new Vector2(160f, 80f);
        AddKnob(track.Transform, anchorX: 0f);
        var on = CreatePanel(track.Transform, "Checkmark", Color.FromHex("#6FD246"), 40f);
        on.ColorBottom = Color.FromHex("#4CB030");
        on.RectTransform.Stretch();
        on.RaycastTarget = false;
        AddKnob(on.Transform, anchorX: 1f);
        var toggle = track.GameObject.AddComponent<Toggle>();
        toggle.Checkmark = on.GameObject;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    private static void AddKnob(Transform track, float anchorX)
    {
        var knob = CreatePanel(track, "Knob", Color.White, 32f, Shadow.Soft with { Offset = new Vector2(0f, -3f), Softness = 8f });
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(anchorX, 0.5f), new Vector2(64f, 64f), new Vector2(anchorX == 0f ? 40f : -40f, 0f));
    }

    /// <summary>
    /// A popup over a dimmed backdrop that catches clicks, with a rounded white panel (child "Panel",
    /// <paramref name="panelSize"/>, centred) that scales in and out. Use as the body of a popup factory.
    /// </summary>
    public static UIPopup CreatePopup(Transform parent, string name, Vector2 panelSize)
    {
        var root = CreateElement(parent, name);
        root.Stretch();
        var canvas = root.GameObject.AddComponent<Canvas>();
        canvas.SortingLayer = SortingLayers.Popups;
        var backdrop = CreatePanel(root.Transform, "Backdrop", new Color(0.08f, 0.05f, 0.16f, 0.55f));
        backdrop.RectTransform.Stretch();
        var panel = CreatePanel(root.Transform, "Panel", Color.White, 56f, Shadow.Soft with { Softness = 40f, Offset = new Vector2(0f, -16f) });
        panel.ColorBottom = Color.FromHex("#F1ECFF");
        panel.RectTransform.SizeDelta = panelSize;
        var popup = root.GameObject.AddComponent<UIPopup>();
        popup.PopupName = name;
        popup.AnimatedContent = panel.Transform;
        return popup;
    }
}
