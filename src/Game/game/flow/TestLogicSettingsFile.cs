/*
 * Turns an optional JSON file into a TestLogicSettings record. Load does the disk access and the
 * logging, and hands the text to Parse, which does no I/O and returns the settings together with a
 * list of problems. Parse starts from a record with the switches off and swaps it for a changed
 * copy through With for each accepted entry, so a bad entry costs just itself. The result takes
 * effect when its ApplyTo copies it onto a TestLogic.
 */
using System.Text.Json;
using Brannok.Engine.Content;
using Brannok.Engine.Logging;

namespace Brannok.Game.Flow;

/// <summary>
/// Reads the developer switches from "testlogic.json" in the data folder: one JSON object of booleans
/// named like the switches. A missing file means all switches off. Unknown names and values that are
/// not booleans are skipped and reported in one message; a file that is not a JSON object is reported
/// and all switches stay off. The file is never changed.
/// </summary>
public static class TestLogicSettingsFile
{
    public const string FileName = "testlogic.json";

    /// <summary>
    /// Serves both as the filter in Parse and as the help text in Load's log message. A new switch
    /// needs its name here and its own arm in With; with the name alone it would fall into With's
    /// last arm and set MoneyCheat.
    /// </summary>
    private static readonly string[] s_switchNames =
        [nameof(TestLogicSettings.InTestMode), nameof(TestLogicSettings.UnlockAllLevels), nameof(TestLogicSettings.AdTest),
         nameof(TestLogicSettings.LocalLoad), nameof(TestLogicSettings.NotUseBundles), nameof(TestLogicSettings.MoneyCheat)];

    public static TestLogicSettings Load(string dataDirectory, Logger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        var path = Path.Combine(dataDirectory, FileName);
        string text;
        try
        {
            // An absent file is a normal case and returns without a log entry. If the file
            // disappears between this check and the read, ReadAllText throws an IOException, which
            // the catch below turns into the defaults.
            if (!File.Exists(path))
            {
                return new TestLogicSettings();
            }

            text = File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            logger.Error($"Test settings '{path}' could not be read ({exception.Message}); all switches are off.");
            return new TestLogicSettings();
        }

        // Problems do not discard the good entries: {"AdTest": true, "Foo": 1} gives AdTest on and
        // one message about Foo.
        var (settings, problems) = Parse(text);
        if (problems.Count > 0)
        {
            logger.Error($"Test settings '{path}': {string.Join("; ", problems)}. "
                + $"Known switches (true/false): {string.Join(", ", s_switchNames)}; the others stay off.");
        }

        return settings;
    }

    /// <summary>The switches found in <paramref name="json"/> and what was wrong with the rest.</summary>
    public static (TestLogicSettings Settings, IReadOnlyList<string> Problems) Parse(string json)
    {
        var settings = new TestLogicSettings();
        var problems = new List<string>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException exception)
        {
            problems.Add($"not valid JSON ({exception.Message})");
            return (settings, problems);
        }

        // The entries are views into the document's memory, so they are read before it is
        // disposed; names, raw text and booleans leave this block as independent values.
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("expected one JSON object of switches");
                return (settings, problems);
            }

            // A repeated name is visited again, so the last boolean wins: {"AdTest": true,
            // "AdTest": false} ends with AdTest off. A later repeat that is not a boolean is
            // reported and leaves the earlier value in place.
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (!JsonText.TryName(entry, out var name))
                {
                    problems.Add("a switch name that is not valid text");
                }
                else if (!s_switchNames.Contains(name, StringComparer.Ordinal))
                {
                    // The comparison is ordinal, so "adtest" lands here as unknown.
                    problems.Add($"unknown switch \"{name}\"");
                }
                else if (entry.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    problems.Add($"\"{name}\" must be true or false, not {entry.Value.GetRawText()}");
                }
                else
                {
                    settings = With(settings, name, entry.Value.GetBoolean());
                }
            }
        }

        return (settings, problems);
    }

    /// <summary>
    /// Relies on Parse having checked the name against s_switchNames, since the last arm treats
    /// whatever remains as MoneyCheat.
    /// </summary>
    private static TestLogicSettings With(TestLogicSettings settings, string name, bool value) => name switch
    {
        nameof(TestLogicSettings.InTestMode) => settings with { InTestMode = value },
        nameof(TestLogicSettings.UnlockAllLevels) => settings with { UnlockAllLevels = value },
        nameof(TestLogicSettings.AdTest) => settings with { AdTest = value },
        nameof(TestLogicSettings.LocalLoad) => settings with { LocalLoad = value },
        nameof(TestLogicSettings.NotUseBundles) => settings with { NotUseBundles = value },
        _ => settings with { MoneyCheat = value },
    };
}
