-- A count of players at a score is kept in a few slots, one for each score writer of a server, and
-- read as their sum: two writers raising players to the same scores at once then move rows of their
-- own instead of each waiting for the other's commit on the one row of that score. A slot alone may
-- go below zero (a player counted in at one slot and out at another); the sum never does.
alter table score_counts add column slot smallint not null default 0;
alter table score_counts drop constraint score_counts_pkey;
alter table score_counts add primary key (board_id, period, period_start, score, slot);
