/*
 * Checks that JsonRecords turns plain objects into compact JSON text and back. Each nested sample
 * type brings one trait to the tests: numbered enum values, mixed member order, inheritance,
 * declared defaults or collections. The writing tests compare whole strings, so a change in member
 * order, spacing or escaping makes them fail. The reading tests cover unknown and missing members,
 * a full round trip, and input that has to be refused with the same message by both FromJson and
 * TryFromJson.
 */
using Marlowen.Engine.Serialization;

namespace Marlowen.Engine.Tests.Serialization;

public class JsonRecordsTests
{
    public enum Kind
    {
        Skin = 0,
        Shield = 1,
        /// <summary>
        /// The gap before 7 makes the enum's value differ from its position, so writing the
        /// position (2) would fail the test.
        /// </summary>
        Blueprint = 7,
    }

    public class Item
    {
        public string name = "";
        public Kind kind;
        public int count;
    }

    // Fields and properties interleaved on purpose: the serialiser on its own puts properties first.
    public class Mixed
    {
        public int zeta = 1;
        public string Alpha { get; set; } = "a";
        public int middle = 2;
        public bool Beta { get; set; }
        /// <summary>
        /// The expected JSON for Mixed leaves out this get-only property, the readonly field and
        /// the private field below.
        /// </summary>
        public int Computed => zeta * 10;
        public readonly int fixedValue = 3;
        private readonly int hidden = 4;

        public int Hidden() => hidden;
    }

    public class Derived : Item
    {
        public float weight;
    }

    public class WithDefaults
    {
        /// <summary>
        /// These defaults differ from the plain type defaults (0, null), so a test can tell a
        /// member left alone from one that was reset.
        /// </summary>
        public int lives = 3;
        public string title = "untitled";
        public List<int> scores = [1, 2];
        public Item inner = new() { name = "start", count = 5 };
    }

    public class Owned
    {
        public List<Item> items = [];
        public Kind[] kinds = [];
    }

    [Fact]
    public void Small_record_is_written_compact_with_exact_names_and_enum_numbers()
    {
        var item = new Item { name = "Zoë \"the\" quick", kind = Kind.Blueprint, count = -2 };

        Assert.Equal("{\"name\":\"Zoë \\\"the\\\" quick\",\"kind\":7,\"count\":-2}", JsonRecords.ToJson(item));
    }

    [Fact]
    public void Members_follow_declaration_order_fields_and_properties_alike_base_first()
    {
        Assert.Equal("{\"zeta\":1,\"Alpha\":\"a\",\"middle\":2,\"Beta\":false}", JsonRecords.ToJson(new Mixed()));
        Assert.Equal(
            "{\"name\":\"\",\"kind\":1,\"count\":0,\"weight\":1.5}",
            JsonRecords.ToJson(new Derived { kind = Kind.Shield, weight = 1.5f }));
    }

    [Fact]
    public void Unknown_members_are_ignored_and_missing_ones_keep_declared_defaults()
    {
        var read = JsonRecords.FromJson<WithDefaults>("{\"title\":\"Run\",\"extra\":{\"deep\":[1,2,3]},\"Lives\":99}");

        Assert.Equal("Run", read.title);
        Assert.Equal(3, read.lives); // "Lives" is not "lives": names are exact
        Assert.Equal([1, 2], read.scores);
        Assert.Equal("start", read.inner.name);
        Assert.Equal(5, read.inner.count);
    }

    [Fact]
    public void A_list_of_records_round_trips()
    {
        var owned = new Owned
        {
            items =
            [
                new Item { name = "skin3", kind = Kind.Skin, count = 1 },
                new Item { name = "shield42", kind = Kind.Shield, count = 2 },
                new Item { name = "名前\n二行", kind = Kind.Blueprint, count = int.MinValue },
            ],
            kinds = [Kind.Shield, Kind.Blueprint],
        };

        var json = JsonRecords.ToJson(owned);
        var back = JsonRecords.FromJson<Owned>(json);

        Assert.StartsWith("{\"items\":[{\"name\":\"skin3\",\"kind\":0,\"count\":1},", json, StringComparison.Ordinal);
        Assert.EndsWith("\"kinds\":[1,7]}", json, StringComparison.Ordinal);
        Assert.Contains("名前", json, StringComparison.Ordinal);
        // Item has no equality of its own, so its fields are compared as tuples, in list order.
        Assert.Equal(
            owned.items.Select(i => (i.name, i.kind, i.count)),
            back.items.Select(i => (i.name, i.kind, i.count)));
        Assert.Equal(owned.kinds, back.kinds);
        // Writing the copy again must give the same text, which also covers the escaped line break
        // in the third name.
        Assert.Equal(json, JsonRecords.ToJson(back));
    }

    /// <summary>
    /// Valid JSON of the wrong shape is refused as well: a number for text, text for a number, an
    /// array for an object, and a bare null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"name\":\"cut")]
    [InlineData("{\"name\":1}")]
    [InlineData("{\"count\":\"12\"}")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{} trailing")]
    public void Malformed_input_gives_a_clear_error(string json)
    {
        var thrown = Assert.Throws<JsonRecordException>(() => JsonRecords.FromJson<Item>(json));
        Assert.StartsWith("Cannot read Item from JSON: ", thrown.Message, StringComparison.Ordinal);

        Assert.False(JsonRecords.TryFromJson<Item>(json, out var value, out var error));
        Assert.Null(value);
        Assert.Equal(thrown.Message, error);
    }

    [Fact]
    public void TryFromJson_reads_good_input_without_error()
    {
        Assert.True(JsonRecords.TryFromJson<List<Item>>("[{\"name\":\"a\",\"kind\":1}]", out var items, out var error));
        Assert.Null(error);
        // The input has no count, so a partial record inside a list is accepted too.
        Assert.Equal(Kind.Shield, Assert.Single(items).kind);
    }
}
