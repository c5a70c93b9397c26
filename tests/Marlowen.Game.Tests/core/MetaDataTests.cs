/*
 * Pins the numbers, names and texts that other data relies on: enumeration values, storage keys,
 * scene names and the title code rule. The enumeration tests go both ways, from text through
 * TryParse and from number through NameOf, so a renamed or moved member fails. Ranges that follow
 * a formula are checked in full, with a few spot values beside them. Nothing here needs a running
 * game or the shared fixture.
 */
namespace Marlowen.Game.Tests;

public class MetaDataTests
{
    /// <summary>
    /// Yields 36 skins and 42 shields, 78 rows in all, so each item name is reported as its own
    /// test case.
    /// </summary>
    public static TheoryData<string, int> ItemNumbers()
    {
        var data = new TheoryData<string, int>();
        for (var n = 1; n <= 36; n++)
        {
            data.Add("skin", n);
        }

        for (var n = 1; n <= 42; n++)
        {
            data.Add("shield", n);
        }

        return data;
    }

    [Fact]
    public void TypeItem_holds_none_and_78_items_with_skin1_at_2_and_shield1_at_38()
    {
        Assert.Equal(2, (int)MetaData.TypeItem.skin1);
        Assert.Equal(38, (int)MetaData.TypeItem.shield1);
        Assert.Equal(0, (int)MetaData.TypeItem.none);
        // 78 items plus none make 79 members. Their values run 0, then 2 to 79, because 1 is left
        // free.
        Assert.Equal(79, Enum.GetValues<MetaData.TypeItem>().Length);
    }

    [Theory]
    [MemberData(nameof(ItemNumbers))]
    public void TypeItem_numbers_skin_N_as_N_plus_1_and_shield_N_as_N_plus_37(string kind, int n)
    {
        var name = kind + n;
        // The two ranges meet without overlapping: skin36 is 37, shield1 is 38 and shield42 is 79.
        var expected = kind == "skin" ? n + 1 : n + 37;

        Assert.True(MetaData.TryParse<MetaData.TypeItem>(name, out var item));
        Assert.Equal(expected, (int)item);
        Assert.Equal(name, MetaData.NameOf((MetaData.TypeItem)expected));
    }

    /// <summary>
    /// "2" is the number of skin1, and Enum.TryParse would accept it, but only exact member names
    /// may pass here. A refusal also sets the result to none, the zero value.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    [InlineData("0")]
    [InlineData("Skin1")]
    [InlineData("SHIELD1")]
    [InlineData(" skin1")]
    [InlineData("skin37")]
    [InlineData("")]
    [InlineData(null)]
    public void TypeItem_refuses_numbers_other_cases_and_unknown_names(string? text)
    {
        Assert.False(MetaData.TryParse<MetaData.TypeItem>(text, out var item));
        Assert.Equal(MetaData.TypeItem.none, item);
    }

    /// <summary>
    /// 1 is the gap between none and skin1, and 80 is one past shield42. Casting such a number to
    /// the enumeration does not fail, so NameOf has to answer null.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(80)]
    [InlineData(-1)]
    public void Numbers_without_a_member_have_no_name(int number)
        => Assert.Null(MetaData.NameOf((MetaData.TypeItem)number));

    [Fact]
    public void InitEnum_step_5_keeps_its_stored_spelling()
    {
        // The member's name is itself the stored text, so renaming it would break both reading and
        // writing of that text.
        Assert.Equal("DataPlayerFromDivice", MetaData.NameOf((MetaData.InitEnum)5));
        Assert.True(MetaData.TryParse<MetaData.InitEnum>("DataPlayerFromDivice", out var step));
        Assert.Equal(5, (int)step);
    }

    [Theory]
    [InlineData("MEDIATION", MetaData.AdsManager.mediation)]
    [InlineData("Network", MetaData.AdsManager.network)]
    public void AdsManager_text_in_any_case_parses_once_lower_cased(string configured, MetaData.AdsManager expected)
    {
        // TryParse is case-sensitive, so configured text must be lower-cased first. The invariant
        // form keeps the result independent of the machine's language.
        Assert.False(MetaData.TryParse<MetaData.AdsManager>(configured, out _));
        Assert.True(MetaData.TryParse<MetaData.AdsManager>(configured.ToLowerInvariant(), out var manager));
        Assert.Equal(expected, manager);
    }

    [Theory]
    [InlineData("Player1", 0)]
    [InlineData("Player10", 9)]
    [InlineData("Planet_1_1", 10)]
    [InlineData("Planet_2_1", 17)]
    [InlineData("Planet_10_7", 79)]
    [InlineData("Friendly", 80)]
    public void Planets_spot_values(string name, int value)
    {
        Assert.True(MetaData.TryParse<MetaData.Planets>(name, out var planet));
        Assert.Equal(value, (int)planet);
        Assert.Equal(name, MetaData.NameOf(planet));
    }

    [Fact]
    public void Planets_follow_their_rule_for_every_A_and_B()
    {
        // Ten player values come first, then seven planets for each A. Planet_2_1 is 10 + 7 + 0 =
        // 17, and Planet_10_7 is 10 + 63 + 6 = 79.
        for (var a = 1; a <= 10; a++)
        {
            for (var b = 1; b <= 7; b++)
            {
                Assert.Equal($"Planet_{a}_{b}", MetaData.NameOf((MetaData.Planets)(10 + (7 * (a - 1)) + (b - 1))));
            }
        }

        // 10 players, 70 planets and Friendly make 81, so an added member fails here even if the
        // others keep their numbers.
        Assert.Equal(81, Enum.GetValues<MetaData.Planets>().Length);
    }

    /// <summary>
    /// Some constants differ from the text they hold, as ConterContinue does from
    /// "CounterContinue". The text is what counts: changing it would leave values already stored
    /// under the old key unread.
    /// </summary>
    [Theory]
    [InlineData(MetaData.ConstVariable.FilesSetting.ControlsFile, "ControlFile")]
    [InlineData(MetaData.ConstVariable.Analytics.DuationInGame, "MiniAnalytics-DuationInGame")]
    [InlineData(MetaData.ConstVariable.Analytics.SelectTouchControl, "SelectedControl")]
    [InlineData(MetaData.ConstVariable.BackendPlayer.DeviceLangauge, "DeviceLangauge")]
    [InlineData(MetaData.ConstVariable.ConterContinue, "CounterContinue")]
    [InlineData(MetaData.ConstVariable.Scenes.GameSceane, "InGame")]
    [InlineData(MetaData.ConstVariable.Scenes.LevelScene, "XP")]
    public void Keys_keep_their_stored_texts(string actual, string expected)
        => Assert.Equal(expected, actual);

    /// <summary>
    /// Sixteen characters pass and seventeen fall back to the default. Outer spaces are not trimmed
    /// away, and Ä is refused although Unicode calls it a letter, so the check must be limited to
    /// ASCII.
    /// </summary>
    [Theory]
    [InlineData("ABC123", "ABC123")]
    [InlineData("A", "A")]
    [InlineData("abcdefghij123456", "abcdefghij123456")]
    [InlineData("abcdefghij1234567", MetaData.ConstVariable.Backend.DefaultTitleId)]
    [InlineData("", MetaData.ConstVariable.Backend.DefaultTitleId)]
    [InlineData(null, MetaData.ConstVariable.Backend.DefaultTitleId)]
    [InlineData("AB-12", MetaData.ConstVariable.Backend.DefaultTitleId)]
    [InlineData(" AB12", MetaData.ConstVariable.Backend.DefaultTitleId)]
    [InlineData("ÄB12", MetaData.ConstVariable.Backend.DefaultTitleId)]
    public void TitleId_takes_a_configured_code_only_when_it_is_1_to_16_letters_or_digits(string? configured, string expected)
        => Assert.Equal(expected, MetaData.ConstVariable.Backend.ResolveTitleId(configured));
}
