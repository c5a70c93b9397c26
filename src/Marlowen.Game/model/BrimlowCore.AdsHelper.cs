using Marlowen.Engine.Diagnostics;

namespace Marlowen.Game.Model;

public static partial class BrimlowCore
{
    /// <summary>One named value of the ad policy.</summary>
    public sealed class AdItem
    {
        public string? adName;

        /// <summary>−1 means never in count mode.</summary>
        public int adValue;
    }

    /// <summary>
    /// The ad frequency policy from the title configuration's "adsHelper": by chance or by counting requests.
    /// Counters live in memory only. An empty policy (no list) refuses every request.
    /// </summary>
    public sealed class AdsHelper
    {
        public const string PercentInterstitial = "persantageInterstatial";
        public const string CountInterstitial = "countInterstatial";
        public const string PercentReward = "persantageReward";
        public const string CountReward = "countReward";

        public int cashInterstatial;
        public int counterInterstatial;
        public int counterReward;
        public int counterBanner;
        public bool isRandom;
        public List<AdItem>? listAds;

        /// <summary>Draws from 0 to 99 for chance mode; a fresh clock-seeded generator unless a test sets one.</summary>
        internal Func<int> Draw { get; set; } = static () => new Random().Next(0, 100);

        public bool isShowInterstatial()
        {
            if (listAds is null)
            {
                return false;
            }
            if (isRandom)
            {
                var draw = Draw();
                return Find(PercentInterstitial) is { } percent && draw < percent.adValue;
            }
            if (Find(CountInterstitial) is not { } count || count.adValue == -1)
            {
                return false;
            }
            return counterInterstatial == 0 || counterInterstatial > cashInterstatial + count.adValue;
        }

        public void OnShowInterstatial()
        {
            if (isShowInterstatial())
            {
                cashInterstatial = counterInterstatial;
            }
            counterInterstatial++;
            if (Find(CountInterstitial) is { } count && count.adValue < counterInterstatial)
            {
                counterInterstatial = 0;
            }
            Log.Debug($"* AdsHelper (Interstatial): {counterInterstatial} *");
        }

        public bool isShowReward()
        {
            if (listAds is null)
            {
                return false;
            }
            if (isRandom)
            {
                return Find(PercentReward) is { } percent && percent.adValue != 0;
            }
            return Find(CountReward) is { } count && count.adValue != -1;
        }

        public void OnShowReward()
        {
            counterReward++;
            Log.Debug($"* AdsHelper (Reward): {counterReward} *");
        }

        /// <summary>The first item of that name; later ones of the same name do not count.</summary>
        private AdItem? Find(string name) => listAds?.Find(a => a is not null && string.Equals(a.adName, name, StringComparison.Ordinal));
    }
}
