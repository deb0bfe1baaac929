-- Names became unique by how they look (their confusable skeleton), not by case alone. Keys made
-- before are of kind 0; the server re-keys them at start (NameKeyService) and writes kind 1.
alter table players add column name_key_kind smallint not null default 0;
