using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Core.Localisation;

/// <summary>
/// Puts the localised string of <see cref="value"/> into a text, with "XXX", "YYY" and "ZZZ" replaced by
/// <see cref="addDataX"/>, <see cref="addDataY"/> and <see cref="addDataZ"/> (a null substitute removes the placeholder).
/// Targets: <see cref="textfield"/>, a screen text, and <see cref="textmeshPro"/>, a text placed in the world;
/// when neither is set, the ones on the same object.
/// </summary>
public sealed class LocalizableText : Component
{
    private static readonly RuntimeLocal<List<LocalizableText>> s_instances = new(_ => []);

    public string value { get; set; } = "";

    public string? addDataX { get; set; }

    public string? addDataY { get; set; }

    public string? addDataZ { get; set; }

    public UIText? textfield { get; set; }

    public TextRenderer? textmeshPro { get; set; }

    /// <summary>The live components of the current runtime, in the order they started.</summary>
    public static IReadOnlyList<LocalizableText> mInstances => s_instances.Value;

    /// <summary>Puts <paramref name="key"/>'s text into <paramref name="text"/> now and again whenever the language changes.</summary>
    public static LocalizableText Bind(UIText text, string key, string? x = null, string? y = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var localizable = text.GameObject.AddComponent<LocalizableText>();
        localizable.textfield = text;
        localizable.value = key;
        localizable.addDataX = x;
        localizable.addDataY = y;
        localizable.UpdateValue();
        return localizable;
    }

    /// <summary>Fills a text with a key's string and its placeholders.</summary>
    public static string Fill(string key, string? x = null, string? y = null, string? z = null)
        => LocaleManager.GetString(key)
            .Replace("XXX", x ?? "", StringComparison.Ordinal)
            .Replace("YYY", y ?? "", StringComparison.Ordinal)
            .Replace("ZZZ", z ?? "", StringComparison.Ordinal);

    /// <summary>Shows the current strings again in every live component, in the order they started.</summary>
    public static void UpdateAll()
    {
        foreach (var instance in s_instances.Value.ToArray())
        {
            instance.UpdateValue();
        }
    }

    public void UpdateValue()
    {
        value = (value ?? "").Trim();
        var text = Fill(value, addDataX, addDataY, addDataZ);
        textfield?.Text = text;
        textmeshPro?.Text = text;
    }

    protected override void Start()
    {
        s_instances.Get(Runtime).Add(this);
        if (textfield == null && textmeshPro == null)
        {
            textfield = GetComponent<UIText>();
            textmeshPro = GetComponent<TextRenderer>();
        }

        UpdateValue();
    }

    protected override void OnDestroy() => s_instances.Get(Runtime).Remove(this);
}
