/*
 * Checks what PlayerConsoleLog writes for exceptions and warnings, by attaching it to a Log and
 * reading the text back from a StringWriter. Exception kinds that stem from bad input come out as
 * a single line, while a NullReferenceException is followed by its stack trace. Line ends inside a
 * warning become spaces.
 */
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Hosting;

namespace Desktop.Tests.Hosting;

/// <summary>Errors from outside input are one readable line on the console; faults of the code keep their stack.</summary>
public sealed class PlayerConsoleLogTests
{
    private static string Logged(Exception thrown)
    {
        var writer = new StringWriter();
        var log = new Log();
        log.AddSink(new PlayerConsoleLog(writer));
        try
        {
            // An exception has no stack trace until it is thrown, so it is thrown and caught here;
            // otherwise the stack trace test would have nothing to find.
            throw thrown;
        }
        catch (Exception e)
        {
            log.Error(e);
        }
        return writer.ToString();
    }

    public static TheoryData<Exception> InputErrors => new()
    {
        new FormatException("'abc' is not a number."),
        new OverflowException("Value was either too large or too small for an Int32."),
        new InvalidDataException("main.json: objects[0]: unknown field"),
        new ArgumentException("The value 'Sideways' is not a scrolling type.", "value"),
        new System.Text.Json.JsonException("'}' is invalid after a value."),
    };

    [Theory]
    [MemberData(nameof(InputErrors))]
    public void An_input_error_is_one_line_with_its_kind_and_reason(Exception thrown)
    {
        var text = Logged(thrown);

        // Dropping empty entries removes the piece after the final line end, so a second line left
        // over would be real output.
        var line = Assert.Single(text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"error: {thrown.GetType().Name}: {thrown.Message}".ReplaceLineEndings(" "), line);
    }

    [Fact]
    public void A_fault_of_the_code_keeps_its_stack_trace()
    {
        var text = Logged(new NullReferenceException("Object reference not set to an instance of an object."));

        Assert.StartsWith("error: NullReferenceException: Object reference not set", text);
        // The runtime starts a stack frame with this text, and Logged itself supplies at least one
        // frame.
        Assert.Contains("   at ", text);
    }

    [Fact]
    public void A_text_with_line_ends_stays_on_one_line()
    {
        var writer = new StringWriter();
        var log = new Log();
        log.AddSink(new PlayerConsoleLog(writer));

        log.Warning("first\nsecond\r\nthird");

        // The pair \r\n counts as one line end and gives one space, not two.
        Assert.Equal("warning: first second third" + Environment.NewLine, writer.ToString());
    }
}
