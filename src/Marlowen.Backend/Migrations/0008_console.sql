-- The operators' console: accounts, their sessions and the audit log of every change they make.
CREATE TABLE operators (
    name TEXT PRIMARY KEY,
    password_hash TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    failed_signins INTEGER NOT NULL,
    locked_until BIGINT NOT NULL
);

-- Tokens are kept only as their hash; the form token (CSRF) is not a credential on its own.
CREATE TABLE operator_sessions (
    token_hash TEXT PRIMARY KEY,
    operator_name TEXT NOT NULL,
    form_token TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL
);
CREATE INDEX operator_sessions_by_operator ON operator_sessions (operator_name);

CREATE TABLE audit_log (
    id TEXT PRIMARY KEY,
    at BIGINT NOT NULL,
    operator_name TEXT NOT NULL,
    action TEXT NOT NULL,
    target TEXT NOT NULL,
    detail TEXT NOT NULL
);
CREATE INDEX audit_log_by_time ON audit_log (at, id);

-- Analytics events counted per UTC day (days since 1970-01-01), for plots and heat maps over a date range.
CREATE TABLE event_days (
    name TEXT NOT NULL,
    day INTEGER NOT NULL,
    event_key TEXT NOT NULL,
    total BIGINT NOT NULL,
    PRIMARY KEY (name, day, event_key)
);

-- A notification for one player (NULL: for everyone), how many installations allowed it when sent, and which read it.
ALTER TABLE push_messages ADD COLUMN player_id TEXT NULL;
ALTER TABLE push_messages ADD COLUMN recipients INTEGER NOT NULL DEFAULT 0;
CREATE TABLE push_deliveries (
    message_id BIGINT NOT NULL,
    player_id TEXT NOT NULL,
    delivered_at BIGINT NOT NULL,
    PRIMARY KEY (message_id, player_id)
);

-- Every server over the database writes its own row every few seconds: when it was seen, and its recent figures.
CREATE TABLE server_nodes (
    node_id TEXT PRIMARY KEY,
    host TEXT NOT NULL,
    started_at BIGINT NOT NULL,
    seen_at BIGINT NOT NULL,
    metrics TEXT NOT NULL
);
