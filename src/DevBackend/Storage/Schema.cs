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
    ];

    public static int Latest => Steps[^1].Version;
}

/// <summary>One schema version: the statements that lead to it from the version before.</summary>
public sealed record SchemaStep(int Version, string Description, IReadOnlyList<string> Statements);
