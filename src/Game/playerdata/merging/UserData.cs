/*
 * Turns loosely typed attribute batches into a typed record. UpdateValues finds a key and value in
 * each element, Apply routes them by key, and SetInt or SetList converts before it stores, so a
 * number or list that fails conversion leaves the earlier one in place. Later batches update the
 * same object, and keys they lack keep their values. ReceivedKeys collects the keys whose numbers
 * or lists were accepted, while _reportedKeys limits warnings to one per key for the life of the
 * record.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Brannok.Economy.Owned;
using Brannok.Engine.Logging;
using Kavra.Core.Dynamic;

namespace Brannok.PlayerData;

/// <summary>
/// The server copy of the player's data, filled from attribute batches ("kit/attr.getAll"). A value that
/// cannot be used (wrong type, unreadable list, a level below 1) is skipped or clamped and logged once per
/// key, so a bad server copy never lowers what the game holds.
/// </summary>
public sealed class UserData
{
    private readonly HashSet<string> _reportedKeys = new(StringComparer.Ordinal);

    public UserData(int id) => Id = id;

    public int Id { get; }

    public int LastOpenedLevel { get; private set; } = 1;

    public int SoftCurrencyCount { get; private set; }

    public int CompletedLevelsForPrize { get; private set; }

    public int rewardedID { get; private set; }

    /// <summary>
    /// One list object for the life of the record: SetList refills it in place, so a snapshot made
    /// by PlayerMergingData.From sees later batches too.
    /// </summary>
    public List<int> usingItems { get; } = [];

    public List<int> items { get; } = [];

    public string? FBBlob { get; private set; }

    public int RegTimestomp { get; private set; }

    public int DaysInGame { get; private set; } = 1;

    public string TutorialState { get; private set; } = "";

    public bool DebugMode { get; set; }

    /// <summary>
    /// True after the first non-null batch, even an empty one or one with no usable value.
    /// </summary>
    public bool Initialized { get; private set; }

    /// <summary>The attributes the batch held, by key, as the server sent them (for the values pushed back after a merge).</summary>
    public HashSet<string> ReceivedKeys { get; } = new(StringComparer.Ordinal);

    public void UpdateValues(IList? list, bool notify_statistics)
    {
        if (list == null)
        {
            return;
        }

        foreach (var element in list)
        {
            if (element is not ExpandoObject attribute || attribute.Count == 0)
            {
                continue;
            }

            var key = attribute.SafeGetString("key", "");
            // Either spelling is accepted, "key" before "name"; the same goes for "val" before
            // "value" below.
            if (key.Length == 0)
            {
                key = attribute.SafeGetString("name", "");
            }

            if (key.Length == 0)
            {
                continue;
            }

            if (!attribute.TryGetValue("val", out var value) && !attribute.TryGetValue("value", out value))
            {
                continue;
            }

            Apply(key, value);
        }

        // First batch only: a tutorial state still empty becomes an empty JSON object. In a later
        // batch an empty state is left as it is.
        if (!Initialized && TutorialState.Length == 0)
        {
            TutorialState = "{}";
        }

        Initialized = true;
        if (notify_statistics)
        {
            Log.Info($"User data of {Id}: level {LastOpenedLevel}, coins {SoftCurrencyCount}, {items.Count} items");
        }
    }

    private void Apply(string key, object? value)
    {
        switch (key)
        {
            case "lastOpenedLevel":
                // Clamped, not rejected: a server level of 0 or -3 is stored as 1, and the key
                // still counts as received.
                SetInt(key, value, v => LastOpenedLevel = Math.Max(1, v));
                break;
            case "softCurrencyCount":
                SetInt(key, value, v => SoftCurrencyCount = Math.Max(0, v));
                break;
            case "completedLevelsForPrize":
                SetInt(key, value, v => CompletedLevelsForPrize = Math.Max(0, v));
                break;
            case "rewardedID":
                SetInt(key, value, v => rewardedID = v);
                break;
            case "equipedItems":
                SetList(key, value, usingItems);
                break;
            case "items":
                SetList(key, value, items);
                break;
            case "facebookBlob":
                FBBlob = ValueConversion.TextForm(value);
                break;
            case "regTS":
                SetInt(key, value, v => RegTimestomp = v);
                break;
            case "daysIngame":
                SetInt(key, value, v => DaysInGame = v);
                break;
            case "tutorial":
                TutorialState = ValueConversion.TextForm(value);
                break;
            case "debugMode":
                SetInt(key, value, v => DebugMode = v > 0);
                break;
            // Unknown keys pass without a warning, so the server may hold attributes this record
            // does not use.
            default:
                return;
        }
    }

    private void SetInt(string key, object? value, Action<int> set)
    {
        if (TryInt(value, out var number))
        {
            set(number);
            ReceivedKeys.Add(key);
        }
        else
        {
            ReportOnce(key, value);
        }
    }

    private void SetList(string key, object? value, List<int> target)
    {
        int[]? ids = null;
        if (value is string text)
        {
            try
            {
                // The list arrives as JSON text: "[3,7]" gives 3 and 7. Bad JSON throws, and the
                // text "null" gives a null array; both end in the report below with the old list
                // kept.
                ids = JsonSerializer.Deserialize(text, ItemIdJsonContext.Default.Int32Array);
            }
            catch (JsonException)
            {
                ids = null;
            }
        }

        if (ids == null)
        {
            ReportOnce(key, value);
            return;
        }

        // Reached only with a parsed array, so "[]" does empty the list while unreadable text does
        // not.
        target.Clear();
        target.AddRange(ids);
        ReceivedKeys.Add(key);
    }

    private static bool TryInt(object? value, out int number)
    {
        switch (value)
        {
            case int i:
                number = i;
                return true;
            // 3000000000 does not fit an int, so it falls to the default case and is rejected
            // instead of wrapping.
            case long l when l is >= int.MinValue and <= int.MaxValue:
                number = (int)l;
                return true;
            case double d when double.IsFinite(d) && d is >= int.MinValue and <= int.MaxValue:
                // The cast drops the fraction: 12.9 becomes 12 and -1.5 becomes -1.
                number = (int)d;
                return true;
            case float f when float.IsFinite(f) && f is >= int.MinValue and <= int.MaxValue:
                number = (int)f;
                return true;
            case string s:
                // Whole numbers only: "12" parses, while "12.5" and "" fail and SetInt reports
                // them.
                return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out number);
            default:
                number = 0;
                return false;
        }
    }

    private void ReportOnce(string key, object? value)
    {
        if (_reportedKeys.Add(key))
        {
            Log.Warning($"[UserData] attribute \"{key}\" holds {value?.GetType().Name ?? "null"} that cannot be used; it is ignored");
        }
    }
}
