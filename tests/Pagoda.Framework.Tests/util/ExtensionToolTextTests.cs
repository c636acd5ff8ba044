/*
 * Pins down how ExtensionTool turns text into numbers, vectors and colours and back, including
 * what it answers for bad input. Conversions don't throw on the malformed text tried here: they
 * answer a default and log an error, so most tests check the value together with the Errors count.
 * That count reads the logs of _host, which is new for each test case because xUnit builds a new
 * instance of the class.
 */
using CustomET;

namespace Pagoda.Framework.Tests.Util;

public sealed class ExtensionToolTextTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Matches only error entries in the coloured wrapper that ExtensionTool puts around its
    /// messages, so other log lines don't disturb the count.
    /// </summary>
    private int Errors => _host.Logs.Count(l => l.Type == LogType.Error && l.Message.StartsWith("<color=#00ff00ff>Error: ") && l.Message.EndsWith("</color>"));

    /// <summary>
    /// Text is taken whole or not at all: "12abc" gives 0 with an error, not 12.
    /// </summary>
    [Theory]
    [InlineData("42", 42, 0)]
    [InlineData("-7", -7, 0)]
    [InlineData("12abc", 0, 1)]
    [InlineData("", 0, 1)]
    public void ToInt_parses_or_logs_and_answers_zero(string text, int expected, int errors)
    {
        Assert.Equal(expected, ExtensionTool.ToInt(text));
        Assert.Equal(errors, Errors);
        if (errors > 0) Assert.True(_host.Logged("The string \"" + text + "\" connot be parsed to int."));
    }

    /// <summary>
    /// "2,5" must fail whatever the culture of the machine, rather than be read as 2.5 or 25.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2.5f, 0)]
    [InlineData("1e3", 1000f, 0)]
    [InlineData("2,5", 0f, 1)]
    [InlineData("x", 0f, 1)]
    public void ToFloat_reads_the_point_as_decimal_separator(string text, float expected, int errors)
    {
        Assert.Equal(expected, ExtensionTool.ToFloat(text));
        Assert.Equal(errors, Errors);
    }

    [Theory]
    [InlineData("TRUE", true, 0)]
    [InlineData("false", false, 0)]
    [InlineData("yes", false, 1)]
    public void ToBool_takes_the_two_words_in_any_case(string text, bool expected, int errors)
    {
        Assert.Equal(expected, ExtensionTool.ToBool(text));
        Assert.Equal(errors, Errors);
    }

    /// <summary>
    /// Missing pieces stay 0 and a fourth is ignored. A bad piece costs only itself: "1.5;2;x"
    /// keeps 1.5 and 2, with one error. Splitting on '.' gives the zero vector and one error.
    /// </summary>
    [Theory]
    [InlineData("1,2", ',', 1, 2, 0, 0)]
    [InlineData("1,2,3,4", ',', 1, 2, 3, 0)]
    [InlineData("", ',', 0, 0, 0, 0)]
    [InlineData("1.5;2;x", ';', 1.5f, 2, 0, 1)]
    [InlineData("1.2.3", '.', 0, 0, 0, 1)]
    public void ToVector3_reads_up_to_three_pieces(string text, char split, float x, float y, float z, int errors)
    {
        Assert.Equal(new Vector3(x, y, z), ExtensionTool.ToVector3(text, split));
        Assert.Equal(errors, Errors);
    }

    [Fact]
    public void ToColor_divides_by_255_and_a_missing_alpha_is_zero_and_ToString_restores_it()
    {
        Assert.Equal(new Color(1, 0, 0, 1), ExtensionTool.ToColor("255,0,0,255", ','));
        // A missing alpha makes the colour fully transparent, not opaque.
        Assert.Equal(new Color(1, 0, 0, 0), ExtensionTool.ToColor("255,0,0", ','));
        Assert.Equal("255,0,0,255", ExtensionTool.ToString(new Color(1, 0, 0, 1), ','));
        Assert.Equal(new Color(0, 0, 0, 0), ExtensionTool.ToColor("1,2,3,4", '.'));
        Assert.Null(ExtensionTool.ToString(Color.white, '.'));
        // Both errors come from using '.' as separator, once for reading and once for writing.
        Assert.Equal(2, Errors);
    }

    [Fact]
    public void Vector_lists_keep_one_element_per_piece_and_an_empty_piece_is_zero_with_one_error()
    {
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(4, 5, 6)], ExtensionTool.ToArray("1,2,3|4,5,6", '|', ',')!);
        Assert.Equal(0, Errors);
        // The empty middle piece keeps its place, so later elements don't shift. Here it counts as
        // an error, whereas ToVector3 alone takes empty text silently.
        var three = ExtensionTool.ToList("1,2,3||4,5,6", '|', ',')!;
        Assert.Equal([new Vector3(1, 2, 3), Vector3.zero, new Vector3(4, 5, 6)], three);
        Assert.Equal(1, Errors);
        Assert.True(_host.Logged("The string \"\" connot be parsed to Vector3."));
        // Empty text answers null, not an empty array.
        Assert.Null(ExtensionTool.ToArray("", '|', ','));
        Assert.Null(ExtensionTool.ToString((Vector3[]?)null, '|', ','));
        Assert.Equal("1,2,3|2.5,0,1E-05", ExtensionTool.ToString([new Vector3(1, 2, 3), new Vector3(2.5f, 0, 1e-5f)], '|', ','));
    }

    /// <summary>
    /// Rounding works on the shortest decimal text: 2.675f is stored slightly below 2.675, yet
    /// gives 2.68. Halves go away from zero and trailing zeros are kept. From a precision of 1
    /// upwards the value is cut towards zero to a multiple: 7.9 with 2 gives 6, -57.8 with 10 gives
    /// -50.
    /// </summary>
    [Theory]
    [InlineData(3.14159f, 0.01f, "3.14")]
    [InlineData(2.675f, 0.01f, "2.68")]
    [InlineData(0.999f, 0.01f, "1.00")]
    [InlineData(5f, 0.001f, "5.000")]
    [InlineData(2.5f, 0.01f, "2.50")]
    [InlineData(1.005f, 0.01f, "1.01")]
    [InlineData(9.96f, 0.1f, "10.0")]
    [InlineData(-1.96f, 0.1f, "-2.0")]
    [InlineData(1.23456f, 0.00001f, "1.23456")]
    [InlineData(1234.5f, 100f, "1200")]
    [InlineData(7.9f, 2f, "6")]
    [InlineData(1234.5f, 15f, "1230")]
    [InlineData(-57.8f, 10f, "-50")]
    public void SetPrecisionToString_rounds_on_the_decimal_text(float value, float precision, string expected)
    {
        Assert.Equal(expected, ExtensionTool.SetPrecisionToString(value, precision));
        // The numeric variant must agree with the text variant; the invariant culture keeps the
        // parse independent of the machine.
        Assert.Equal(float.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), ExtensionTool.SetPrecision(value, precision));
    }
}
