namespace Brannok.DevBackend.Storage;

/// <summary>
/// Every version of the backend's tables, oldest first. A store at version N gets the steps after N,
/// each in its own transaction, so an older file upgrades in place. Add a table by appending a step;
/// never change a step that has shipped.
/// </summary>
public static class Schema
{
    public static readonly IReadOnlyList<SchemaStep> Steps =
    [
        new(1, "accounts and attributes",
        [
            "CREATE TABLE users (id {AUTO_ID}, name TEXT NOT NULL, registered_at BIGINT NOT NULL)",
            "CREATE TABLE device_credentials (uid TEXT PRIMARY KEY, user_id INTEGER NOT NULL REFERENCES users (id), password_hash TEXT NOT NULL, created_at BIGINT NOT NULL)",
            "CREATE INDEX device_credentials_user ON device_credentials (user_id)",
            "CREATE TABLE login_tokens (token_hash TEXT PRIMARY KEY, user_id INTEGER NOT NULL REFERENCES users (id), expires_at BIGINT NOT NULL)",
            "CREATE INDEX login_tokens_user ON login_tokens (user_id)",
            "CREATE TABLE restore_tokens (token_hash TEXT PRIMARY KEY, user_id INTEGER NOT NULL REFERENCES users (id), expires_at BIGINT NOT NULL)",
            "CREATE TABLE auth_bindings (provider TEXT NOT NULL, login TEXT NOT NULL, user_id INTEGER NOT NULL REFERENCES users (id), PRIMARY KEY (provider, login))",
            "CREATE TABLE user_attributes (user_id INTEGER NOT NULL REFERENCES users (id), attr_key {BLOB} NOT NULL, value TEXT NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (user_id, attr_key))",
        ]),
        new(2, "leaderboards and logic trees",
        [
            "CREATE TABLE leaderboard_scores (board_id TEXT NOT NULL, period BIGINT NOT NULL, user_id INTEGER NOT NULL REFERENCES users (id), score DOUBLE PRECISION NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (board_id, period, user_id))",
            "CREATE INDEX leaderboard_scores_rank ON leaderboard_scores (board_id, period, score DESC, updated_at, user_id)",
            "CREATE TABLE logic_progress (user_id INTEGER NOT NULL REFERENCES users (id), tree_id INTEGER NOT NULL, node_id INTEGER NOT NULL, PRIMARY KEY (user_id, tree_id))",
            "CREATE TABLE logic_vars (user_id INTEGER NOT NULL REFERENCES users (id), tree_id INTEGER NOT NULL, node_id INTEGER NOT NULL, name TEXT NOT NULL, value INTEGER NOT NULL, PRIMARY KEY (user_id, tree_id, node_id, name))",
        ]),
        new(3, "server actions a player may take once",
        [
            "CREATE TABLE user_actions (user_id INTEGER NOT NULL REFERENCES users (id), action_id TEXT NOT NULL, done_at BIGINT NOT NULL, PRIMARY KEY (user_id, action_id))",
        ]),
    ];

    public static int Latest => Steps[^1].Version;
}

/// <summary>One schema version: the statements that lead to it from the version before.</summary>
public sealed record SchemaStep(int Version, string Description, IReadOnlyList<string> Statements);
