/*
 * Checks how StringsLoader settles on a language, switches it during play and decodes the bytes of
 * a strings file. The start-up tests prepare the world's language and the stored choice first and
 * add the loader last, because it decides while it is being added. The result is read both from
 * the loader's Locale and from the strings that LocaleManager then returns.
 */
using System.Text;
using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Engine.Platform;
using Brannok.Engine.UI;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;

namespace Brannok.Game.Tests.Localisation;

public sealed class StringsLoaderTests
{
    /// <summary>
    /// Japanese, Ukrainian and Unknown stand for languages without a strings file; they get
    /// English.
    /// </summary>
    public static TheoryData<SystemLanguage, string> LanguageTable() => new()
    {
        { SystemLanguage.English, "en" },
        { SystemLanguage.French, "fr" },
        { SystemLanguage.German, "de" },
        { SystemLanguage.Italian, "it" },
        { SystemLanguage.Portuguese, "pt" },
        { SystemLanguage.Russian, "ru" },
        { SystemLanguage.Spanish, "es" },
        { SystemLanguage.Japanese, "en" },
        { SystemLanguage.Ukrainian, "en" },
        { SystemLanguage.Unknown, "en" },
    };

    [Theory]
    [MemberData(nameof(LanguageTable))]
    public void The_system_language_picks_the_strings_file(SystemLanguage language, string code)
        => Assert.Equal(code, StringsLoader.CodeFor(language));

    /// <summary>The language of the system (or of the start-up flag), the player's stored choice, and the language shown.</summary>
    [Theory]
    [InlineData("pt", true, "", "pt")]
    [InlineData("ja", true, "", "en")]
    [InlineData("ja", true, "de", "de")]
    [InlineData("ru", true, "xx", "ru")]
    [InlineData("de", false, "fr", "de")]
    [InlineData("it", false, "", "it")]
    public void The_start_up_flag_beats_the_players_choice_which_beats_the_system(string language, bool fromSystem, string stored, string shown)
    {
        // With languageFromSystem false the language counts as a flag, so "de" wins over a stored
        // "fr". From the system, "ja" yields to a stored "de" and otherwise ends at "en"; the
        // stored "xx" names no language and is passed over, which leaves "ru".
        using var world = new GameWorld(language: language, languageFromSystem: fromSystem);
        // Written straight to the store, under the live prefix, before PrefsStore and the loader
        // exist, as a previous run would have left it.
        world.Store.SetString(PrefsStore.LivePrefix + StringsLoader.LanguageKey, stored);
        new GameObject(nameof(PrefsStore)).AddComponent<PrefsStore>();

        var loader = new GameObject(nameof(StringsLoader)).AddComponent<StringsLoader>();

        Assert.Equal(shown, loader.Locale);
        Assert.Equal(StringsFiles.Read(shown).GetValue("LOBBY_PLAY"), LocaleManager.GetString("LOBBY_PLAY"));
    }

    [Fact]
    public void A_language_chosen_in_the_game_shows_at_once_and_is_kept_for_the_next_start()
    {
        using var world = new GameWorld(language: "en", languageFromSystem: true);
        new GameObject(nameof(PrefsStore)).AddComponent<PrefsStore>();
        var loader = new GameObject(nameof(StringsLoader)).AddComponent<StringsLoader>();
        var text = UIFactory.CreateText(UIFactory.CreateCanvas("Canvas").Transform, "Play", "");
        LocalizableText.Bind(text, "LOBBY_PLAY");
        world.Runtime.RunFrames(1);
        Assert.Equal("PLAY", text.Text);

        // No frame runs between this call and the check of the text, so SetLanguage itself must
        // refresh the bound texts.
        loader.SetLanguage("ru");

        Assert.Equal("ИГРАТЬ", text.Text);
        Assert.Equal("ru", world.GetPref(StringsLoader.LanguageKey, ""));
        // An unknown code is refused with an exception and leaves the current language in place.
        Assert.Throws<ArgumentException>(() => loader.SetLanguage("xx"));
        Assert.Equal("ru", loader.Locale);
    }

    [Fact]
    public void A_strings_file_loses_its_byte_order_mark_and_keeps_the_rest_of_a_line_with_invalid_bytes()
    {
        // 0xFF is never valid in UTF-8, and 0xC3 opens a two-byte sequence that the following "w"
        // doesn't continue. Each turns into one U+FFFD, and the "wo" after them survives.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("A = one\r\nB = t"), 0xFF, 0xC3, .. Encoding.UTF8.GetBytes("wo\r\n")];

        var reader = new IniReader(StringsLoader.Decode(bytes));

        Assert.Equal("one", reader.GetValue("A"));
        Assert.Equal("t\uFFFD\uFFFDwo", reader.GetValue("B"));
    }
}
