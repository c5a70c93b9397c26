using System.Buffers.Binary;

namespace Marlowen.Backend.Ranking;

/// <summary>
/// How a rank key is held in a Redis sorted set. The member is 24 bytes that order, read backwards (ZREVRANGE),
/// exactly as <see cref="RankKey"/> does: the value made sortable, then reached_at and the player inverted, so
/// that ties go to who came first and then to the lower player id, as in the database. The score is the value
/// as a double: it orders the same way (rounding keeps order) and lets an operator read the set.
/// </summary>
internal static class RankMember
{
    public const int Length = 24;

    public static byte[] Of(RankKey key)
    {
        var m = new byte[Length];
        BinaryPrimitives.WriteUInt64BigEndian(m, (ulong)(-key.SortValue) ^ 0x8000_0000_0000_0000UL);
        BinaryPrimitives.WriteUInt64BigEndian(m.AsSpan(8), ~((ulong)key.ReachedAt ^ 0x8000_0000_0000_0000UL));
        BinaryPrimitives.WriteUInt64BigEndian(m.AsSpan(16), ~key.Player);
        return m;
    }

    public static RankKey Read(ReadOnlySpan<byte> m)
    {
        if (m.Length != Length)
        {
            throw new FormatException($"a rank member is {Length} bytes, not {m.Length}");
        }
        var value = (long)(BinaryPrimitives.ReadUInt64BigEndian(m) ^ 0x8000_0000_0000_0000UL);
        var reachedAt = (long)(~BinaryPrimitives.ReadUInt64BigEndian(m[8..]) ^ 0x8000_0000_0000_0000UL);
        return new RankKey(-value, reachedAt, ~BinaryPrimitives.ReadUInt64BigEndian(m[16..]));
    }

    /// <summary>The hash field of a player: its id's 8 bytes.</summary>
    public static byte[] Player(ulong player)
    {
        var f = new byte[8];
        BinaryPrimitives.WriteUInt64BigEndian(f, player);
        return f;
    }

    public static double Score(RankKey key) => -key.SortValue;
}

/// <summary>
/// The Lua scripts of the Redis rank index. Each board is a group of keys under one hash tag, so that in a
/// cluster they live on one shard and a script may touch them together: s (present once the board is built),
/// z (the sorted set), p (player to member), and while a rebuild runs b (the builder's token), zb, pb (the
/// board being built) and db (players deleted during the build). Every read checks s in the same script, so a
/// flushed or restarted Redis is noticed by the first read, which then goes to the database.
/// </summary>
internal static class RedisRankScripts
{
    /// <summary>
    /// KEYS s z p b zb pb; ARGV score member player depth. Returns 0 (applied), 1 (applied and the top may have
    /// changed), 2 (the board is not built but a build is running, which took the value), 3 (no board, no build).
    /// </summary>
    public const string Put = """
        local touched = 0
        local ready = redis.call('EXISTS', KEYS[1]) == 1
        if ready then
          local old = redis.call('HGET', KEYS[3], ARGV[3])
          if old ~= ARGV[2] then
            if old then
              local r = redis.call('ZREVRANK', KEYS[2], old)
              if r and r < tonumber(ARGV[4]) then touched = 1 end
              redis.call('ZREM', KEYS[2], old)
            end
            redis.call('ZADD', KEYS[2], ARGV[1], ARGV[2])
            redis.call('HSET', KEYS[3], ARGV[3], ARGV[2])
            if redis.call('ZREVRANK', KEYS[2], ARGV[2]) < tonumber(ARGV[4]) then touched = 1 end
          end
        end
        local building = redis.call('EXISTS', KEYS[4]) == 1
        if building then
          local old = redis.call('HGET', KEYS[6], ARGV[3])
          if old then redis.call('ZREM', KEYS[5], old) end
          redis.call('ZADD', KEYS[5], ARGV[1], ARGV[2])
          redis.call('HSET', KEYS[6], ARGV[3], ARGV[2])
        end
        if ready then return touched end
        if building then return 2 end
        return 3
        """;

    /// <summary>KEYS s z p b zb pb db; ARGV player depth. Returns 1 when the top may have changed.</summary>
    public const string Forget = """
        local touched = 0
        local old = redis.call('HGET', KEYS[3], ARGV[1])
        if old then
          local r = redis.call('ZREVRANK', KEYS[2], old)
          if r and r < tonumber(ARGV[2]) then touched = 1 end
          redis.call('ZREM', KEYS[2], old)
          redis.call('HDEL', KEYS[3], ARGV[1])
        end
        if redis.call('EXISTS', KEYS[4]) == 1 then
          local o = redis.call('HGET', KEYS[6], ARGV[1])
          if o then
            redis.call('ZREM', KEYS[5], o)
            redis.call('HDEL', KEYS[6], ARGV[1])
          end
          redis.call('SADD', KEYS[7], ARGV[1])
        end
        return touched
        """;

    /// <summary>KEYS s z; ARGV start stop. Nil when the board is not built.</summary>
    public const string Page = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return false end
        return redis.call('ZREVRANGE', KEYS[2], ARGV[1], ARGV[2])
        """;

    /// <summary>KEYS s z; nil when the board is not built, else its size.</summary>
    public const string Count = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return false end
        return redis.call('ZCARD', KEYS[2])
        """;

    /// <summary>
    /// KEYS s z p; ARGV player max. Nil when the board is not built, else {found, first, count, members}: the
    /// player's window, or the board's last max-1 entries when the player has no value.
    /// </summary>
    public const string Around = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return false end
        local count = redis.call('ZCARD', KEYS[2])
        local max = tonumber(ARGV[2])
        local m = redis.call('HGET', KEYS[3], ARGV[1])
        if not m then
          local start = count - (max - 1)
          if start < 0 then start = 0 end
          local keys = {}
          if max > 1 and count > 0 then keys = redis.call('ZREVRANGE', KEYS[2], start, start + max - 2) end
          return {0, start, count, keys}
        end
        local rank = redis.call('ZREVRANK', KEYS[2], m)
        local aheadWanted = math.floor((max - 1) / 2)
        local behindWanted = max - 1 - aheadWanted
        local extra = behindWanted - (count - rank - 1)
        if extra < 0 then extra = 0 end
        local take = aheadWanted + extra
        if take > rank then take = rank end
        local first = rank - take
        return {1, first, count, redis.call('ZREVRANGE', KEYS[2], first, first + max - 1)}
        """;

    /// <summary>KEYS s p; ARGV players. Nil when the board is not built, else each player's member or nil.</summary>
    public const string Members = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return false end
        return redis.call('HMGET', KEYS[2], unpack(ARGV))
        """;

    /// <summary>
    /// KEYS s b zb pb db; ARGV token lease replace. Takes the build (1), or finds one running (0) or, unless
    /// replacing, the board built already (2). Replacing takes the board down for readers until it is rebuilt.
    /// </summary>
    public const string BeginBuild = """
        if ARGV[3] ~= '1' and redis.call('EXISTS', KEYS[1]) == 1 then return 2 end
        if not redis.call('SET', KEYS[2], ARGV[1], 'NX', 'PX', ARGV[2]) then return 0 end
        redis.call('UNLINK', KEYS[3], KEYS[4], KEYS[5])
        if ARGV[3] == '1' then redis.call('DEL', KEYS[1]) end
        return 1
        """;

    /// <summary>
    /// KEYS b zb pb db; ARGV token lease, then (score member player) for each value read from the database. A
    /// value a post put in during the build is newer and stays; a player deleted during the build stays out.
    /// Returns -1 when the build was lost (its lease ran out and another took it).
    /// </summary>
    public const string Load = """
        if redis.call('GET', KEYS[1]) ~= ARGV[1] then return -1 end
        redis.call('PEXPIRE', KEYS[1], ARGV[2])
        local n = 0
        for i = 3, #ARGV, 3 do
          local player = ARGV[i + 2]
          if redis.call('HEXISTS', KEYS[3], player) == 0 and redis.call('SISMEMBER', KEYS[4], player) == 0 then
            redis.call('ZADD', KEYS[2], ARGV[i], ARGV[i + 1])
            redis.call('HSET', KEYS[3], player, ARGV[i + 1])
            n = n + 1
          end
        end
        return n
        """;

    /// <summary>
    /// KEYS s z p b zb pb db; ARGV token ttl (ms, 0 for none). Puts the built board in place and marks it built;
    /// returns its size, or -1 when the build was lost.
    /// </summary>
    public const string FinishBuild = """
        if redis.call('GET', KEYS[4]) ~= ARGV[1] then return -1 end
        redis.call('UNLINK', KEYS[2], KEYS[3])
        if redis.call('EXISTS', KEYS[5]) == 1 then redis.call('RENAME', KEYS[5], KEYS[2]) end
        if redis.call('EXISTS', KEYS[6]) == 1 then redis.call('RENAME', KEYS[6], KEYS[3]) end
        redis.call('DEL', KEYS[4], KEYS[7])
        if tonumber(ARGV[2]) > 0 then
          redis.call('SET', KEYS[1], '1', 'PX', ARGV[2])
          redis.call('PEXPIRE', KEYS[2], ARGV[2])
          redis.call('PEXPIRE', KEYS[3], ARGV[2])
        else
          redis.call('SET', KEYS[1], '1')
        end
        return redis.call('ZCARD', KEYS[2])
        """;
}
