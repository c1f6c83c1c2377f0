using Brannok.Engine;
using Brannok.Engine.UI;

namespace Brannok.Core.Localisation;

/// <summary>
/// Puts the localised string of <see cref="value"/> into a text, with "XXX", "YYY" and "ZZZ" replaced by
/// <see cref="addDataX"/>, <see cref="addDataY"/> and <see cref="addDataZ"/> (a null substitute removes the placeholder).
/// </summary>
public sealed class LocalizableText : Component
{
    public string value { get; set; } = "";

    public string? addDataX { get; set; }

    public string? addDataY { get; set; }

    public string? addDataZ { get; set; }

    /// <summary>The text shown; the UI text on the same object when not set.</summary>
    public UIText? textfield { get; set; }

    public void UpdateLocale()
    {
        var target = textfield ?? GetComponent<UIText>();
        if (target == null)
        {
            return;
        }

        target.Text = LocaleManager.GetString(value)
            .Replace("XXX", addDataX ?? "", StringComparison.Ordinal)
            .Replace("YYY", addDataY ?? "", StringComparison.Ordinal)
            .Replace("ZZZ", addDataZ ?? "", StringComparison.Ordinal);
    }

    protected override void Start() => UpdateLocale();
}
