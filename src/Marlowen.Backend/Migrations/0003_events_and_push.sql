-- Custom analytics events, counted per player, event name and entry ('' for an event without one).
CREATE TABLE player_events (
    player_id TEXT NOT NULL,
    name TEXT NOT NULL,
    event_key TEXT NOT NULL,
    total BIGINT NOT NULL,
    first_at BIGINT NOT NULL,
    last_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, name, event_key)
);
CREATE INDEX player_events_by_name ON player_events (name, event_key);

-- One installation per player that asked for notifications, with the user's answer.
CREATE TABLE push_installations (
    player_id TEXT PRIMARY KEY,
    installation_id TEXT NOT NULL,
    permission INTEGER NOT NULL,
    registered_at BIGINT NOT NULL
);

-- Notifications the operator sent; installations read those after the last one they have seen.
CREATE TABLE push_messages (
    id BIGINT PRIMARY KEY,
    title TEXT NOT NULL,
    body TEXT NOT NULL,
    sent_at BIGINT NOT NULL
);
