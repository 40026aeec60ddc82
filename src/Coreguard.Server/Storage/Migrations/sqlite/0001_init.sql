CREATE TABLE players (
    id INTEGER PRIMARY KEY,
    name TEXT NOT NULL,
    name_key TEXT NOT NULL UNIQUE,
    public_key BLOB NOT NULL,
    created_at INTEGER NOT NULL
);

CREATE TABLE runs (
    id INTEGER PRIMARY KEY,
    player_id INTEGER NOT NULL REFERENCES players(id),
    submission TEXT NOT NULL,
    claimed_score INTEGER NOT NULL,
    replay BLOB,
    submitted_at INTEGER NOT NULL,
    day_key TEXT NOT NULL,
    week_key TEXT NOT NULL,
    state TEXT NOT NULL,
    attempts INTEGER NOT NULL DEFAULT 0,
    claimed_by TEXT,
    lease_until INTEGER,
    mode INTEGER,
    seed INTEGER,
    daily INTEGER NOT NULL DEFAULT 0,
    score INTEGER,
    game_version TEXT,
    reason TEXT,
    diverged_frame INTEGER,
    verified_at INTEGER,
    UNIQUE (player_id, submission)
);

CREATE INDEX runs_queue ON runs (id) WHERE state IN ('queued', 'verifying');

CREATE TABLE board_entries (
    board TEXT NOT NULL,
    player_id INTEGER NOT NULL REFERENCES players(id),
    score INTEGER NOT NULL,
    run_id INTEGER NOT NULL,
    PRIMARY KEY (board, player_id)
);

CREATE INDEX board_rank ON board_entries (board, score DESC, run_id);
