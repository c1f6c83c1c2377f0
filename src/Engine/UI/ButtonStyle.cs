/*
 * Holds the colours and sizes that UIFactory.CreateButton copies onto the lip, face and label it
 * builds, with Green used when no style is passed; the lip colour also tints the label's shadow at
 * 60% opacity.
 */
using Brannok.Engine.Rendering;

namespace Brannok.Engine.UI;

/// <summary>Look of a factory-built button: a glossy face with a darker lip under it, and its label.</summary>
public sealed record ButtonStyle(Color FaceTop, Color FaceBottom, Color Lip, Color Label, float CornerRadius = 60f, float FontSize = 64f)
{
    public static ButtonStyle Green { get; } = new(Color.FromHex("#8EE35A"), Color.FromHex("#4CB030"), Color.FromHex("#2F7D1E"), Color.White);
    public static ButtonStyle Blue { get; } = new(Color.FromHex("#6EC6FF"), Color.FromHex("#2F8FEA"), Color.FromHex("#1C5FAF"), Color.White);
    public static ButtonStyle Orange { get; } = new(Color.FromHex("#FFC65C"), Color.FromHex("#FF9124"), Color.FromHex("#C0600A"), Color.White);
    public static ButtonStyle Pink { get; } = new(Color.FromHex("#FF8FB1"), Color.FromHex("#F0527F"), Color.FromHex("#B32F58"), Color.White);
    /// <summary>
    /// The one preset with a dark label, since white text would vanish on its near-white face.
    /// </summary>
    public static ButtonStyle White { get; } = new(Color.FromHex("#FFFFFF"), Color.FromHex("#ECE6FA"), Color.FromHex("#B9AEDB"), Color.FromHex("#4A3F6B"));
}
