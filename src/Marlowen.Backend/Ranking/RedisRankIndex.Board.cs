using System.Globalization;
using StackExchange.Redis;

namespace Marlowen.Backend.Ranking;

internal sealed partial class RedisRankIndex
{
    /// <summary>One board's keys and what this process knows of it.</summary>
    private sealed class Board
    {
        public Board(string prefix, string name, int version)
        {
            Name = name;
            Version = version;
            Id = string.Create(CultureInfo.InvariantCulture, $"{name}:{version}");
            var tag = prefix + "{" + Id + "}:";
            RedisKey K(string suffix) => tag + suffix;
            var (s, z, p, b, zb, pb, d) = (K("s"), K("z"), K("p"), K("b"), K("zb"), K("pb"), K("db"));
            Check = K("c");
            PutKeys = [s, z, p, b, zb, pb];
            ForgetKeys = [s, z, p, b, zb, pb, d];
            PageKeys = [s, z];
            AroundKeys = [s, z, p];
            MemberKeys = [s, p];
            BeginKeys = [s, b, zb, pb, d];
            LoadKeys = [b, zb, pb, d];
            FinishKeys = [s, z, p, b, zb, pb, d];
            ExpireKeys = [s, z, p];
        }

        public string Name { get; }

        public int Version { get; }

        /// <summary>"League:3", also the change message.</summary>
        public string Id { get; }

        public RedisKey Check { get; }

        public RedisKey[] PutKeys { get; }

        public RedisKey[] ForgetKeys { get; }

        public RedisKey[] PageKeys { get; }

        public RedisKey[] AroundKeys { get; }

        public RedisKey[] MemberKeys { get; }

        public RedisKey[] BeginKeys { get; }

        public RedisKey[] LoadKeys { get; }

        public RedisKey[] FinishKeys { get; }

        public RedisKey[] ExpireKeys { get; }

        public long Stamp;

        /// <summary>A read saw the board built since the stamp last moved.</summary>
        public volatile bool Ready;

        /// <summary>1 while this process runs a build of the board.</summary>
        public int Building;

        /// <summary>When this process may next try to start a build (Stopwatch ticks).</summary>
        public long NextBuildTry;

        /// <summary>The size last seen.</summary>
        public int Count;
    }
}
