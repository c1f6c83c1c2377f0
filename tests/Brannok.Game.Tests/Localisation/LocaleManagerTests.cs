/*
 * Pins down how LocaleManager answers look-ups, parses numbers, fills formats and loads a strings
 * file, and how LocalizableText components put those answers on screen. LocaleManager is used
 * through static members, so each test opens a GameWorld before touching it. Look-ups are checked
 * straight after the call, while loads and components need frames, so those tests step the world's
 * runtime until a callback or a changed text can be seen.
 */
using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;
using Brannok.Game.Tests.Support;
using Brannok.Services.Analytics;

namespace Brannok.Game.Tests.Localisation;

public sealed class LocaleManagerTests
{
    [Fact]
    public void A_key_the_language_lacks_or_leaves_empty_takes_the_English_text_and_is_reported_once()
    {
        using var world = new GameWorld();
        LocaleManager.SetFallbackData("HELLO = Hello\nBYE = Goodbye\nPLAY = Play\nSPACER =");
        // Three ways to have no text here: BYE is absent, while PLAY and SPACER stand without an
        // equals sign and count as empty.
        LocaleManager.SetLocaleData("HELLO = Bonjour\nPLAY\nSPACER");

        // The lower-case key finds HELLO, so look-ups ignore case.
        Assert.Equal("Bonjour", LocaleManager.GetString("hello"));
        Assert.Equal("Goodbye", LocaleManager.GetString("BYE"));
        // The repeated look-up matters: if each miss were logged, the Assert.Single on 'BYE' below
        // would find two warnings.
        Assert.Equal("Goodbye", LocaleManager.GetString("BYE"));
        Assert.Equal("Play", LocaleManager.GetString("PLAY"));
        // SPACER is known but empty in both sets, so the result is the empty string; a key that
        // neither set knows, like NOWHERE, comes back as its own name.
        Assert.Equal("", LocaleManager.GetString("SPACER"));
        Assert.Equal("NOWHERE", LocaleManager.GetString("NOWHERE"));
        Assert.Single(world.Lines(LogLevel.Warning), l => l.Contains("'BYE'", StringComparison.Ordinal));
        Assert.Single(world.Lines(LogLevel.Warning), l => l.Contains("'PLAY'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_look_up_before_any_strings_shows_the_key_and_reports_it()
    {
        using var world = new GameWorld();
        var events = new AnalyticsEvents();
        // The recorder is attached before the look-up because the report is expected as an
        // analytics event, and an event sent earlier would be missed.
        events.RecordFrom(new GameObject(nameof(AnalyticCore)).AddComponent<AnalyticCore>());

        Assert.Equal("LOBBY_PLAY", LocaleManager.GetString("LOBBY_PLAY"));
        var (name, properties) = Assert.Single(events);
        Assert.Equal("Error", name);
        Assert.Equal("ErrorLoadingLocaleString :LOBBY_PLAY", properties["text"]);
    }

    /// <summary>
    /// "2.5" separates the two readers: GetInt can't take it and returns its default 7, while
    /// GetFloat returns 2.5. "many" fails both, and null leaves the data empty, so that the key
    /// itself is missing.
    /// </summary>
    [Theory]
    [InlineData("12", 12, 12f)]
    [InlineData("-3", -3, -3f)]
    [InlineData("2.5", 7, 2.5f)]
    [InlineData("many", 7, 1.5f)]
    [InlineData(null, 7, 1.5f)]
    public void Numbers_read_from_strings_fall_back_to_the_default(string? text, int expectedInt, float expectedFloat)
    {
        using var world = new GameWorld();
        LocaleManager.SetLocaleData(text == null ? "" : "N = " + text);

        Assert.Equal(expectedInt, LocaleManager.GetInt("N", 7));
        Assert.Equal(expectedFloat, LocaleManager.GetFloat("N", 1.5f));
    }

    [Fact]
    public void FormatString_fills_the_composite_format_and_leaves_a_broken_one_as_it_is()
    {
        using var world = new GameWorld();
        // BAD has an unclosed brace, which string.Format rejects with an exception; the raw text
        // must come back instead of that exception.
        LocaleManager.SetLocaleData("GOOD = {0} of {1}\nBAD = {0 of {1}");

        Assert.Equal("3 of 10", LocaleManager.FormatString("GOOD", [3, 10]));
        Assert.Equal("{0 of {1}", LocaleManager.FormatString("BAD", [3, 10]));
    }

    [Fact]
    public void Strings_loaded_from_a_URL_replace_the_current_ones_and_the_loader_goes()
    {
        using var world = new GameWorld();
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "fr_strings.txt");
        File.WriteAllText(file, "\uFEFFHELLO = Bonjour\r\n");
        LocaleManager.SetLocaleData("HELLO = Hello");
        var called = 0;

        LocaleManager.Load(file, () => called++);
        world.Runtime.RunUntil(() => called > 0, "the strings load");
        // Two more frames leave time for the loader object to be removed and would expose a second
        // callback.
        world.Runtime.RunFrames(2);

        Assert.Equal(1, called);
        Assert.Equal("Bonjour", LocaleManager.GetString("HELLO"));
        Assert.Null(GameObject.Find(LocaleManager.LoaderObjectName));
        Assert.Contains("[LocaleManager] strings loaded", world.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_failed_URL_load_keeps_the_strings_and_still_calls_back()
    {
        using var world = new GameWorld();
        LocaleManager.SetLocaleData("HELLO = Hello");
        var called = 0;

        // The callback must come on failure too, or a caller that waits for it would never go on.
        LocaleManager.Load(Path.Combine(world.DataDirectory, "missing_strings.txt"), () => called++);
        world.Runtime.RunUntil(() => called > 0, "the strings load");

        Assert.Equal(1, called);
        Assert.Equal("Hello", LocaleManager.GetString("HELLO"));
        Assert.Contains(world.Errors, l => l.StartsWith("[LocaleManager] Error loading locale strings: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// With x "3" and y "10", "XXX of YYY" becomes "3 of 10"; a null x is filled in as nothing,
    /// which leaves " of 10". An unknown key is shown as it is.
    /// </summary>
    [Theory]
    [InlineData("COUNT", "3", "10", "3 of 10")]
    [InlineData("  COUNT \t", "3", "10", "3 of 10")]
    [InlineData("COUNT", null, "10", " of 10")]
    [InlineData("ALL", "a", "b", "a-b-!")]
    [InlineData("UNKNOWN_KEY", "1", "2", "UNKNOWN_KEY")]
    public void A_localisable_text_fills_its_placeholders(string key, string? x, string? y, string expected)
    {
        using var world = new GameWorld();
        LocaleManager.SetLocaleData("COUNT = XXX of YYY\nALL = XXX-YYY-ZZZ");
        var text = UIFactory.CreateText(UIFactory.CreateCanvas("Canvas").Transform, "Label", "");
        var localizable = text.GameObject.AddComponent<LocalizableText>();
        // The fields are set before the frame runs, since the component fills the text during that
        // frame. It also writes the trimmed key back to value.
        localizable.value = key;
        localizable.addDataX = x;
        localizable.addDataY = y;
        localizable.addDataZ = "!";
        world.Runtime.RunFrames(1);

        Assert.Equal(expected, text.Text);
        Assert.Equal(key.Trim(), localizable.value);
    }

    [Fact]
    public void UpdateAll_shows_replaced_strings_in_every_live_text_and_forgets_destroyed_ones()
    {
        using var world = new GameWorld();
        LocaleManager.SetLocaleData("A = one\nB = two");
        var canvas = UIFactory.CreateCanvas("Canvas").Transform;
        var first = UIFactory.CreateText(canvas, "First", "");
        var second = UIFactory.CreateText(canvas, "Second", "");
        LocalizableText.Bind(first, "A");
        var gone = LocalizableText.Bind(second, "B");
        world.Runtime.RunFrames(1);
        // Only the component is destroyed, not the text it served, so "two" stays on screen while
        // UpdateAll changes the other text. The frame that follows lets the destruction take
        // effect before mInstances is counted.
        EngineObject.Destroy(gone);
        world.Runtime.RunFrames(1);

        LocaleManager.SetLocaleData("A = un\nB = deux");
        LocalizableText.UpdateAll();

        Assert.Equal("un", first.Text);
        Assert.Equal("two", second.Text);
        Assert.Single(LocalizableText.mInstances);
    }
}
