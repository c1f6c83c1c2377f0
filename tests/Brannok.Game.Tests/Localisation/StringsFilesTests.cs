/*
 * Checks the shipped strings files language by language, with the codes supplied by
 * StringsFiles.Codes. One test holds each file against the English one for keys and translated
 * text, the other holds its characters against the fonts and the rasterised glyph set. Both gather
 * the offenders into a sequence and assert that it is empty, so a failure names the keys or code
 * points to mend.
 */
using Brannok.Core.Localisation;
using Brannok.Engine.Raylib.Fonts;
using Brannok.Engine.Rendering;
using Brannok.Engine.Rendering.Text;

namespace Brannok.Game.Tests.Localisation;

public sealed class StringsFilesTests
{
    /// <summary>Keys whose text is the same in every language: a brand, a number, an address.</summary>
    private static readonly HashSet<string> s_sameEverywhere = new(StringComparer.InvariantCultureIgnoreCase)
    {
        "LOBBY_FACEBOOK", "NO_MONEY_AMOUNT", "RATE_APP_EMAIL", "POPUP_OK",
    };

    /// <summary>Words a language takes over from English as they are.</summary>
    private static readonly Dictionary<string, string[]> s_borrowed = new()
    {
        ["de"] = ["LOBBY_LEVEL"],
    };

    [Theory]
    [MemberData(nameof(StringsFiles.Codes), MemberType = typeof(StringsFiles))]
    public void Every_language_has_the_English_keys_and_its_own_text_for_them(string code)
    {
        var english = StringsFiles.Read(StringsLoader.English);
        var strings = StringsFiles.Read(code);

        // The files are flat, which is why the keys are read from the section named "".
        Assert.Empty(strings.GetSections());
        // Sorting makes the order of lines irrelevant, while a missing, extra or differently
        // spelled key still fails.
        Assert.Equal(english.GetKeys("").Order(StringComparer.Ordinal), strings.GetKeys("").Order(StringComparer.Ordinal));
        // English compared with itself would count as wholly untranslated below.
        if (code == StringsLoader.English)
        {
            return;
        }

        // A text equal to the English one counts as untranslated unless its key is listed as
        // shared or borrowed, as LOBBY_LEVEL is for "de".
        var untranslated = english.GetKeys("")
            .Where(key => strings.GetValue(key) == english.GetValue(key) && !s_sameEverywhere.Contains(key)
                && !s_borrowed.GetValueOrDefault(code, []).Contains(key))
            .Select(key => $"{key} = {english.GetValue(key)}");
        Assert.Empty(untranslated);
        Assert.DoesNotContain(english.GetKeys(""), key => strings.GetValue(key).Length == 0);
    }

    [Theory]
    [MemberData(nameof(StringsFiles.Codes), MemberType = typeof(StringsFiles))]
    public void Every_character_of_a_language_is_drawn_by_the_shipped_fonts(string code)
    {
        var strings = StringsFiles.Read(code);
        var fonts = new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" }
            .Select(name => FontMetrics.Load(ContentFiles.Find(Path.Combine("fonts", name))!))
            .ToArray();
        var rasterised = GlyphSet.Codepoints.ToHashSet();

        // Runes are compared instead of chars, so a surrogate pair counts as one code point. A
        // character passes only if it is rasterised and both fonts have it.
        var missing = strings.GetKeys("")
            .SelectMany(key => strings.GetValue(key).EnumerateRunes())
            .Where(rune => rune.Value != '\n')
            .Distinct()
            .Where(rune => !rasterised.Contains(rune.Value) || fonts.Any(font => !font.HasGlyph(rune.Value)))
            .Select(rune => $"U+{rune.Value:X4} '{rune}'");
        Assert.Empty(missing);
    }
}
