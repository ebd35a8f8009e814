/*
 * Compares two ways of reading JSON into the same model: ModelParser.TryReadText, which works on
 * the characters directly, and Utf8Json.Read, which calls ModelParser.ReadRoot. ReadWithTheReader
 * supplies the expected result by skipping the quick pass. TryReadText returns false for text it
 * leaves alone, and Json.Parse must then give the token reader's value or its error. The three
 * data sets hold text the quick pass must read, valid text it must leave, and malformed text.
 */
using Engine.Serialization;

namespace Engine.Tests.Serialization;

/// <summary>The quick pass over the characters must give what the token reader gives, and leave it all it cannot read alike.</summary>
public sealed class ModelParserTests
{
    public static TheoryData<string> WellFormed => new()
    {
        """{"a":1,"b":2,"a":"x","c":3,"a":[4]}""",
        """{"key":1,"k\u0065y":2,"k\u0065\u0079":3,"ke\u0079":4}""",
        """{"é":1,"日本":2,"\u00e9":3,"😀":"😀","\ud83d\ude00":4,"Ω":{"Ω":"Ω"}}""",
        "{\"" + new string('n', 64) + "\":1,\"" + new string('n', 65) + "\":2,\"" + new string('n', 64) + "\":3,\""
            + new string('n', 65) + "\":4,\"" + new string('n', 300) + "\":5}",
        """["sixteen chars 1","seventeen chars 2","sixteen chars 1","seventeen chars 2","",""]""",
        """[0,-0,7,1023,1024,-1,123456789012345,1234567890123456,123456789012345678,1234567890123456789]""",
        """[9223372036854775807,9223372036854775808,-9223372036854775808,-9223372036854775809,100000000000000000000]""",
        """[0.5,-0.0,0.1,1.25,-98765.4321,123456789012345.6,1234567890123456.7,0.30000000000000004,9007199254740993.5]""",
        """[1e2,1E+2,-1.5e-3,2.5E-300,1e400,-1e400,1.7976931348623157e308,4.9e-324,0e0,-0.0e-0]""",
        "\"q\\\" b\\\\ s\\/ \\b\\f\\n\\r\\t \\u0000\\u001f\\uABCD\\uabcd\\u00e9 é 😀\"",
        " \t\r\n{ \"a\" : [ 1 , 2 , { } , [ ] ] , \"b\" :\n\"c\" } \r\n",
        "[\"" + new string('p', 300) + "\\n\",\"" + string.Concat(Enumerable.Repeat("ab\\n\\u00e9", 40000)) + "\",\"\\t\"]",
        """{"a":[true,false,null,{"b":[[],{}]}],"d":{},"e":[],"f":"text"}""",
        "true",
        "-12.5",
        "\"s\"",
        "null",
    };

    // Well-formed, but left to the token reader: an unpaired surrogate turns into U+FFFD on the way to UTF-8.
    // (Cases with unpaired surrogates are not enumerated at discovery, which would replace them there already.)
    public static TheoryData<string> WellFormedForTheReader => new()
    {
        "\"a\uD800b\"",
        "{\"\uDC00\":\"x\uD83D\"}",
        "\"\uDE00\uD83D\"",
        new string('[', Json.MaxDepth) + new string(']', Json.MaxDepth),
    };

    /// <summary>
    /// A doubled backslash puts an escape into the JSON text, while a single one puts the raw
    /// character there. So one case has an escaped high surrogate followed by a raw low one, and
    /// the two halves must not be joined. The last case is one level deeper than the limit, while
    /// exactly MaxDepth levels are valid for the token reader.
    /// </summary>
    public static TheoryData<string> Malformed => new()
    {
        "[1,]", "{\"a\":1,}", "[01]", "[-]", "[-a]", "[1.]", "[.5]", "[1e]", "[1e+]", "[+1]", "[1.5.2]", "[0x10]",
        "\"a\\x\"", "\"\\u12\"", "\"\\u12G4\"", "\"\\uD800\"", "\"\\uDC00\\uD800\"", "\"\\uD800\\u0041\"", "\"\\uD800x\"",
        "\"\\uD800\uDC00\"", "\"\uD83D\\uDE00\"", "\"\t\"", "[\"\u0001\"]", "\"abc", "\"abc\\", "{\"a\":1", "[1,2",
        "tru", "nul", "falsey", "[true false]", "[truex]", "{\"a\" 1}", "{1:2}", "{\"a\":}", "{,}", "[,1]", "{\"a\"}",
        "[1]x", "{\"a\":1}{}", "1 2", "\uFEFF[1]", "\u00A0[1]", "[NaN]", "[Infinity]", "{'a':1}", "[1] // c", "[\uD800]",
        new string('[', Json.MaxDepth + 1) + new string(']', Json.MaxDepth + 1),
    };

    [Theory]
    [MemberData(nameof(WellFormed))]
    public void The_quick_pass_reads_well_formed_text_as_the_token_reader_does(string text)
    {
        Assert.True(new ModelParser().TryReadText(text, out var quick));
        // Writing both results out compares whole trees, including member order, and tells 1 from
        // 1.0, which a plain numeric comparison might not.
        Assert.Equal(Json.Write(ReadWithTheReader(text)), Json.Write(quick));
    }

    [Theory]
    [MemberData(nameof(WellFormedForTheReader), DisableDiscoveryEnumeration = true)]
    public void Text_the_quick_pass_leaves_reads_as_before(string text)
    {
        // False here does not mean malformed: the line below requires Json.Parse to return a value
        // for the same text.
        Assert.False(new ModelParser().TryReadText(text, out _));
        Assert.Equal(Json.Write(ReadWithTheReader(text)), Json.Write(Json.Parse(text)));
    }

    [Theory]
    [MemberData(nameof(Malformed), DisableDiscoveryEnumeration = true)]
    public void Malformed_text_is_left_to_the_token_reader_which_tells_what_and_where(string text)
    {
        // The same instance is used again at the end, since a fresh one could not show leftovers
        // from the failed attempt.
        var parser = new ModelParser();
        Assert.False(parser.TryReadText(text, out _));

        var expected = Assert.Throws<JsonParseException>(() => ReadWithTheReader(text));
        var error = Assert.Throws<JsonParseException>(() => Json.Parse(text));
        // Equal messages prove that the caller sees the token reader's account of the problem,
        // including the position it names.
        Assert.Equal(expected.Message, error.Message);
        // A pass that gave up leaves nothing behind for the next text.
        Assert.True(parser.TryReadText("""{"a":[1]}""", out var next));
        Assert.Equal("""{"a":[1]}""", Json.Write(next));
    }

    [Fact]
    public void Numbers_have_the_same_kinds_both_ways()
    {
        var text = "[1,-1,1.0,1e0,9223372036854775807,9223372036854775808,123456789012345678,0.1]";
        Assert.True(new ModelParser().TryReadText(text, out var quick));

        // Expected kinds in order are long, long, double, double, long, double, long, double. The
        // sixth number is one past long.MaxValue.
        var expected = Assert.IsType<List<object?>>(ReadWithTheReader(text)).Select(v => v!.GetType());
        Assert.Equal(expected, Assert.IsType<List<object?>>(quick).Select(v => v!.GetType()));
    }

    /// <summary>
    /// Goes straight to the token reader with the depth limit of Json.Parse, so that a mistake in
    /// the quick pass cannot also slip into the expected value.
    /// </summary>
    private static object? ReadWithTheReader(string text) => Utf8Json.Read(text, Json.MaxDepth, new ModelParser().ReadRoot);
}
