-- Accounts: the secret is kept only as a salted SHA-256 hash.
create table players (
    id          uuid primary key,
    secret_salt bytea not null,
    secret_hash bytea not null,
    created_at  timestamptz not null,
    display_name text,
    -- the display name folded for the uniqueness check (normalised, lower case)
    name_key    text unique
);

-- Each player's best per board and period. period: 0 all time, 1 week, 2 day (UTC);
-- period_start is the start of that week or day, the epoch for all time.
create table best_scores (
    board_id     text not null,
    period       smallint not null,
    period_start timestamptz not null,
    player_id    uuid not null references players (id),
    score        bigint not null,
    achieved_at  timestamptz not null,
    primary key (board_id, period, period_start, player_id)
);

-- Rank order: higher score first, then whoever got there first.
create index best_scores_rank on best_scores (board_id, period, period_start, score desc, achieved_at, player_id);

-- How many players hold each best score: a rank is 1 + the players above, a short sum over few rows.
create table score_counts (
    board_id     text not null,
    period       smallint not null,
    period_start timestamptz not null,
    score        bigint not null,
    players      bigint not null,
    primary key (board_id, period, period_start, score)
);

-- Every accepted post with the answer it got, so a retried post counts once and gets the same answer.
create table score_posts (
    player_id uuid not null,
    post_id   uuid not null,
    board_id  text not null,
    score     bigint not null,
    best      bigint not null,
    improved  boolean not null,
    posted_at timestamptz not null,
    primary key (player_id, post_id)
);

-- Push messages, to one player or (player_id null) to all. Ids are handed out in commit order.
create table push_events (
    id         bigint generated always as identity primary key,
    player_id  uuid references players (id),
    sender     text not null,
    title      text not null,
    body       text not null,
    created_at timestamptz not null
);

create index push_events_player on push_events (player_id, id);

-- A push channel; the token is random and kept only as its SHA-256 hash.
create table push_registrations (
    token_hash   bytea primary key,
    player_id    uuid not null references players (id),
    starts_after bigint not null,
    created_at   timestamptz not null
);
