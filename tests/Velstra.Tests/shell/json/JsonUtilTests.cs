/*
 * Checks that JsonUtil writes public fields as compact JSON and reads them back, and that unusable
 * text never reaches the caller as an exception. Empty text quietly gives a default record, while
 * malformed or unfitting text gives the same record plus one logged error. Records are compared
 * through their JSON, since the class defines no equality of its own.
 */
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.shell.json;

public sealed class JsonUtilTests
{
    public class BaseRecord : IJson
    {
        public string? first;
        public int second = 2;
    }

    public sealed class Record : BaseRecord
    {
        public string? third = "t";
        public List<int> list = new();
        public double ratio;
        public float scale = 0.1f;
        /// <summary>
        /// A property, present to show that only fields are written.
        /// </summary>
        public string NotAField => "property";
    }

    [Fact]
    public void Writes_public_fields_compactly_in_declaration_order_with_nulls()
    {
        var json = new Record { list = { 1, 2 } }.ToJson();
        // Fields of the base class come first. The float 0.1f is written as 0.1, without the extra
        // digits that widening it to double would bring.
        Assert.Equal("""{"first":null,"second":2,"third":"t","list":[1,2],"ratio":0,"scale":0.1}""", json);
    }

    [Fact]
    public void Reads_fields_by_exact_name_and_keeps_defaults_for_absent_keys()
    {
        var r = JsonUtil.DeserializeObject<Record>("""{"first":"中文","list":[3],"Second":9}""");
        Assert.Equal("中文", r.first);
        // "Second" differs in case from the field, so its 9 is ignored and the initial 2 remains.
        Assert.Equal(2, r.second);
        Assert.Equal([3], r.list);
        Assert.Equal("""{"first":"中文","second":2,"third":"t","list":[3],"ratio":0,"scale":0.1}""", r.ToJson());
    }

    [Fact]
    public void An_array_reads_into_a_list()
    {
        var list = JsonUtil.DeserializeObject<List<Record>>("""[{"first":"a"},{"first":"b"}]""");
        Assert.Equal(["a", "b"], list.Select(r => r.first));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("null")]
    public void Empty_text_gives_a_default_record_without_a_log(string? text)
    {
        using var log = new LogCapture();
        var r = JsonUtil.DeserializeObject<Record>(text);
        Assert.Equal(new Record().ToJson(), r.ToJson());
        Assert.Empty(log.Messages);
    }

    /// <summary>
    /// Covers broken syntax, values of the wrong type, numbers out of range and extreme nesting.
    /// Nothing is coerced: "12" doesn't become an int. 1e39 would fit a double but exceeds a
    /// float's maximum of about 3.4e38. The deeply nested cases would end the process if parsing
    /// overflowed the stack, as that can't be caught.
    /// </summary>
    public static TheoryData<string> HostileTexts => new()
    {
        "{",
        "not json",
        """{"first":"a",}""",
        """{"second":"12"}""",
        """{"first":5}""",
        """{"second":null}""",
        """{"second":99999999999999999999}""",
        """{"second":1.5}""",
        """{"ratio":1e400}""",
        """{"scale":1e39}""",
        """{"ratio":-1e400}""",
        """{"list":{"a":1}}""",
        "[1,2,3]",
        """{"first":"a"} trailing""",
        new string('[', 100_000),
        string.Concat(Enumerable.Repeat("""{"first":""", 5_000)) + "1" + new string('}', 5_000),
        """{"second":""" + new string('9', 200_000) + "}",
    };

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void Hostile_text_gives_a_default_record_and_one_error_line(string text)
    {
        using var log = new LogCapture();
        var r = JsonUtil.DeserializeObject<Record>(text);
        // No partly read record is returned: for the text with trailing words, first stays null
        // although its "a" was well formed.
        Assert.Equal(new Record().ToJson(), r.ToJson());
        var error = Assert.Single(log.Messages);
        Assert.Equal(Engine.LogType.Error, error.Type);
        Assert.StartsWith("JsonUtil.DeserializeObject<Record> failed", error.Text);
    }
}
