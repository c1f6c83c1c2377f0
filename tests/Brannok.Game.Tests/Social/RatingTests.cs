/*
 * Drives the rating dialog through the real level scene, loaded at level four, and checks what
 * each answer leaves behind. A Rig puts a fake clock, the English strings and a recording link
 * opener into the runtime before the scene loads; the tests then tap buttons, or hide the popup,
 * and run frames so that the game reacts. Results are read from the recorded "Rate us" events, the
 * stored "rate" value, the review service and the opened links. The last test calls the address
 * builder directly and needs no rig.
 */
using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Level;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;
using Brannok.Services.Links;
using Brannok.Services.Rating;
using Microsoft.Extensions.Time.Testing;

namespace Brannok.Game.Tests.Social;

/// <summary>The rating prompt at the start of level four: the dialog's answers, what each stores, and when it may come again.</summary>
public sealed class RatingTests
{
    /// <summary>
    /// The fake clock stands at this moment until a test advances it; running frames moves only the
    /// engine's own virtual clock.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 12, 24, 18, 0, 0, TimeSpan.Zero);

    private sealed class Rig : IDisposable
    {
        public Rig(FakeTimeProvider clock, Func<Uri, bool>? mail = null)
        {
            // LevelRig calls this back after storing the level numbers but before it starts the
            // managers and loads the scene, so the dialog already meets the fake clock, strings
            // and opener when it first appears.
            Level = new LevelRig(currentLevel: 4, lastOpenedLevel: 4, world =>
            {
                StoreReview.For(world.Runtime).Clock = clock;
                using (world.Runtime.MakeCurrent())
                {
                    LocaleManager.SetLocaleData(StringsLoader.ReadStringsFile(StringsLoader.English)!);
                }

                // The link is recorded before the answer is given, so failed attempts are listed
                // too. Without a mail function each attempt reports false, as if no program had
                // opened.
                ExternalLinks.For(world.Runtime).Opener = uri =>
                {
                    Opened.Add(uri);
                    return mail?.Invoke(uri) ?? false;
                };
            });
            Level.Runtime.RunFrames(3);
        }

        public LevelRig Level { get; }

        public List<Uri> Opened { get; } = [];

        /// <summary>
        /// Null while the popup isn't visible, which is how the tests tell that it did not appear.
        /// </summary>
        public RateAppPopup? Dialog => PopupManager.For(Level.Runtime).GetVisible(RateAppPopup.POPUP_NAME)?.GetComponent<RateAppPopup>();

        /// <summary>
        /// The path is relative to the dialog's "Panel" object. The click must land on the button,
        /// and ten frames, one second of virtual time, then let the answer take effect.
        /// </summary>
        public void Tap(string path)
        {
            var button = Level.Find<RateAppPopup>().GameObject.FindChild("Panel/" + path)!.GetComponent<Button>()!;
            Assert.True(EventSystem.For(Level.Runtime).InjectClick(button));
            Level.Runtime.RunFrames(10);
        }

        public bool CanAskAgain() => InRuntime(() => StoreReview.For(Level.Runtime).CanRequestReview());

        public T InRuntime<T>(Func<T> action)
        {
            using var scope = Level.Runtime.MakeCurrent();
            return action();
        }

        public void Dispose() => Level.Dispose();
    }

    /// <summary>
    /// The stored value and the service's decision are separate: feedback stores 1 like "yes" and
    /// "no", yet leaves the service free to ask again.
    /// </summary>
    public static TheoryData<string, string, int, bool> Answers => new()
    {
        // the button, the result reported, "rate" stored by the level starter, whether the service may ask again a day later
        { "Question/" + RateAppPopup.RATE_BUTTON, "yes", 1, false },
        { "Question/" + RateAppPopup.REFUSE_BUTTON, "no", 1, false },
        { "Question/" + RateAppPopup.POSTPONE_BUTTON, "later", 0, true },
        { "Question/" + RateAppPopup.FEEDBACK_BUTTON, "feedback", 1, true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_is_reported_stored_and_decides_whether_the_dialog_may_come_again(string button, string result, int rate, bool mayAskAgain)
    {
        var clock = new FakeTimeProvider(Start);
        using var rig = new Rig(clock);
        Assert.NotNull(rig.Dialog);
        Assert.Single(rig.Level.Events, e => e.Name == "Rate us" && (string)e.Properties["result"] == "shown");

        rig.Tap(button);

        Assert.Equal(result, rig.Level.Events.Last(e => e.Name == "Rate us").Properties["result"]);
        // The default of -1 tells a stored 0, as expected for "later", from a value that was never
        // written.
        Assert.Equal(rate, rig.Level.World.GetPref(PrefsKeys.Rate, -1));
        Assert.False(rig.CanAskAgain());
        // Before this step the service refuses after every answer. Advancing by exactly the
        // interval shows that the limit is inclusive, and that a refusal remaining after it comes
        // from the answer itself.
        clock.Advance(StoreReview.MIN_INTERVAL);
        Assert.Equal(mayAskAgain, rig.CanAskAgain());
    }

    [Fact]
    public void Closing_the_dialog_unanswered_counts_as_later_and_it_is_not_shown_twice_in_a_day()
    {
        var clock = new FakeTimeProvider(Start);
        using var rig = new Rig(clock);
        // Hiding the popup through its manager presses no button, so the "later" reported below
        // comes from the closing alone.
        rig.InRuntime(() => PopupManager.For(rig.Level.Runtime).Hide(RateAppPopup.POPUP_NAME));
        rig.Level.Runtime.RunFrames(10);
        Assert.Equal("later", rig.Level.Events.Last(e => e.Name == "Rate us").Properties["result"]);

        rig.InRuntime(() =>
        {
            // Runs the starter's loading again with the fake clock unmoved, so no time has passed
            // since the first showing.
            rig.Level.Find<LevelStarter>().LoadScene();
            return 0;
        });
        rig.Level.Runtime.RunFrames(3);

        Assert.Null(rig.Dialog);
        Assert.Equal(1, rig.Level.Events.Count(e => e.Name == "Rate us" && (string)e.Properties["result"] == "shown"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Feedback_writes_to_the_support_address_or_shows_it_where_no_mail_program_opens(bool mailOpens)
    {
        using var rig = new Rig(new FakeTimeProvider(Start), _ => mailOpens);

        rig.Tap("Question/" + RateAppPopup.FEEDBACK_BUTTON);

        // Exactly one link is tried, whether or not it opens.
        var mailto = Assert.Single(rig.Opened);
        Assert.Equal("mailto", mailto.Scheme);
        // Uri splits a mailto address into user and host, so the two are joined again for the
        // comparison.
        Assert.Equal("feedback@brannok.example", mailto.UserInfo + "@" + mailto.Host);
        Assert.StartsWith("?subject=Brannok feedback&body=Hello", Uri.UnescapeDataString(mailto.Query), StringComparison.Ordinal);
        var address = rig.Dialog!._addressText!;
        Assert.Equal(!mailOpens, address.GameObject.ActiveSelf);
        if (!mailOpens)
        {
            Assert.Contains("feedback@brannok.example", address.Text, StringComparison.Ordinal);
            // The player is shown the bare address, without the link's query.
            Assert.DoesNotContain("subject", address.Text, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// An empty subject drops the body as well, so "Hello" vanishes in the first row, while an
    /// empty body only leaves out its own part. Values are escaped, so the "&amp;" in "Hi &amp;
    /// bye" becomes %26 and can't start a new field. An empty address gives an empty result.
    /// </summary>
    [Theory]
    [InlineData("help@example.org", "", "Hello", "help@example.org")]
    [InlineData("help@example.org", "Hi & bye", "", "help@example.org?subject=Hi%20%26%20bye")]
    [InlineData("help@example.org", "Hi", "a=b?", "help@example.org?subject=Hi&body=a%3Db%3F")]
    [InlineData("", "Hi", "Body", "")]
    public void The_support_address_carries_subject_and_body_only_with_a_subject(string email, string subject, string body, string expected)
        => Assert.Equal(expected, RateAppController.MailtoAddress(email, subject, body));
}
