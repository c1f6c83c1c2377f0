using System.Text.Json;
using System.Text.Json.Serialization;
using Brannok.Engine.Logging;

namespace Brannok.Services.Ads;

/// <summary>
/// How the local advert service behaves: whether loads find an advert, how long loading and adverts
/// take. Read from <see cref="FileName"/> in the data folder when present; tests set the properties.
/// </summary>
public sealed class AdServiceSettings
{
    public const string FileName = "ads.json";

    /// <summary>True: every load finds an advert; false: every load fails with no fill.</summary>
    public bool Fill { get; set; } = true;

    /// <summary>Seconds a load takes before it reports.</summary>
    public double LoadSeconds { get; set; } = 0.5;

    /// <summary>Seconds an advert plays.</summary>
    public double AdSeconds { get; set; } = 5;

    /// <summary>Seconds before an interstitial may be closed (never later than its end).</summary>
    public double InterstitialSkipSeconds { get; set; } = 3;

    /// <summary>Seconds a finished advert stays up before it closes itself.</summary>
    public double CloseAfterEndSeconds { get; set; } = 4;

    /// <summary>The settings of the data folder's file, or the defaults when it is absent or unreadable (logged).</summary>
    public static AdServiceSettings Load(string? dataDirectory, Logger logger)
    {
        if (dataDirectory is null)
        {
            return new AdServiceSettings();
        }

        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
        {
            return new AdServiceSettings();
        }

        try
        {
            var settings = JsonSerializer.Deserialize(File.ReadAllText(path), AdServiceSettingsJsonContext.Default.AdServiceSettings)
                ?? throw new JsonException("the file holds null");
            settings.Validate();
            return settings;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            logger.Error($"Advert settings '{path}' are not usable ({exception.Message}); using the defaults.");
            return new AdServiceSettings();
        }
    }

    /// <summary>Throws <see cref="ArgumentException"/> when a duration is negative or not a number.</summary>
    public void Validate()
    {
        Check(LoadSeconds, nameof(LoadSeconds));
        Check(AdSeconds, nameof(AdSeconds));
        Check(InterstitialSkipSeconds, nameof(InterstitialSkipSeconds));
        Check(CloseAfterEndSeconds, nameof(CloseAfterEndSeconds));
    }

    private static void Check(double seconds, string name)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds))
        {
            throw new ArgumentException($"{name} must be a finite number of seconds, not {seconds}.", name);
        }
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AdServiceSettings))]
internal sealed partial class AdServiceSettingsJsonContext : JsonSerializerContext;
