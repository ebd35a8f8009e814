/*
 * Checks what Json.Parse returns for valid text and how it fails on malformed text. Objects come
 * back as Dictionary<string, object?>, arrays as List<object?>, and numbers as long or double, so
 * the tests assert the runtime type before they look at the contents. Malformed input must raise
 * JsonParseException, whose Position counts from zero while Line and Column count from one.
 * Several tests parse more than once, or on several threads, to show that one call does not
 * disturb another.
 */
using System.Globalization;
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public sealed class JsonParseTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   \n\t ")]
    public void Null_empty_or_blank_text_reads_as_null(string? text) => Assert.Null(Json.Parse(text));

    [Fact]
    public void Integers_beyond_two_to_the_53_stay_exact_64_bit_integers()
    {
        // 9007199254740993 is 2^53 + 1, which a double would round to 9007199254740992, so a
        // detour through double would show here. The next two are the ends of the long range, and
        // -0 becomes plain 0 because a long has no negative zero.
        var values = Assert.IsType<List<object?>>(Json.Parse("[9007199254740993, 9223372036854775807, -9223372036854775808, 0, -0, 42]"));
        Assert.Equal([9007199254740993L, long.MaxValue, long.MinValue, 0L, 0L, 42L], values.Cast<long>());
        Assert.All(values, v => Assert.IsType<long>(v));
    }

    [Fact]
    public void Numbers_with_a_decimal_point_or_exponent_are_doubles()
    {
        // The last two are the edge cases. 12345678901234567890 has neither point nor exponent but
        // exceeds long.MaxValue, so it becomes a double instead of failing, and 1e400 overflows to
        // positive infinity.
        var values = Assert.IsType<List<object?>>(Json.Parse("[0.1, -2.5, 1.0, 1e3, 2E-2, 1.5e+300, 12345678901234567890, 1e400]"));
        Assert.All(values, v => Assert.IsType<double>(v));
        Assert.Equal(0.1, values[0]);
        Assert.Equal(-2.5, values[1]);
        Assert.Equal(1.0, values[2]);
        Assert.Equal(1000.0, values[3]);
        Assert.Equal(0.02, values[4]);
        Assert.Equal(1.5e300, values[5]);
        Assert.Equal(12345678901234567890.0, values[6]);
        Assert.Equal(double.PositiveInfinity, values[7]);
    }

    [Theory]
    [InlineData("0.1")]
    [InlineData("-0.0")]
    [InlineData("123456789.012345")]
    [InlineData("0.000000000000001")]
    [InlineData("-98765.4321")]
    [InlineData("1234567890.123456")]
    [InlineData("0.30000000000000004")]
    [InlineData("9007199254740993.5")]
    [InlineData("2.5e-3")]
    public void A_decimal_reads_to_the_very_double_a_full_parse_gives(string literal)
    {
        var value = Assert.IsType<double>(Json.Parse(literal));

        // Comparing bits is stricter than comparing values: -0.0 equals 0.0 as a double, yet their
        // bits differ, and a result one unit off in the last place fails as well.
        Assert.Equal(BitConverter.DoubleToInt64Bits(double.Parse(literal, CultureInfo.InvariantCulture)), BitConverter.DoubleToInt64Bits(value));
    }

    [Fact]
    public void Many_short_names_and_strings_each_read_back_as_themselves()
    {
        // More distinct short texts than the reader keeps at hand, so that some share a place there.
        var names = Enumerable.Range(0, 3000).Select(i => $"k{i * 7919 % 100000}").Distinct().ToList();
        // Builds an array of one-member objects. For i = 13, 13 * 7919 = 102947, whose remainder
        // is 2947, so the item is {"k2947":"k2947v"}. Name and value differ by one letter, so a
        // mix-up between similar texts shows.
        var text = "[" + string.Join(",", names.Select(n => $"{{\"{n}\":\"{n}v\"}}")) + "]";

        var items = Assert.IsType<List<object?>>(Json.Parse(text));

        // Compares in sequence, so a text swapped with another one fails even when both occur
        // somewhere in the input. Single also proves that no object gained a second member.
        Assert.Equal(names.Select(n => (n, n + "v")), items.Cast<Dictionary<string, object?>>().Select(d => (d.Keys.Single(), (string)d.Values.Single()!)));
    }

    [Fact]
    public void Objects_arrays_strings_booleans_and_null_nest()
    {
        var root = Assert.IsType<Dictionary<string, object?>>(
            Json.Parse("""{"a":[1,{"b":null,"c":[true,false]}],"d":{},"e":[],"f":"text"}"""));
        var a = Assert.IsType<List<object?>>(root["a"]);
        Assert.Equal(1L, a[0]);
        var inner = Assert.IsType<Dictionary<string, object?>>(a[1]);
        // The indexer alone would not tell the reader of a failure what went wrong; this first
        // proves that a null member is stored under its name and not dropped.
        Assert.True(inner.ContainsKey("b"));
        Assert.Null(inner["b"]);
        Assert.Equal([true, false], Assert.IsType<List<object?>>(inner["c"]).Cast<bool>());
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(root["d"]));
        Assert.Empty(Assert.IsType<List<object?>>(root["e"]));
        Assert.Equal("text", root["f"]);
    }

    [Fact]
    public void Members_keep_their_order_and_a_repeated_name_keeps_the_last_value()
    {
        var root = Assert.IsType<Dictionary<string, object?>>(Json.Parse("""{"z":1,"a":2,"m":3,"a":4}"""));
        // The second "a" overwrites the value in place, so the name stays between "z" and "m"
        // where it first appeared, and only its value moves from 2 to 4.
        Assert.Equal(["z", "a", "m"], root.Keys);
        Assert.Equal(4L, root["a"]);
    }

    [Fact]
    public void Escapes_are_decoded()
    {
        var text = Json.Parse(""" "q\" b\\ s\/ \b\f\n\r\t \u00e9 \ud83d\ude00 \u0000 é😀" """);
        Assert.Equal("q\" b\\ s/ \b\f\n\r\t é 😀 \0 é😀", text);
    }

    [Fact]
    public void Top_level_scalars_are_values_too()
    {
        Assert.Equal(true, Json.Parse("true"));
        Assert.Equal(3L, Json.Parse(" 3 "));
        Assert.Equal("s", Json.Parse("\"s\""));
        Assert.Null(Json.Parse("null"));
    }

    /// <summary>
    /// Positions are zero-based and point at the first character that cannot continue the text. For
    /// "tru" that is 3, the end of the input, and for "[01]" it is 2, the digit after the zero. In
    /// the last case x is character 8 but UTF-8 byte 11, so the position must count characters, not
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,}", 7)]
    [InlineData("[1 2]", 3)]
    [InlineData("{'a':1}", 1)]
    [InlineData("tru", 3)]
    [InlineData("[1]x", 3)]
    [InlineData("{\"a\" 1}", 5)]
    [InlineData("[01]", 2)]
    [InlineData("[\"ééé\", x]", 8)]
    public void Malformed_text_throws_with_the_position_of_the_problem(string text, int position)
    {
        var error = Assert.Throws<JsonParseException>(() => Json.Parse(text));
        Assert.Equal(position, error.Position);
        Assert.Equal(1, error.Line);
        // The inputs have no line break, so the one-based column is just the position plus one.
        Assert.Equal(position + 1, error.Column);
        Assert.Contains("position " + position, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only the exception type is checked here. The cases include input that ends too early, an
    /// unknown escape, an escaped surrogate without its partner, a trailing comma, a comment, and
    /// NaN, which JSON has no literal for.
    /// </summary>
    [Theory]
    [InlineData("\"unterminated")]
    [InlineData("{\"a\":1")]
    [InlineData("[1,2")]
    [InlineData("\"bad \\x escape\"")]
    [InlineData("\"lone \\ud800 surrogate\"")]
    [InlineData("[1,]")]
    [InlineData("{\"a\":1} // comment")]
    [InlineData("NaN")]
    public void Other_malformed_text_throws_a_parse_exception(string text) =>
        Assert.Throws<JsonParseException>(() => Json.Parse(text));

    [Fact]
    public void Lines_and_columns_count_from_one()
    {
        // The first line takes positions 0 and 1, the second 2 to 11 with its line break, so the
        // bracket after two spaces on the third line is at 14, column 3.
        var error = Assert.Throws<JsonParseException>(() => Json.Parse("{\n  \"a\": 1,\n  ]\n}"));
        Assert.Equal(3, error.Line);
        Assert.Equal(3, error.Column);
        Assert.Equal(14, error.Position);
    }

    [Fact]
    public void Many_distinct_and_repeated_names_and_short_strings_read_back_exactly()
    {
        // The v values repeat every 700 entries, so v0 occurs at 0, 700, 1400 and so on, while
        // k{i} serves both as a name and as a string value. The second pass reads the same text
        // again after the first has left behind whatever the parser keeps.
        var text = "{" + string.Join(",", Enumerable.Range(0, 5000).Select(i => $"\"k{i}\":[\"v{i % 700}\",\"k{i}\"]")) + "}";
        for (var pass = 0; pass < 2; pass++)
        {
            var root = Assert.IsType<Dictionary<string, object?>>(Json.Parse(text));
            Assert.Equal(5000, root.Count);
            for (var i = 0; i < 5000; i++)
            {
                var pair = Assert.IsType<List<object?>>(root["k" + i]);
                Assert.Equal("v" + (i % 700), pair[0]);
                Assert.Equal("k" + i, pair[1]);
            }
        }
    }

    [Fact]
    public void A_failed_parse_leaves_the_next_one_unaffected()
    {
        // The text breaks off with an object, an array and an inner object still open. If their
        // partial contents survived, the next parse would show the name "a" or the values 1 and 2.
        Assert.Throws<JsonParseException>(() => Json.Parse("""{"a":[1,{"b":2""" ));
        var root = Assert.IsType<Dictionary<string, object?>>(Json.Parse("""{"c":[3]}"""));
        Assert.Equal(["c"], root.Keys);
        Assert.Equal([3L], Assert.IsType<List<object?>>(root["c"]).Cast<long>());
    }

    [Fact]
    public void Parsing_on_many_threads_at_once_is_safe()
    {
        var text = """{"a":[1,2,{"b":"x"}],"c":"y"}""";
        // The text is already in the form Json.Write produces, so one string comparison checks the
        // whole tree. A mismatch on a worker thread surfaces when Parallel.For rethrows it.
        Parallel.For(0, 200, _ => Assert.Equal(text, Json.Write(Json.Parse(text))));
    }

    [Fact]
    public void Nesting_is_limited()
    {
        Assert.NotNull(Json.Parse(new string('[', 200) + new string(']', 200)));
        // The brackets balance, so depth is the only thing wrong with this text. The line above
        // also requires MaxDepth to be at least 200.
        Assert.Throws<JsonParseException>(() => Json.Parse(new string('[', Json.MaxDepth + 1) + new string(']', Json.MaxDepth + 1)));
    }
}
