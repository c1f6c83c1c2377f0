using System.Text;
using Brannok.Engine.Logging;

namespace Brannok.Services.Analytics;

/// <summary>
/// The game's product-analytics service: every event and user property change becomes a record in the
/// durable queue, and the queue goes to the backend in batches over HTTP while one is reachable. Records
/// leave the queue only once the server has accepted them; a failed send waits longer before the next try.
/// Called on the main thread; only the HTTP post runs off it.
/// </summary>
public sealed class ProductAnalytics : IAnalyticsSdk, IDisposable
{
    public const int BatchSize = 100;
    public const double SendInterval = 5;
    public const double MaxRetryInterval = 120;

    private readonly AnalyticsQueueFile _queue;
    private readonly IAnalyticsTransport _transport;
    private readonly Logger _logger;
    private readonly TimeProvider _clock;
    private readonly string _deviceId;
    private string _apiKey = "";
    private string _userId = "";
    private bool _logging;
    private bool _sessionEvents;
    private bool _sessionStarted;
    private double _nextSendAt;
    private double _retryInterval = SendInterval;
    private Task<bool>? _sending;
    private IReadOnlyList<string> _inFlight = [];

    public ProductAnalytics(AnalyticsQueueFile queue, IAnalyticsTransport transport, string deviceId, Logger logger, TimeProvider? clock = null)
    {
        _queue = queue;
        _transport = transport;
        _deviceId = deviceId;
        _logger = logger;
        _clock = clock ?? TimeProvider.System;
    }

    public AnalyticsQueueFile Queue => _queue;

    public bool IsInitialized => _apiKey.Length != 0;

    public string UserId => _userId;

    /// <summary>Where batches go; empty holds them in the queue.</summary>
    public string Url { get; set; } = "";

    public void Initialize(string apiKey, string? userId = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(apiKey);
        _apiKey = apiKey;
        _userId = userId ?? "";
        if (_sessionEvents && !_sessionStarted)
        {
            _sessionStarted = true;
            LogEvent("session start");
        }
    }

    public void EnableSessionEvents() => _sessionEvents = true;

    public void EnableLogging() => _logging = true;

    public void SetUserId(string userId) => _userId = userId ?? "";

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>>? properties = null)
    {
        if (_logging)
        {
            _logger.Info(properties == null
                ? $"[Analytics] {name}"
                : $"[Analytics] {name} {{{string.Join(", ", properties.Select(p => $"{p.Key}: {p.Value}"))}}}");
        }

        _queue.Append(AnalyticsRecords.Event(name, properties, _userId, _deviceId, _clock.GetUtcNow()));
    }

    public void SetUserProperty(string name, int value) => UserProperty("set", name, value);

    public void SetUserProperty(string name, string value) => UserProperty("set", name, value);

    public void AddToUserProperty(string name, int amount) => UserProperty("add", name, amount);

    /// <summary>Ends the use of the game: the session's end goes into the queue.</summary>
    public void EndSession()
    {
        if (_sessionStarted)
        {
            _sessionStarted = false;
            LogEvent("session end");
        }
    }

    /// <summary>Once a frame: applies a finished send and starts the next one when one is due (<paramref name="now"/> in seconds).</summary>
    public void Pump(double now)
    {
        if (_sending is { IsCompleted: true } done)
        {
            var accepted = done.IsCompletedSuccessfully && done.Result;
            _sending = null;
            if (accepted)
            {
                _queue.Remove(_inFlight);
                _retryInterval = SendInterval;
                // A full batch means a backlog: the next one goes at once.
                _nextSendAt = _inFlight.Count == BatchSize && _queue.Count > 0 ? now : now + SendInterval;
            }
            else
            {
                _retryInterval = Math.Min(_retryInterval * 2, MaxRetryInterval);
                _nextSendAt = now + _retryInterval;
            }

            _inFlight = [];
        }

        if (_sending != null || !IsInitialized || Url.Length == 0 || _queue.Count == 0 || now < _nextSendAt)
        {
            return;
        }

        _inFlight = _queue.Peek(BatchSize);
        var body = Batch(_inFlight);
        _sending = _transport.PostAsync(Url, body);
    }

    /// <summary>True while a batch is on its way.</summary>
    public bool IsSending => _sending != null;

    public void Dispose() => EndSession();

    private void UserProperty(string operation, string name, object value)
    {
        if (_logging)
        {
            _logger.Info($"[Analytics] User property {name} {(operation == "add" ? "+=" : "=")} {value}");
        }

        _queue.Append(AnalyticsRecords.UserProperty(operation, name, value, _userId, _deviceId, _clock.GetUtcNow()));
    }

    private string Batch(IReadOnlyList<string> records)
    {
        var body = new StringBuilder();
        body.Append("{\"apiKey\":\"").Append(System.Text.Json.JsonEncodedText.Encode(_apiKey).ToString()).Append('"')
            .Append(",\"dropped\":").Append(_queue.Dropped.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Append(",\"records\":[");
        for (var i = 0; i < records.Count; i++)
        {
            body.Append(i == 0 ? "" : ",").Append(records[i]);
        }

        return body.Append("]}").ToString();
    }
}
