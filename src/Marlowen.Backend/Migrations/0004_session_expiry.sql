-- Expired sessions are swept in the background, oldest expiry first.
CREATE INDEX sessions_by_expiry ON sessions (expires_at);
