/*
 * Checks the text Json.Write produces and, where it matters, that Json.Parse reads it back with
 * the same type. Expected strings are compared exactly, so member order, spacing, number format
 * and letter case of escapes are part of the contract. Unsupported objects must raise an
 * exception.
 */
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public sealed class JsonWriteTests
{
    /// <summary>
    /// These inputs are already in the writer's own form, with no spaces, 1E+300 in place of 1e300,
    /// and é left unescaped. An equivalent text in another form would parse but fail this
    /// comparison.
    /// </summary>
    [Theory]
    [InlineData("""{"a":[1,{"b":null,"c":[true,false]}],"d":{},"e":[]}""")]
    [InlineData("""[9007199254740993,-9223372036854775808,0.1,-2.5,1.0,1E+300,1.5E-07]""")]
    [InlineData("""{"s":"q\" b\\ \n\t é ü"}""")]
    [InlineData("\"\"")]
    [InlineData("null")]
    public void Parsed_text_is_written_back_unchanged(string text) =>
        Assert.Equal(text, Json.Write(Json.Parse(text)));

    [Fact]
    public void Doubles_always_carry_a_decimal_point_so_they_read_back_as_doubles()
    {
        // Without the added .0, the value 2.0 would be written as 2 and read back as a long.
        Assert.Equal("[2.0,-0.0,100.0,0.30000000000000004]", Json.Write(new List<object?> { 2.0, -0.0, 100.0, 0.1 + 0.2 }));
        Assert.IsType<double>(Assert.IsType<List<object?>>(Json.Parse(Json.Write(new List<object?> { 2.0 })))[0]);
    }

    [Fact]
    public void Non_finite_numbers_become_strings()
    {
        // JSON has no numerals for these values, so they read back as strings, not doubles.
        Assert.Equal("""["NaN","Infinity","-Infinity"]""", Json.Write(new[] { double.NaN, double.PositiveInfinity, double.NegativeInfinity }));
    }

    [Fact]
    public void Other_numeric_types_dictionaries_and_sequences_are_accepted()
    {
        var value = new Dictionary<string, object?>
        {
            ["int"] = 5,
            ["float"] = 1.5f,
            ["byte"] = (byte)7,
            ["ulong"] = ulong.MaxValue,
            ["decimal"] = 1.25m,
            ["char"] = 'c',
            ["enum"] = DayOfWeek.Friday,
            ["ints"] = new Dictionary<string, int> { ["x"] = 1 },
            ["array"] = new[] { 1, 2 },
        };
        // Friday is written as its underlying number 5, while the char becomes a string.
        Assert.Equal("""{"int":5,"float":1.5,"byte":7,"ulong":18446744073709551615,"decimal":1.25,"char":"c","enum":5,"ints":{"x":1},"array":[1,2]}""",
            Json.Write(value));
    }

    [Fact]
    public void Characters_beyond_the_basic_plane_are_escaped_as_surrogate_pairs_and_read_back()
    {
        // U+1F600 splits into D83D and DE00, written in upper-case hex.
        Assert.Equal("\"\\uD83D\\uDE00\"", Json.Write("😀"));
        Assert.Equal("😀", Json.Parse(Json.Write("😀")));
    }

    [Fact]
    public void Control_characters_are_escaped()
    {
        Assert.Equal("\"\\u0000\\u001F\\r\"", Json.Write("\0\u001f\r"));
    }

    [Fact]
    public void Other_objects_are_refused()
    {
        // An anonymous object is neither a dictionary nor a sequence, and its properties are not
        // written out instead.
        Assert.Throws<ArgumentException>(() => Json.Write(new { a = 1 }));
    }
}
