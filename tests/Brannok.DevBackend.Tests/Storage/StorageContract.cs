/*
 * Holds the tests that run against whichever engine a derived class opens, through the account,
 * attribute and leaderboard stores. Storage is opened on first use and kept for the whole test,
 * while Reopen gives a second engine over the same data to show what was really stored. The stores
 * take their time from Clock, which moves only when a test advances it. Several tests write from
 * many threads or inside Storage.Together to pin down which writes succeed or fail as a unit.
 */
using Brannok.DevBackend.Accounts;
using Brannok.DevBackend.Attributes;
using Brannok.DevBackend.Leaderboards;
using Brannok.DevBackend.Storage;
using Kavra.Core.Haxe;
using Microsoft.Extensions.Time.Testing;

namespace Brannok.DevBackend.Tests.Storage;

/// <summary>
/// What every storage engine must do the same: the stores over it, run once per engine by the
/// classes that say how to open one.
/// </summary>
public abstract class StorageContract : IDisposable
{
    /// <summary>
    /// Opening is put off until the test body asks for it. The derived class is fully constructed
    /// by then, and a skip raised while opening happens inside the test instead of in the
    /// constructor.
    /// </summary>
    private readonly Lazy<StorageEngine> _storage;

    protected StorageContract() => _storage = new Lazy<StorageEngine>(OpenStorage);

    /// <summary>
    /// The start date is arbitrary but fixed, so expiry and ranking by time do not depend on how
    /// fast a test runs.
    /// </summary>
    protected FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 24, 18, 0, 0, TimeSpan.Zero));

    protected StorageEngine Storage => _storage.Value;

    /// <summary>A new, empty, migrated storage; the same one again on every call within a test.</summary>
    protected abstract StorageEngine OpenStorage();

    /// <summary>The storage opened afresh over the same data, as after a restart.</summary>
    protected abstract StorageEngine Reopen();

    public virtual void Dispose()
    {
        // Reading Value on an unused Lazy would open a storage only to close it, and would raise
        // the skip again where no server is set.
        if (_storage.IsValueCreated)
        {
            _storage.Value.Dispose();
        }
        GC.SuppressFinalize(this);
    }

    [SkippableFact]
    public void Migrating_again_changes_nothing_and_data_survives_a_reopen()
    {
        var accounts = new AccountStore(Storage, Clock);
        var account = accounts.Register("kept");
        Storage.Migrate();
        Storage.Migrate();

        // The first engine is still open here, so the data must be visible to a second one without
        // a clean shutdown.
        using var again = Reopen();
        Assert.Equal(Schema.Latest, again.SchemaVersion());
        Assert.Equal("kept", new AccountStore(again, Clock).FindUser(account.UserId)?.Name);
    }

    [SkippableFact]
    public void Device_logins_and_tokens_check_out_only_for_their_own_user_and_time()
    {
        var accounts = new AccountStore(Storage, Clock);
        var me = accounts.Register("me");
        var other = accounts.Register("other");
        var token = accounts.IssueLoginToken(me.UserId);

        Assert.Equal(me.UserId, accounts.VerifyDevice(me.Uid, me.Password, out var known));
        Assert.True(known);
        // The out value tells whether the uid exists, apart from whether the password fits: a
        // wrong password gives null with true, an unknown uid null with false.
        Assert.Null(accounts.VerifyDevice(me.Uid, other.Password, out known));
        Assert.True(known);
        Assert.Null(accounts.VerifyDevice("no-such-uid", me.Password, out known));
        Assert.False(known);
        Assert.Equal(TokenCheck.Valid, accounts.CheckLoginToken(me.UserId, token));
        // The same token gives three outcomes: valid for its owner, refused for another existing
        // user, and NoSuchUser for an id that does not exist.
        Assert.Equal(TokenCheck.Refused, accounts.CheckLoginToken(other.UserId, token));
        Assert.Equal(TokenCheck.NoSuchUser, accounts.CheckLoginToken(9999, token));
        // At exactly the lifetime the token has already expired.
        Clock.Advance(AccountStore.LOGIN_TOKEN_LIFETIME);
        Assert.Equal(TokenCheck.Refused, accounts.CheckLoginToken(me.UserId, token));
    }

    [SkippableFact]
    public void A_restore_token_adds_one_device_login_to_its_user()
    {
        var accounts = new AccountStore(Storage, Clock);
        var me = accounts.Register("me");
        var token = accounts.IssueRestoreToken(me.UserId);

        // Claiming creates a further uid and password for the same user and uses the token up, so
        // the second claim below gives null.
        var restored = accounts.ClaimRestoreToken(token);

        Assert.Equal(me.UserId, restored?.UserId);
        Assert.Equal(me.UserId, accounts.VerifyDevice(restored!.Uid, restored.Password, out _));
        Assert.Null(accounts.ClaimRestoreToken(token));
    }

    /// <summary>
    /// The rows hold what could break if a key or value were pasted into SQL or cut short:
    /// statement fragments, NUL and control characters, quotes and backslashes in a nested value,
    /// and text outside ASCII.
    /// </summary>
    public static TheoryData<string, object?> Literals => new()
    {
        { "'; DROP TABLE user_attributes; --", "x'); DELETE FROM users; --" },
        { "nul\u0000key\u0001\u001f", "nul\u0000value\r\n" },
        { "\"quoted\" \\ back", new List<object?> { "'", "\"", null, 1.5, new Kavra.Core.Dynamic.ExpandoObject { ["k"] = "v" } } },
        { "ключ 🎲", "✓" },
    };

    [SkippableTheory]
    [MemberData(nameof(Literals))]
    public void Keys_and_values_are_stored_literally(string key, object? value)
    {
        var accounts = new AccountStore(Storage, Clock);
        var attributes = new AttributeStore(Storage, Clock);
        var user = accounts.Register("literal").UserId;

        attributes.Set(user, key, value);

        // Both sides are serialized before comparing, so nested lists and objects are compared by
        // content and not by reference.
        Assert.Equal(HaxeSerializer.Run(value), HaxeSerializer.Run(attributes.Get(user, key, out var found)));
        Assert.True(found);
        var listed = Assert.Single(attributes.GetAll(user));
        Assert.Equal(key, listed.Key);
    }

    [SkippableFact]
    public void A_refused_step_rolls_the_whole_write_back()
    {
        var attributes = new AttributeStore(Storage, Clock);
        var user = new AccountStore(Storage, Clock).Register("atomic").UserId;
        attributes.Set(user, "text", "not a number");

        // The first change is valid and the second fails because "text" holds no number; "first"
        // must therefore not be stored either.
        var refusal = Assert.Throws<AttributeException>(() => attributes.Apply(user,
            [new AttributeChange("first", AttributeChange.SET, 1), new AttributeChange("text", AttributeChange.INC, 1)]));

        Assert.Equal(AttributeStore.ERROR_NOT_A_NUMBER, refusal.ErrorCode);
        Assert.Equal(["text"], attributes.GetAll(user).Select(a => a.Key));
    }

    [SkippableFact]
    public void Oversized_values_and_keys_and_a_player_past_the_quota_are_refused_without_a_trace()
    {
        var attributes = new AttributeStore(Storage, Clock);
        var user = new AccountStore(Storage, Clock).Register("big").UserId;
        // Two strings of this length fit the quota; a third, together with what is counted beside
        // the characters, goes over it.
        var third = new string('x', AttributeStore.MAX_TOTAL_BYTES / 3);

        // A string of exactly MAX_VALUE_BYTES characters is already too large, so the usable
        // length is below the constant. The key is refused at one byte over its limit.
        var tooLarge = Assert.Throws<AttributeException>(() => attributes.Set(user, "big", new string('x', AttributeStore.MAX_VALUE_BYTES)));
        var tooLong = Assert.Throws<AttributeException>(() => attributes.Set(user, new string('k', AttributeStore.MAX_KEY_BYTES + 1), 1));
        attributes.Set(user, "a", third);
        attributes.Set(user, "b", third);
        var overQuota = Assert.Throws<AttributeException>(() => attributes.Set(user, "c", third));
        // Overwriting "a" with a short text gives its space back, so the write of "c" that was
        // just refused now fits.
        attributes.Set(user, "a", "small again");
        attributes.Set(user, "c", third);

        Assert.Equal((AttributeStore.ERROR_VALUE_TOO_LARGE, AttributeStore.ERROR_KEY_TOO_LONG, AttributeStore.ERROR_QUOTA_EXCEEDED), (tooLarge.ErrorCode, tooLong.ErrorCode, overQuota.ErrorCode));
        Assert.Equal(["a", "b", "c"], attributes.GetAll(user).Select(a => a.Key));
    }

    [SkippableFact]
    public async Task Refused_writes_among_concurrent_ones_fail_alone()
    {
        var attributes = new AttributeStore(Storage, Clock);
        var user = new AccountStore(Storage, Clock).Register("mixed").UserId;
        attributes.Set(user, "text", "not a number");

        var outcomes = await Task.WhenAll(Enumerable.Range(0, 64).Select(i => Task.Run(() =>
        {
            try
            {
                // Every fourth task sends a valid change followed by a failing one: of 64 tasks 16
                // are refused and 48 kept. A refusal must not touch the writes of other tasks,
                // even if the engine commits them together.
                attributes.Apply(user, i % 4 == 0
                    ? [new AttributeChange("refused" + i, AttributeChange.SET, i), new AttributeChange("text", AttributeChange.INC, 1)]
                    : [new AttributeChange("kept" + i, AttributeChange.SET, i)]);
                return "kept";
            }
            catch (AttributeException e)
            {
                return e.ErrorCode;
            }
        })));

        Assert.Equal(16, outcomes.Count(o => o == AttributeStore.ERROR_NOT_A_NUMBER));
        var keys = attributes.GetAll(user).Select(a => a.Key).ToList();
        Assert.Equal(48, keys.Count(k => k.StartsWith("kept", StringComparison.Ordinal)));
        // The SET that came before the failing INC must be rolled back in each refused task.
        Assert.DoesNotContain(keys, k => k.StartsWith("refused", StringComparison.Ordinal));
        Assert.Equal("not a number", attributes.Get(user, "text", out _));
    }

    [SkippableFact]
    public async Task Writes_sharing_one_commit_see_each_other_and_a_refused_one_undoes_only_itself()
    {
        var attributes = new AttributeStore(Storage, Clock);
        var user = new AccountStore(Storage, Clock).Register("together").UserId;
        attributes.Set(user, "text", "not a number");
        Task? elsewhere = null;
        object? seen = null;
        AttributeException? refusal = null;

        // Inside the callback "a" becomes 1 and then 3, and the read sees 3 before anything is
        // committed. The refused Apply loses only its own changes, so the commit still succeeds
        // and includes "b".
        var committed = Storage.Together(() =>
        {
            attributes.Set(user, "a", 1);
            attributes.Add(user, "a", 2);
            seen = attributes.Get(user, "a", out _);
            refusal = Assert.Throws<AttributeException>(() => attributes.Apply(user,
                [new AttributeChange("refused", AttributeChange.SET, 1), new AttributeChange("text", AttributeChange.INC, 1)]));
            // Another thread's write waits for this commit instead of joining it or blocking it for good.
            elsewhere = Task.Run(() => attributes.Set(user, "other", true));
            attributes.Set(user, "b", "after the refusal");
        });
        // Awaited only after Together has returned. Waiting inside the callback would deadlock,
        // because that write is itself waiting for the commit to end.
        await elsewhere!;

        Assert.True(committed);
        Assert.Equal(3, seen);
        Assert.Equal(AttributeStore.ERROR_NOT_A_NUMBER, refusal?.ErrorCode);
        using var again = Reopen();
        var stored = new AttributeStore(again, Clock).GetAll(user).Select(a => (a.Key, a.Value)).ToList();
        // The list comes back ordered by key. It holds the other thread's write and nothing of the
        // refused one.
        Assert.Equal([("a", (object?)3), ("b", "after the refusal"), ("other", true), ("text", "not a number")], stored);
    }

    [SkippableFact]
    public async Task Concurrent_increments_of_a_new_attribute_all_count()
    {
        // Eight tasks adding 20 times each must give 160; reading and writing back in separate
        // steps would lose some. The attribute does not exist at first, so creating it is part of
        // the race.
        var attributes = new AttributeStore(Storage, Clock);
        var user = new AccountStore(Storage, Clock).Register("counter").UserId;

        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                attributes.Add(user, "hits", 1);
            }
        })));

        Assert.Equal(160, attributes.Get(user, "hits", out _));
    }

    [SkippableFact]
    public void Leaderboard_places_rank_by_score_then_by_who_got_there_first()
    {
        var accounts = new AccountStore(Storage, Clock);
        var board = new LeaderboardStore(Storage, Clock);
        var ids = new[] { "a", "b", "c" }.Select(name => accounts.Register(name).UserId).ToArray();
        // The first and third user both score 5, one second apart, so the earlier one ranks
        // higher: 7.5 is place 1, the first 5 place 2 and the later 5 place 3.
        board.Record("b", 0, ids[0], 5);
        Clock.Advance(TimeSpan.FromSeconds(1));
        board.Record("b", 0, ids[1], 7.5);
        board.Record("b", 0, ids[2], 5);
        // The second argument separates the rankings: this 100 leaves the third user in place 3
        // under 0 and is the only entry under 1.
        board.Record("b", 1, ids[2], 100);

        Assert.Equal([(ids[1], 1), (ids[0], 2), (ids[2], 3)], board.Page("b", 0, 1, 10).Select(e => (e.UserId, e.Place)));
        Assert.Equal(3, board.EntryOf("b", 0, ids[2])?.Place);
        Assert.Null(board.EntryOf("b", 0, 9999));
        Assert.Equal([ids[2]], board.Page("b", 1, 1, 10).Select(e => e.UserId));
    }
}
