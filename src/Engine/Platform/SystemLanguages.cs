using System.Globalization;

namespace Brannok.Engine.Platform;

/// <summary>Finds the device's language, or takes it from a <c>--language</c> code.</summary>
public static class SystemLanguages
{
    private static readonly Dictionary<string, SystemLanguage> s_byCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = SystemLanguage.English,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["it"] = SystemLanguage.Italian,
        ["pt"] = SystemLanguage.Portuguese,
        ["ru"] = SystemLanguage.Russian,
        ["es"] = SystemLanguage.Spanish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["pl"] = SystemLanguage.Polish,
        ["nl"] = SystemLanguage.Dutch,
        ["tr"] = SystemLanguage.Turkish,
        ["zh"] = SystemLanguage.Chinese,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
    };

    /// <summary>
    /// Reads a language code such as "ru", "pt-BR" or "de_DE.UTF-8" (the language part decides), or an
    /// English language name such as "Russian". False for anything not recognised.
    /// </summary>
    public static bool TryParse(string? text, out SystemLanguage language)
    {
        language = SystemLanguage.Unknown;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var code = text.Trim().Split('-', '_', '.', '@')[0];
        if (s_byCode.TryGetValue(code, out language))
        {
            return true;
        }

        var name = text.Trim();
        return name.All(char.IsLetter) && Enum.TryParse(name, ignoreCase: true, out language) && language != SystemLanguage.Unknown;
    }

    /// <summary>The override when given (it must be valid), else the user's interface language.</summary>
    public static SystemLanguage Detect(string? overrideCode = null)
    {
        if (overrideCode != null)
        {
            return TryParse(overrideCode, out var chosen)
                ? chosen
                : throw new ArgumentException($"Unknown language '{overrideCode}'. Use a code such as en, fr, de, it, pt, ru or es.", nameof(overrideCode));
        }

        if (TryParse(CultureInfo.CurrentUICulture.Name, out var fromCulture))
        {
            return fromCulture;
        }

        // With invariant globalisation the culture says nothing; the locale variables still do.
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            if (TryParse(Environment.GetEnvironmentVariable(variable), out var fromEnvironment))
            {
                return fromEnvironment;
            }
        }

        return SystemLanguage.Unknown;
    }
}
