-- The recording of each player's checked best run in a statistic's current version, base64 as it was posted,
-- so the league's runs can be watched and checked again. Older versions' rows are pruned as runs come in.
CREATE TABLE league_runs (
    statistic_name TEXT NOT NULL,
    version INTEGER NOT NULL,
    player_id TEXT NOT NULL,
    score BIGINT NOT NULL,
    recording TEXT NOT NULL,
    digest TEXT NOT NULL,
    kept_at BIGINT NOT NULL,
    PRIMARY KEY (statistic_name, version, player_id)
);

-- Every run a league took, by the digest of what was played (not its header): a run counts once, whoever posts it.
CREATE TABLE run_digests (
    digest TEXT PRIMARY KEY,
    statistic_name TEXT NOT NULL,
    used_at BIGINT NOT NULL
);
