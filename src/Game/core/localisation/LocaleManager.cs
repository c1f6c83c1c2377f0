using System.Collections;
using System.Globalization;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.Web;
using Brannok.Services.Analytics;

namespace Brannok.Core.Localisation;

/// <summary>
/// The current language's strings and their look-up by key. A key the language lacks takes the English
/// text (reported once); a key no file has shows as itself, so a missing translation never blanks a text.
/// The strings are class-wide (one set per runtime); a component only runs loads from a URL.
/// </summary>
public sealed class LocaleManager : Component
{
    public const string LoaderObjectName = "LocaleLoader";

    private static readonly RuntimeLocal<LocaleState> s_state = new(_ => new LocaleState());

    /// <summary>The current language's strings; null until loaded.</summary>
    public static IniReader? mLocaleStrings => s_state.Value.Current;

    /// <summary>Raised after the strings were replaced, for texts that are not <see cref="LocalizableText"/> components.</summary>
    public static event Action StringsReplaced
    {
        add => s_state.Value.Replaced += value;
        remove => s_state.Value.Replaced -= value;
    }

    /// <summary>Parses <paramref name="text"/> and makes it the current strings.</summary>
    public static void SetLocaleData(string text)
    {
        var state = s_state.Value;
        state.Current = new IniReader(text);
        state.ReportedMissing.Clear();
        state.RaiseReplaced();
    }

    /// <summary>The strings that fill keys the current language lacks (the English ones).</summary>
    public static void SetFallbackData(string text) => s_state.Value.Fallback = new IniReader(text);

    /// <summary>The text of <paramref name="key"/>, or the key itself when no strings file has it.</summary>
    public static string GetString(string key)
    {
        key ??= "";
        if (s_state.Value.Current == null)
        {
            AnalyticCore.Instance?.CastError("ErrorLoadingLocaleString :" + key);
            return key;
        }

        return Lookup(key) ?? key;
    }

    /// <summary>The text of <paramref name="key"/> in the current strings, then the English ones; null when neither has it or nothing is loaded.</summary>
    public static string? Lookup(string key)
    {
        var state = s_state.Value;
        if (state.Current == null || string.IsNullOrEmpty(key))
        {
            return null;
        }

        var hasFallback = state.Fallback is { } fallback && fallback.HasKey(key);
        if (state.Current.HasKey(key))
        {
            // A translation left empty (a line broken to a bare key) shows the English text rather than a blank label.
            var text = state.Current.GetValue(key);
            if (text.Length != 0 || !hasFallback || state.Fallback!.GetValue(key).Length == 0)
            {
                return text;
            }
        }

        if (state.ReportedMissing.Add(key))
        {
            Log.Warning($"[LocaleManager] No text for key '{key}' in the current language");
        }

        return hasFallback ? state.Fallback!.GetValue(key) : null;
    }

    /// <summary>The composite formatting of the key's text with <paramref name="args"/>; the bare text when it is not a valid format.</summary>
    public static string FormatString(string key, object[] args)
    {
        var text = GetString(key);
        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, args);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    public static int GetInt(string key, int default_value)
        => int.TryParse(GetString(key), NumberStyles.Integer, CultureInfo.CurrentCulture, out var value) ? value : default_value;

    public static float GetFloat(string key, float default_value)
        => float.TryParse(GetString(key), NumberStyles.Float, CultureInfo.CurrentCulture, out var value) ? value : default_value;

    /// <summary>Loads a strings file from <paramref name="url"/> on a "LocaleLoader" object that goes when done.</summary>
    public static void Load(string url, Action? callback = null)
        => new GameObject(LoaderObjectName).AddComponent<LocaleManager>().DoLoad(url, callback);

    /// <summary>Loads a strings file from <paramref name="url"/>; a failed load keeps the current strings. The callback runs either way.</summary>
    public void DoLoad(string url, Action? callback = null) => StartRoutine(LoadRoutine(url, callback));

    private IEnumerator LoadRoutine(string url, Action? callback)
    {
        var request = WebRequest.Get(url);
        yield return request;
        if (request.Result != WebRequestResult.Success)
        {
            AnalyticCore.Instance?.CastError("ErrorLoadingLocaleStrings");
            Log.Error("[LocaleManager] Error loading locale strings: " + request.Error);
        }
        else
        {
            Log.Info("[LocaleManager] strings loader finished");
            SetLocaleData(request.Text);
            Log.Info("[LocaleManager] strings loaded");
        }

        callback?.Invoke();
        Destroy(GameObject);
    }
}
