-- Portable DDL: runs unchanged on SQLite and PostgreSQL. Times are UTC ticks (100 ns).
CREATE TABLE settings (
    name TEXT PRIMARY KEY,
    value TEXT NOT NULL
);

CREATE TABLE players (
    player_id TEXT PRIMARY KEY,
    custom_id_hash TEXT NOT NULL UNIQUE,
    created_at BIGINT NOT NULL,
    last_login_at BIGINT NOT NULL,
    display_name TEXT NULL,
    display_name_key TEXT NULL UNIQUE,
    country_code TEXT NULL,
    avatar_url TEXT NULL
);

CREATE TABLE sessions (
    token_hash TEXT PRIMARY KEY,
    player_id TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL
);
CREATE INDEX sessions_by_player ON sessions (player_id, expires_at);

CREATE TABLE player_data (
    player_id TEXT NOT NULL,
    read_only INTEGER NOT NULL,
    data_key TEXT NOT NULL,
    value TEXT NOT NULL,
    permission INTEGER NOT NULL,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, read_only, data_key)
);

CREATE TABLE title_data (
    data_key TEXT PRIMARY KEY,
    value TEXT NOT NULL,
    updated_at BIGINT NOT NULL
);

CREATE TABLE stores (
    catalog_version TEXT NOT NULL,
    store_id TEXT NOT NULL,
    items_json TEXT NOT NULL,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (catalog_version, store_id)
);

CREATE TABLE statistics (
    name TEXT PRIMARY KEY,
    aggregation INTEGER NOT NULL,
    client_can_write INTEGER NOT NULL,
    reset_interval INTEGER NOT NULL,
    version INTEGER NOT NULL,
    version_started_at BIGINT NOT NULL,
    next_reset_at BIGINT NULL
);

CREATE TABLE statistic_versions (
    statistic_name TEXT NOT NULL,
    version INTEGER NOT NULL,
    started_at BIGINT NOT NULL,
    ended_at BIGINT NULL,
    PRIMARY KEY (statistic_name, version)
);

-- sort_value is -value so that rank order is ascending in every column: the ranking index then serves
-- top reads, neighbour reads and rank counts as plain index ranges with row-value comparisons.
CREATE TABLE player_statistics (
    statistic_name TEXT NOT NULL,
    version INTEGER NOT NULL,
    player_id TEXT NOT NULL,
    value BIGINT NOT NULL,
    sort_value BIGINT NOT NULL,
    reached_at BIGINT NOT NULL,
    PRIMARY KEY (statistic_name, version, player_id)
);
CREATE INDEX player_statistics_rank ON player_statistics (statistic_name, version, sort_value, reached_at, player_id);
CREATE INDEX player_statistics_by_player ON player_statistics (player_id);

CREATE TABLE friends (
    player_id TEXT NOT NULL,
    friend_id TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, friend_id)
);
