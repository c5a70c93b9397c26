-- Servers that share a database keep their in-memory ranks fresh by reading the values changed lately;
-- reached_at moves with every change of value, so it marks them.
CREATE INDEX player_statistics_changes ON player_statistics (statistic_name, version, reached_at);
