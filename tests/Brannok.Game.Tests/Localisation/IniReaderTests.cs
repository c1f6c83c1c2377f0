/*
 * Checks IniReader by parsing short texts and reading values, sections and keys back. Syntax
 * supplies the rows for one theory, and a separate fact covers the listing methods and a null key.
 */
using Brannok.Core.Localisation;

namespace Brannok.Game.Tests.Localisation;

/// <summary>
/// The rows fix these rules: names ignore case, the last of two equal keys wins, and a section
/// opened again drops its earlier entries. Only the first equals sign splits a line, and a
/// semicolon starts a comment only at the start of one. A soft hyphen counts as part of the key.
/// </summary>
public sealed class IniReaderTests
{
    /// <summary>A strings text, a key and section to read, and the value expected (null: the default comes back).</summary>
    public static TheoryData<string, string, string, string?> Syntax() => new()
    {
        { "HELLO=Hi\nhello = Hello again\nBYE", "HELLO", "", "Hello again" },
        { "HELLO=Hi\nhello = Hello again\nBYE", "bye", "", "" },
        { "TWO = first\\nsecond", "TWO", "", "first\nsecond" },
        { "# HIDDEN = no\n; ALSO = no\nSHOWN = yes", "HIDDEN", "", null },
        { "# HIDDEN = no\n; ALSO = no\nSHOWN = yes", "SHOWN", "", "yes" },
        { "A = top\n[extra]\nB = below", "B", "", null },
        { "A = top\n[extra]\nB = below", "b", "EXTRA", "below" },
        { "[s]\nOLD = 1\n[other]\n[s]\nNEW = 2", "OLD", "s", null },
        { "[s]\nOLD = 1\n[other]\n[s]\nNEW = 2", "NEW", "s", "2" },
        { "KEY = a = b", "KEY", "", "a = b" },
        { "KEY = value ; not a comment", "KEY", "", "value ; not a comment" },
        { "  CRLF = one\r\nNEXT = two\r\n", "CRLF", "", "one" },
        { "CRLF = one\r\nNEXT = two\r\n", "NEXT", "", "two" },
        { "\n\n   \n  PADDED   =   text  \n", "padded", "", "text" },
        { "[[nested]]\nK = v", "K", "[nested]", "v" },
        { "BROKEN = \uFFFD\uFFFDtext", "BROKEN", "", "\uFFFD\uFFFDtext" },
        { "A = 1", "A", "missing", null },
        { "ÉCRAN = screen", "écran", "", "screen" },
        { "SOFT\u00ADHYPHEN = marked", "SOFTHYPHEN", "", null },
    };

    [Theory]
    [MemberData(nameof(Syntax))]
    public void Reads_entries_as_the_strings_syntax_says(string text, string key, string section, string? expected)
    {
        var reader = new IniReader(text);

        // A null expectation means the key was not found, so the fallback must come back. An empty
        // expectation is different: the key exists without a value.
        Assert.Equal(expected ?? "default", reader.GetValue(key, section, "default"));
    }

    [Fact]
    public void Lists_sections_without_the_unnamed_one_and_the_keys_of_a_section()
    {
        // The first entry stands before any header, so it belongs to the unnamed section, which is
        // left out of the list but can be read with an empty name.
        var reader = new IniReader("A = 1\n[one]\nX = 1\nY = 2\n[two]");

        Assert.Equal(["one", "two"], reader.GetSections());
        Assert.Equal(["X", "Y"], reader.GetKeys("ONE"));
        Assert.Equal(["A"], reader.GetKeys(""));
        Assert.Empty(reader.GetKeys("three"));
        Assert.Equal("", reader.GetValue(null!));
    }
}
