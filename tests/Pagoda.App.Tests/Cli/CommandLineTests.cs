/*
 * Checks how an argument array becomes a verb, named options, switches and positional words. Parse
 * builds a fresh CommandLine over the program's own Program.Flags, so a change to that set can
 * change the results here. Refusals are compared by their full message text, so rewording an error
 * fails these tests.
 */
using Pagoda.App.Cli;
using Xunit;

namespace Pagoda.App.Tests.Cli;

public class CommandLineTests
{
    private static CommandLine Parse(params string[] args) => new(args, Program.Flags);

    [Theory]
    [InlineData(new string[0], "run")]
    [InlineData(new[] { "--headless" }, "run")]
    [InlineData(new[] { "run", "--frames", "3" }, "run")]
    [InlineData(new[] { "help" }, "help")]
    [InlineData(new[] { "frobnicate", "x" }, "frobnicate")]
    public void The_verb_is_the_first_word_and_run_when_options_come_first(string[] args, string verb)
        => Assert.Equal(verb, Parse(args).Verb);

    [Fact]
    public void Options_take_the_next_word_or_an_equals_value_and_switches_take_none()
    {
        // "extra" comes after an option whose value is already bound by its equals sign, so it has
        // to land in Positional; the verb "run" is not counted there.
        var cl = Parse("run", "--scene", "Gallery", "--headless", "--screenshot=out.png", "extra", "--fast");
        Assert.Equal("Gallery", cl.Option("scene"));
        Assert.Equal("out.png", cl.Option("screenshot"));
        Assert.True(cl.Flag("headless"));
        Assert.True(cl.Flag("fast"));
        Assert.False(cl.Flag("offline"));
        Assert.Null(cl.Option("data"));
        Assert.Equal(["extra"], cl.Positional);
    }

    [Theory]
    [InlineData(new[] { "run", "--scene" }, "Option --scene needs a value.")]
    public void An_option_without_its_value_is_refused(string[] args, string message)
        => Assert.Equal(message, Assert.Throws<ArgumentException>(() => Parse(args)).Message);

    [Theory]
    [InlineData("frames", "many", "--frames wants a whole number, got 'many'.")]
    [InlineData("frames", "1.5", "--frames wants a whole number, got '1.5'.")]
    [InlineData("seconds", "soon", "--seconds wants a number, got 'soon'.")]
    public void Numbers_that_do_not_parse_name_the_option_and_the_value(string name, string value, string message)
    {
        // Parsing stays outside Assert.Throws: "many" is accepted as text here and refused only
        // when read as a number.
        var cl = Parse("run", "--" + name, value);
        var e = name == "seconds"
            ? Assert.Throws<ArgumentException>(() => cl.FloatOption(name, 0))
            : Assert.Throws<ArgumentException>(() => cl.IntOption(name, 0));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Seconds_read_with_a_point_whatever_the_culture()
    {
        // German numbers use the point for grouping, so a culture-bound parse would read "2.5" as
        // 25. The old culture is restored even when the assertion fails.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(2.5f, Parse("run", "--seconds", "2.5").FloatOption("seconds", 0));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }
}
