using System.Text;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.Platform;
using Brannok.Engine.Rendering;
using Brannok.Game.Bus;
using Brannok.PlayerData;

namespace Brannok.Core.Localisation;

/// <summary>
/// Picks the language when its object is created and loads that language's strings file, with the English
/// one behind it for keys a translation lacks. The language is, in order: the start-up override, the
/// player's choice in the options, the system language (by the language table).
/// </summary>
public sealed class StringsLoader : Component
{
    public const string English = "en";

    /// <summary>The stored key of the language the player chose.</summary>
    public const string LanguageKey = "language";

    private static readonly SceneComponentCache<StringsLoader> s_instance = new();

    /// <summary>The languages the game speaks, in the order the options offer them.</summary>
    public static IReadOnlyList<string> Codes { get; } = [English, "fr", "de", "it", "pt", "ru", "es"];

    public static StringsLoader? Instance => s_instance.Get();

    /// <summary>The two-letter code of the language shown.</summary>
    public string Locale { get; private set; } = English;

    /// <summary>The code of a system language by the language table; "en" for any language the game does not speak.</summary>
    public static string CodeFor(SystemLanguage language) => language switch
    {
        SystemLanguage.French => "fr",
        SystemLanguage.German => "de",
        SystemLanguage.Italian => "it",
        SystemLanguage.Portuguese => "pt",
        SystemLanguage.Russian => "ru",
        SystemLanguage.Spanish => "es",
        _ => English,
    };

    /// <summary>The name of a language in that language, as the options list it.</summary>
    public static string NativeName(string code) => code switch
    {
        "fr" => "Français",
        "de" => "Deutsch",
        "it" => "Italiano",
        "pt" => "Português",
        "ru" => "Русский",
        "es" => "Español",
        _ => "English",
    };

    /// <summary>The text of a language's strings file shipped with the game, or null when it is missing or unreadable.</summary>
    public static string? ReadStringsFile(string code)
    {
        var path = ContentFiles.Find(Path.Combine("locale", code + "_strings.txt"));
        if (path == null)
        {
            Log.Error($"[StringsLoader] The strings file of '{code}' is missing");
            return null;
        }

        try
        {
            return Decode(File.ReadAllBytes(path));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[StringsLoader] The strings file '{path}' cannot be read: {exception.Message}");
            return null;
        }
    }

    /// <summary>The text of a strings file's bytes: UTF-8 without its byte-order mark; invalid bytes become replacement characters rather than failing the whole file.</summary>
    public static string Decode(byte[] bytes)
        => new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false).GetString(bytes).TrimStart('\uFEFF');

    /// <summary>Shows the game in <paramref name="code"/> at once and remembers the choice.</summary>
    public void SetLanguage(string code)
    {
        if (!Codes.Contains(code))
        {
            throw new ArgumentException($"The game does not speak '{code}'.", nameof(code));
        }

        Apply(code);
        PrefsStore.Instance?.SetString(LanguageKey, code);
        LocalizableText.UpdateAll();
    }

    protected override void Awake() => Apply(ChooseLanguage());

    private string ChooseLanguage()
    {
        var platform = Runtime.Platform;
        if (platform is { LanguageOverridden: true })
        {
            return CodeFor(platform.Language);
        }

        var chosen = PrefsStore.Instance?.GetString(LanguageKey, "") ?? "";
        return Codes.Contains(chosen) ? chosen : CodeFor(platform?.Language ?? SystemLanguage.Unknown);
    }

    private void Apply(string code)
    {
        var english = ReadStringsFile(English) ?? "";
        var text = code == English ? english : ReadStringsFile(code);
        Locale = text == null ? English : code;
        LocaleManager.SetFallbackData(english);
        LocaleManager.SetLocaleData(text ?? english);
        Log.Info($"[StringsLoader] Language {Locale}");
    }
}
