-- Kept data is cut into pieces of time, so what is past its horizon goes as a whole table, never
-- row by row under load:
--   score_posts                 one piece a UTC day, by posted_at (post ids are kept while a game may retry)
--   best_scores, score_counts   all time in one table; the week boards one piece a week, the day
--                               boards one piece a day, by period_start (kept for a history)
-- The server makes the pieces ahead of time and drops the expired ones (ScorePartitions).

alter table best_scores rename to best_scores_0001;
alter table best_scores_0001 rename constraint best_scores_pkey to best_scores_0001_pkey;
alter table best_scores_0001 rename constraint best_scores_player_id_fkey to best_scores_0001_player_id_fkey;
alter index best_scores_rank rename to best_scores_0001_rank;
alter table score_counts rename to score_counts_0001;
alter table score_counts_0001 rename constraint score_counts_pkey to score_counts_0001_pkey;
alter table score_posts rename to score_posts_0001;
alter table score_posts_0001 rename constraint score_posts_pkey to score_posts_0001_pkey;

create table best_scores (
    board_id     text not null,
    period       smallint not null,
    period_start timestamptz not null,
    player_id    uuid not null references players (id),
    score        bigint not null,
    achieved_at  timestamptz not null,
    primary key (board_id, period, period_start, player_id)
) partition by list (period);
create table best_scores_all partition of best_scores for values in (0);
create table best_scores_week partition of best_scores for values in (1) partition by range (period_start);
create table best_scores_day partition of best_scores for values in (2) partition by range (period_start);
create index best_scores_rank on best_scores (board_id, period, period_start, score desc, achieved_at, player_id);

create table score_counts (
    board_id     text not null,
    period       smallint not null,
    period_start timestamptz not null,
    score        bigint not null,
    players      bigint not null,
    primary key (board_id, period, period_start, score)
) partition by list (period);
create table score_counts_all partition of score_counts for values in (0);
create table score_counts_week partition of score_counts for values in (1) partition by range (period_start);
create table score_counts_day partition of score_counts for values in (2) partition by range (period_start);

-- A post id is unique per player only within the pieces kept: the score writer checks it under the
-- player's row lock before it inserts.
create table score_posts (
    player_id uuid not null,
    post_id   uuid not null,
    board_id  text not null,
    score     bigint not null,
    best      bigint not null,
    improved  boolean not null,
    posted_at timestamptz not null,
    primary key (player_id, post_id, posted_at)
) partition by range (posted_at);

-- Makes the pieces of one week (period 1) or one day (period 2) that start at p_start, if missing:
-- for a day, the day boards' and the posts' pieces. Named after the parent and the UTC start day.
-- Each piece is made on its own and then attached: attaching locks the parent only against other
-- changes of its schema, so posts and reads go on meanwhile and no lock order can deadlock them.
create function ensure_time_partitions(p_period smallint, p_start timestamptz) returns void
language plpgsql as $$
declare
    utc_start timestamp := p_start at time zone 'UTC';
    kind text := case p_period when 1 then 'week' when 2 then 'day' end;
    upper_bound timestamp := utc_start + case p_period when 1 then interval '7 days' else interval '1 day' end;
    day text := to_char(utc_start, 'YYYYMMDD');
    bounds text := format('for values from (%L) to (%L)', to_char(utc_start, 'YYYY-MM-DD HH24:MI:SS') || '+00',
                          to_char(upper_bound, 'YYYY-MM-DD HH24:MI:SS') || '+00');
    parents text[] := array['best_scores_' || kind, 'score_counts_' || kind];
    parent text;
begin
    if kind is null then
        raise exception 'period % has no time partitions', p_period;
    end if;
    if utc_start <> date_trunc('day', utc_start) then
        raise exception 'a time partition starts at 00:00 UTC, not at %', p_start;
    end if;
    if p_period = 2 then
        parents := parents || 'score_posts'::text;
    end if;
    perform pg_advisory_xact_lock(5219358611612951156); -- two servers making the same piece take turns
    foreach parent in array parents loop
        if to_regclass(format('%I', parent || '_' || day)) is null then
            execute format('create table %I (like %I including defaults)', parent || '_' || day, parent);
            execute format('alter table %I attach partition %I %s', parent, parent || '_' || day, bounds);
        end if;
    end loop;
end $$;

do $$
declare
    piece record;
begin
    for piece in
        select period, period_start from best_scores_0001 where period <> 0
        union select period, period_start from score_counts_0001 where period <> 0
        union select 2::smallint, date_trunc('day', posted_at, 'UTC') from score_posts_0001
    loop
        perform ensure_time_partitions(piece.period, piece.period_start);
    end loop;
end $$;

insert into best_scores select * from best_scores_0001;
insert into score_counts select * from score_counts_0001;
insert into score_posts select * from score_posts_0001;
drop table best_scores_0001, score_counts_0001, score_posts_0001;
