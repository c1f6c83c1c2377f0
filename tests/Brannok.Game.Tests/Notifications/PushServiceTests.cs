/*
 * Checks what PushService does with an incoming message: show a banner, report it to analytics, or
 * refuse it. The constructor builds the same start for each test, with an event recorder, a
 * PushManager and its service, and one frame in which the manager sets the service up. Tests then
 * pass a message to Receive and run a frame before looking at the banner.
 */
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Tests.Support;
using Brannok.Services.Analytics;
using Brannok.Services.Notifications;
using Kavra.Core.Dynamic;

namespace Brannok.Game.Tests.Notifications;

public sealed class PushServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so world, events and service aren't
    /// shared between tests.
    /// </summary>
    private readonly GameWorld _world = new();
    private readonly AnalyticsEvents _events = [];
    private readonly PushService _service;

    public PushServiceTests()
    {
        _events.RecordFrom(new GameObject(nameof(AnalyticCore)).AddComponent<AnalyticCore>());
        var host = new GameObject(nameof(PushManager));
        _service = host.AddComponent<PushService>();
        // The service has to be assigned before the frame below, in which the manager initialises
        // it.
        host.AddComponent<PushManager>().service = _service;
        _world.Runtime.RunFrames(1);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The "extra" entry goes into each message built here, so an unknown field must not stop a
    /// push.
    /// </summary>
    private static ExpandoObject Push(string title, string body, ExpandoObject? data = null, string type = PushService.MessageType)
        => new() { ["type"] = type, ["title"] = title, ["body"] = body, ["data"] = data ?? new ExpandoObject(), ["extra"] = "ignored" };

    /// <summary>
    /// Works only while a banner is up; without one the look-up yields null and the call throws.
    /// </summary>
    private string BannerText(string child) => GameObject.Find(PushBanner.ObjectName)!.FindChild("Card/" + child)!.GetComponent<UIText>()!.Text;

    [Fact]
    public void The_manager_starts_the_service_with_its_settings()
    {
        Assert.True(_service.IsInitialized);
        Assert.Equal(PushBuildSettings.AppId, _service.AppId);
        Assert.Equal(new PushSettings(AutoPrompt: false, InAppLaunchUrls: false), _service.Settings);
        Assert.Equal(PushDisplay.Notification, _service.InFocusDisplay);
    }

    [Fact]
    public void A_push_shows_a_banner_and_is_reported_with_its_data()
    {
        Assert.True(_service.Receive(Push("New level!", "Level 17 is here.", new ExpandoObject { ["level"] = 17, ["from"] = "ops" })));
        _world.Runtime.RunFrames(1);

        Assert.Equal("New level!", BannerText("Title"));
        Assert.Equal("Level 17 is here.", BannerText("Body"));
        var properties = Assert.Single(_events, e => e.Name == "Notify received").Properties;
        // The data is reported as one string of key=value pairs, here in the order they were
        // added.
        Assert.Equal(("push", "{level=17,from=ops}"), (properties["type"], properties["payload"]));

        // The two extra frames cover the part of a frame lost in the cast and the removal of the
        // banner.
        _world.Runtime.RunFrames((int)(PushBanner.ShowSeconds / _world.Clock.FrameStep) + 2);
        Assert.Null(GameObject.Find(PushBanner.ObjectName));
    }

    [Fact]
    public void Oversized_texts_are_cut_and_control_characters_dropped()
    {
        var data = new ExpandoObject();
        // Five entries over the limit. Neither keys nor values contain "=", so counting that sign
        // in the payload counts the entries kept.
        for (var i = 0; i < PushService.MaxDataEntries + 5; i++)
        {
            data["k" + i] = new string('v', 500);
        }

        _service.Receive(Push(new string('T', 1000) + "\u0007", "line\u0000one\nline two", data));
        _world.Runtime.RunFrames(1);

        Assert.Equal(PushService.MaxTitleLength, BannerText("Title").Length);
        Assert.Equal("lineone\nline two", BannerText("Body"));
        var payload = (string)_events.Single(e => e.Name == "Notify received").Properties["payload"];
        Assert.Equal(PushService.MaxDataEntries, payload.Count(c => c == '='));
    }

    [Fact]
    public void Other_messages_are_not_pushes()
    {
        // A foreign type, a null message and a message without a type are each answered with false
        // instead of an exception.
        Assert.False(_service.Receive(Push("t", "b", type: "kit/attr.set")));
        Assert.False(_service.Receive(null));
        Assert.False(_service.Receive(new ExpandoObject { ["title"] = "no type" }));

        Assert.Null(GameObject.Find(PushBanner.ObjectName));
        Assert.DoesNotContain(_events, e => e.Name == "Notify received");
    }
}
