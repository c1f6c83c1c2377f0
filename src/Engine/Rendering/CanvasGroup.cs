namespace Brannok.Engine.Rendering;

/// <summary>Fades, tints and gates a whole subtree: alpha and tint multiply down the hierarchy; input can be switched off.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>Multiplies the colour of everything below (e.g. grey for a locked screen).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Buttons and toggles below react to the pointer only while every enclosing group is interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, nothing below is hit by the pointer (clicks pass through to what is under it).</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
