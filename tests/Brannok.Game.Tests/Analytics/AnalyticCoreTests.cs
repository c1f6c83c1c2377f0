/*
 * Checks what AnalyticCore sends for each of its event methods, which user properties it sets and
 * what reaches the queue file on disk. The constructor fills the preferences, adds the store and
 * the reporter as components, attaches a recorder and runs one frame. Tests then call a method on
 * the reporter and compare the recorded name and properties, or reopen the queue to read the
 * stored record.
 */
using Brannok.Engine;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;
using Brannok.Services.Analytics;

namespace Brannok.Game.Tests.Analytics;

public sealed class AnalyticCoreTests : IDisposable
{
    /// <summary>
    /// The tail expected on most events. Its values are those the constructor writes to the
    /// preferences, so the two have to be changed together.
    /// </summary>
    private const string Common = "day=5, installDate=2026-12-01, levelBest=7";

    private readonly GameWorld _world = new();
    private readonly AnalyticsEvents _events = [];
    private readonly AnalyticCore _analytics;

    public AnalyticCoreTests()
    {
        _world.SetPref(PrefsKeys.Day, 5);
        _world.Store.SetString(PrefsStore.LivePrefix + PrefsKeys.InstallDate, "2026-12-01");
        _world.SetPref(PrefsKeys.LastOpenedLevel, 7);
        // Shows up as version=3, and only on "Level start", after the common properties.
        _world.SetPref(PrefsKeys.LocalImagesVersion, 3);
        new GameObject(nameof(PrefsStore)).AddComponent<PrefsStore>();
        _analytics = new GameObject(nameof(AnalyticCore)).AddComponent<AnalyticCore>();
        // Attached before the first frame, so whatever is sent while the reporter starts is
        // recorded too. Tests that look at particular events therefore clear the list first.
        _events.RecordFrom(_analytics);
        _world.Runtime.RunFrames(1);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>An event method, the event name it sends and its properties in order ("" for an event without any).</summary>
    public static TheoryData<string, Action<AnalyticCore>, string, string> Events() => new()
    {
        { "register", a => a.CastServerRegister("fail"), "Server register", "result=fail, " + Common },
        { "connect", a => a.CastServerConnect("success"), "Server connect", "result=success, " + Common },
        { "login", a => a.CastServerLogin("success", "n/a"), "Server login", "result=success, type=n/a, " + Common },
        { "disconnect", a => a.CastServerDisconnect(), "Server disconnect", "" },
        { "app", a => a.CastAppStarrted(), "App started", "" },
        { "policy", a => a.CastPolicyShown(), "Terms and Conditions", "" },
        { "coins in", a => a.CastCurrencyIncreased("LevelWinDefault", 50), "Currency increased", "location=LevelWinDefault, value=50, " + Common },
        { "coins out", a => a.CastCurrencyDecreased("location", 150), "Currency decreased", "location=location, value=150, " + Common },
        { "bought", a => a.CastItemBought(12, "skinHead", 150, 7), "Currency decreased", "id=12, groupId=skinHead, price=150, level=7, " + Common },
        { "start", a => a.CastLevelStart(4), "Level start", "level=4, " + Common + ", version=3" },
        { "win", a => a.CastLevelFinish("WIN", 4, 100, 31), "Level finish", "result=WIN, level=4, progress=100, time=31, " + Common },
        { "break", a => a.CastLevelFinish("BREAK", 4, 66, 12), "Level finish", "result=BREAK, level=4, progress=66, time=12, " + Common },
        { "fail", a => a.CastLevelFail(4, 2), "Level fail", "level=4, stage=2, " + Common },
        { "window", a => a.CastWindowShown("settingsPopUp"), "Window shown", "type=settingsPopUp, " + Common },
        { "interstitial", a => a.CastAdShown("INTERSTITIAL", "", 5, 0, "start"), "Ad shown", "type=INTERSTITIAL, level=5, result=, " + Common },
        { "rewarded", a => a.CastAdShown("REWARDED", "cancel", 4, 2, "fail"), "Ad shown", "type=REWARDED, level=4, result=cancel, " + Common },
        { "social", a => a.CastSocialNetworklogin("facebook", "cancel"), "Social network login", "name=facebook, result=cancel, " + Common },
        { "rate", a => a.CastRateUs("later"), "Rate us", "result=later, " + Common },
        { "push", a => a.NotifyReceived("push", "{a=1,b=2}"), "Notify received", "type=push, payload={a=1,b=2}, " + Common },
        { "local", a => a.NotifyReceived("local", "7"), "Notify received", "type=local, payload=7, " + Common },
        { "profile", a => a.CastChangeUser("u-2"), "Change profile", "toUser=u-2, " + Common },
    };

    /// <summary>
    /// The order of arguments is not the order of properties. CastAdShown("REWARDED", "cancel", 4,
    /// 2, "fail") is expected as type, level, result, and its last two arguments appear in no
    /// property.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_carries_its_properties_in_order_then_the_common_ones(string what, Action<AnalyticCore> cast, string name, string properties)
    {
        _events.Clear();

        cast(_analytics);

        // Fails unless the call sent exactly one event.
        var (sent, map) = Assert.Single(_events);
        // Both sides become one string, such as "rate: Rate us {result=later, day=5, ...}", so a
        // wrong name, value or order shows in a single comparison. The label in front only tells
        // which row failed.
        Assert.Equal($"{what}: {name} {{{properties}}}", $"{what}: {sent} {{{string.Join(", ", map.Select(p => $"{p.Key}={p.Value}"))}}}");
    }

    [Fact]
    public void Before_the_first_attribute_update_events_carry_day_0_and_no_install_date()
    {
        // The keys are deleted after the reporter has started, yet the event below shows the
        // fallbacks 0 and "n/a". The common values are thus looked up when an event is sent, not
        // remembered from the start.
        _world.Store.DeleteKey(PrefsStore.LivePrefix + PrefsKeys.Day);
        _world.Store.DeleteKey(PrefsStore.LivePrefix + PrefsKeys.InstallDate);
        _events.Clear();

        _analytics.CastRateUs("shown");

        Assert.Equal(0, _events[0].Properties["day"]);
        Assert.Equal("n/a", _events[0].Properties["installDate"]);
    }

    [Fact]
    public void Refreshing_the_fields_sets_the_user_properties_and_adds_the_won_games()
    {
        var set = new List<string>();
        var added = new List<string>();
        // Set and added properties arrive through separate events. A set overwrites the value,
        // while an addition is an amount, so the lists are kept apart.
        _analytics.UserPropertySet += (name, value) => set.Add($"{name}={value}");
        _analytics.UserPropertyAdded += (name, value) => added.Add($"{name}+{value}");

        _analytics.RefreshFields(7);

        Assert.Equal(["day=5", "installDate=2026-12-01", "locale=English", "dev=False", "levelBest=7"], set);
        // The argument and the stored last opened level are both 7, and the amount is one less:
        // with level 7 open, six games have been won.
        Assert.Equal(["gamesWon+6"], added);
    }

    [Fact]
    public void A_second_reporter_goes_and_the_first_stays_the_instance()
    {
        var second = new GameObject("Second").AddComponent<AnalyticCore>();
        // The surplus component is checked only after a frame, by which time it must have
        // destroyed itself.
        _world.Runtime.RunFrames(1);

        Assert.True(second.IsDestroyed);
        Assert.Same(_analytics, AnalyticCore.Instance);
    }

    [Fact]
    public void Events_go_into_the_queue_file_with_the_stored_user_id()
    {
        // The id has to be in the store before SetUserId is called, so that the events that follow
        // carry it.
        _world.Store.SetString(PrefsStore.LivePrefix + PrefsKeys.Id, "user-42");
        _analytics.SetUserId();

        _analytics.CastLevelStart(4);

        // A second queue object on the same directory reads what was really written to disk.
        // Earlier records may be in the file, so only the last one is examined.
        var queue = new AnalyticsQueueFile(_world.DataDirectory, _world.Logger);
        var last = queue.Peek(queue.Count)[^1];
        Assert.Contains("\"name\":\"Level start\"", last, StringComparison.Ordinal);
        Assert.Contains("\"userId\":\"user-42\"", last, StringComparison.Ordinal);
        Assert.Contains("\"version\":3", last, StringComparison.Ordinal);
    }
}
