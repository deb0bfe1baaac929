-- The daily course: every post of a daily run with its replay until a verifier has replayed it,
-- then its standing (verified with the score the replay reached, or refused with the reason);
-- and each day's board, the best verified score per player. Both are cut into one piece a UTC day
-- (ensure_daily_partitions) and dropped as whole pieces past their horizon, as the score tables are.
create table daily_posts (
    day            date not null,
    player_id      uuid not null,
    post_id        uuid not null,
    score          bigint not null,      -- as the game posted it: the replay must reach exactly this
    replay_hash    bytea not null,       -- SHA-256 of the replay's unpacked body, so a re-packing of one run is the same run
    replay_claim   bytea,                -- the same hash on the first post of these bytes, null on a copy
    replay         bytea,                -- the replay until the post is decided
    status         smallint not null,    -- 0 pending, 1 verified, 2 refused
    reason         text,
    verified_score bigint,
    posted_at      timestamptz not null,
    decided_at     timestamptz,
    attempts       smallint not null default 0,
    lease_until    timestamptz,          -- a verifier has it until then (the database's clock)
    primary key (player_id, post_id, day)
) partition by range (day);

-- One replay, one post: a copy of the bytes is refused (nulls, the copies, are distinct).
create unique index daily_posts_replay on daily_posts (day, replay_claim);
create index daily_posts_pending on daily_posts (posted_at) where status = 0;

create table daily_bests (
    day         date not null,
    player_id   uuid not null references players (id),
    score       bigint not null,
    achieved_at timestamptz not null,
    post_id     uuid not null,
    primary key (day, player_id)
) partition by range (day);

create index daily_bests_rank on daily_bests (day, score desc, achieved_at, player_id);

-- Makes the pieces of one day, if missing, named daily_posts_YYYYMMDD and daily_bests_YYYYMMDD.
-- Made on their own, then attached, so posts and reads go on meanwhile.
create function ensure_daily_partitions(p_day date) returns void
language plpgsql as $$
declare
    suffix text := to_char(p_day, 'YYYYMMDD');
    bounds text := format('for values from (%L) to (%L)', p_day, p_day + 1);
    parent text;
begin
    perform pg_advisory_xact_lock(5219358611612951157); -- two servers making the same piece take turns
    foreach parent in array array['daily_posts', 'daily_bests'] loop
        if to_regclass(format('%I', parent || '_' || suffix)) is null then
            execute format('create table %I (like %I including defaults)', parent || '_' || suffix, parent);
            execute format('alter table %I attach partition %I %s', parent, parent || '_' || suffix, bounds);
        end if;
    end loop;
end $$;
