/*
 * Checks when the ad policy grants interstitials and rewarded videos, in its counting mode and its
 * chance mode. Policy builds a record from name and value pairs, and Grants plays a run of
 * requests against it and lists the granted ones. The mode decides which item name the policy
 * looks for, and without that item it refuses.
 */
using Marlowen.Engine.Serialization;

namespace Marlowen.Game.Tests;

public sealed class AdsHelperTests
{
    private static BrimlowCore.AdsHelper Policy(bool random, params (string Name, int Value)[] items) => new()
    {
        isRandom = random,
        listAds = [.. items.Select(i => new BrimlowCore.AdItem { adName = i.Name, adValue = i.Value })],
    };

    /// <summary>
    /// The request is counted after each question, granted or not, because the gaps between grants
    /// depend on refused requests being counted too. Request numbers start at 1.
    /// </summary>
    private static string Grants(BrimlowCore.AdsHelper policy, int requests)
    {
        var granted = new List<int>();
        for (var n = 1; n <= requests; n++)
        {
            if (policy.isShowInterstatial())
            {
                granted.Add(n);
            }
            policy.OnShowInterstatial();
        }
        return string.Join(",", granted);
    }

    [Theory]
    [InlineData(2, "1,4,7,10")]
    [InlineData(0, "1,2,3,4,5,6,7,8,9,10")]
    [InlineData(-1, "")]
    public void Counting_interstitials(int count, string granted)
    {
        // With 2, a grant is followed by two refusals, giving 1, 4, 7, 10. With 0 there is no gap,
        // and -1 refuses all. The second item of the same name shows that the first one wins.
        Assert.Equal(granted, Grants(Policy(false, ("countInterstatial", count), ("countInterstatial", 99)), 10));
    }

    [Fact]
    public void An_empty_policy_or_one_without_its_item_refuses_everything()
    {
        Assert.Equal("", Grants(new BrimlowCore.AdsHelper(), 5));
        Assert.False(new BrimlowCore.AdsHelper().isShowReward());
        Assert.Equal("", Grants(Policy(false, ("countReward", 1)), 5));
        Assert.False(Policy(true, ("persantageInterstatial", 50)).isShowReward());
    }

    /// <summary>
    /// A draw grants when it is below the percentage: 29 passes at 30, and 30 does not. So 0 can
    /// never grant, and 100 covers the highest draw used, 99.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 99, false)]
    [InlineData(100, 99, true)]
    [InlineData(30, 29, true)]
    [InlineData(30, 30, false)]
    public void Chance_interstitials(int percent, int draw, bool granted)
    {
        var policy = Policy(true, ("persantageInterstatial", percent));
        policy.Draw = () => draw;

        Assert.Equal(granted, policy.isShowInterstatial());
    }

    /// <summary>
    /// The value is not used as a gap or a chance: 3 in chance mode grants each of the three
    /// requests.
    /// </summary>
    [Theory]
    [InlineData(false, "countReward", 5, true)]
    [InlineData(false, "countReward", -1, false)]
    [InlineData(true, "persantageReward", 0, false)]
    [InlineData(true, "persantageReward", 3, true)]
    public void Rewarded_videos_are_an_on_off_switch(bool random, string name, int value, bool granted)
    {
        var policy = Policy(random, (name, value));
        for (var n = 0; n < 3; n++)
        {
            Assert.Equal(granted, policy.isShowReward());
            policy.OnShowReward();
        }
        Assert.Equal(3, policy.counterReward);
    }

    [Fact]
    public void A_record_read_from_JSON_keeps_its_counters()
    {
        // An empty record refuses everything, so a grant shows that the item list was read as
        // well.
        var policy = JsonRecords.FromJson<BrimlowCore.AdsHelper>(
            "{\"counterInterstatial\":1,\"cashInterstatial\":0,\"isRandom\":false,\"listAds\":[{\"adName\":\"countInterstatial\",\"adValue\":0}]}");

        Assert.True(policy.isShowInterstatial());
    }
}
