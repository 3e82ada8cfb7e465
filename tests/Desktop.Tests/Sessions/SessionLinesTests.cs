/*
 * Checks the text form of single session lines, in both directions. Frame and Header write a line,
 * ReadFrame and ReadHeader read it back, and the tests compare the values exactly. The refusal
 * tests feed hand-written lines to the readers and expect a FormatException whose message names
 * the value at fault. Header and Step are valid lines that SessionFileTests also builds its files
 * from.
 */
using System.Numerics;
using Corvane.Engine.Input;
using Corvane.Engine.Messaging;
using Vesk.Desktop.Sessions;

namespace Desktop.Tests.Sessions;

/// <summary>A session's lines read back to exactly what was written, and lines no recorder writes are refused with their reason.</summary>
public sealed class SessionLinesTests
{
    /// <summary>
    /// The seed is negative and the width is greater than the height, in keeping with "landscape".
    /// </summary>
    internal const string Header = """{"vesk-session":1,"package":{"name":"Marker","folder":"/p/marker"},"seed":-7,"width":200,"height":100,"orientation":"landscape"}""";
    /// <summary>
    /// Has no touches, messages or mouse, which a step may leave out. Other tests cut this text by
    /// position or replace its 0.016, so a change here reaches them too.
    /// </summary>
    internal const string Step = """{"t":0.016,"size":[200,100],"offset":[0.25,0.5],"tiltOn":false,"gravity":[0,0,-1]}""";

    [Fact]
    public void A_step_with_touches_and_messages_reads_back_the_same_to_the_last_bit()
    {
        // The numbers are chosen to lose something if too few digits are written: a third has no
        // exact decimal form, and 1e-7 may be written with an exponent. The message text has
        // quotes, a line break and an accented letter; the break must be escaped, because a step
        // has to stay on one line. The second message has an empty text, which must come back as
        // empty and not as missing.
        var frame = new SessionFrame(1f / 3f, 540, 960, new Vector2(0.123456789f, 0.5f), true, new Vector3(0.1f, -0.7071068f, -0.7f),
            [new Touch(3, new Vector2(10.1f, 20.7f), new Vector2(-0.3f, 1e-7f), TouchPhase.Moved) { DeltaTime = 0.0166667f }, new Touch(4, new Vector2(1, 2), Vector2.Zero, TouchPhase.Began)],
            [new QueuedMessage("EventsProxy", "Receive", "a;b&\"quoted\"\n\u00e9"), new QueuedMessage("X", "Y", "")])
        {
            Mouse = new Vector2(12.5f, -3f),
            Wheel = new Vector2(0f, -1f),
        };

        var read = SessionLines.ReadFrame(SessionLines.Frame(frame));

        // Compares with no tolerance, so a float that came back one bit off would fail.
        Assert.Equal((frame.Seconds, frame.Width, frame.Height, frame.Offset, frame.TiltOn, frame.Gravity, frame.Mouse, frame.Wheel), (read.Seconds, read.Width, read.Height, read.Offset, read.TiltOn, read.Gravity, read.Mouse, read.Wheel));
        Assert.Equal(frame.Touches, read.Touches);
        Assert.Equal(frame.Messages, read.Messages);
    }

    [Fact]
    public void The_first_line_reads_back_with_its_orientation()
    {
        // Uses the lowest seed an int can hold and a name with quotes in it. No orientation is
        // passed in, yet the line has to say "landscape" for 960 by 540.
        var header = new SessionHeader(SessionHeader.CurrentVersion, "Cabin \"Valley\"", "/a/b c", int.MinValue, 960, 540);
        var line = SessionLines.Header(header);
        Assert.Equal(header, SessionLines.ReadHeader(line));
        Assert.Contains("\"orientation\":\"landscape\"", line);
    }

    /// <summary>
    /// Each row but the last spoils a step in one place, or is no object at all; the last breaks
    /// off in the middle. 1e39 is valid JSON but beyond the largest float, about 3.4e38. The phase
    /// "7" matters because .NET's enum parsing accepts digits in a string, so a plain parse would
    /// let it through. The 49-digit number shows that the message quotes just the first 40
    /// characters of a long value and then three dots.
    /// </summary>
    [Theory]
    [InlineData("""{"t":-1,"size":[200,100],"offset":[0.5,0.5],"tiltOn":false,"gravity":[0,0,-1]}""", "\"t\"")]
    [InlineData("""{"t":1e39,"size":[200,100],"offset":[0.5,0.5],"tiltOn":false,"gravity":[0,0,-1]}""", "\"t\"")]
    [InlineData("""{"t":61,"size":[200,100],"offset":[0.5,0.5],"tiltOn":false,"gravity":[0,0,-1]}""", "\"t\"")]
    [InlineData("""{"t":0,"size":[0,100],"offset":[0.5,0.5],"tiltOn":false,"gravity":[0,0,-1]}""", "\"size\"")]
    [InlineData("""{"t":0,"size":[200,99999999],"offset":[0.5,0.5],"tiltOn":false,"gravity":[0,0,-1]}""", "\"size\"")]
    [InlineData("""{"t":0,"size":[200],"offset":[0.5,0.5],"tiltOn":false,"gravity":[0,0,-1]}""", "\"size\"")]
    [InlineData("""{"t":0,"size":[200,100],"offset":[2,0.5],"tiltOn":false,"gravity":[0,0,-1]}""", "\"offset\"")]
    [InlineData("""{"t":0,"size":[200,100],"offset":[0.5,0.5],"tiltOn":1,"gravity":[0,0,-1]}""", "\"tiltOn\"")]
    [InlineData("""{"t":0,"size":[200,100],"offset":[0.5,0.5],"tiltOn":false,"gravity":[0,0,-1000]}""", "\"gravity\"")]
    [InlineData("""{"t":0,"size":[200,100],"offset":[0.5,0.5],"tiltOn":false}""", "\"gravity\" is missing")]
    [InlineData("""{"t":0,"size":[200,100],"offset":[0.5,0.5],"tiltOn":false,"gravity":[0,0,-1],"touches":[{"finger":-1,"phase":"began","position":[0,0],"delta":[0,0],"dt":0}]}""", "\"finger\"")]
    [InlineData("""{"t":0,"size":[200,100],"offset":[0.5,0.5],"tiltOn":false,"gravity":[0,0,-1],"touches":[{"finger":0,"phase":"7","position":[0,0],"delta":[0,0],"dt":0}]}""", "no touch phase")]
    [InlineData("""{"t":0,"size":[200,100],"offset":[0.5,0.5],"tiltOn":false,"gravity":[0,0,-1],"touches":[{"finger":0,"phase":"lifted","position":[0,0],"delta":[0,0],"dt":0}]}""", "no touch phase")]
    [InlineData("""{"t":0,"size":[200,100],"offset":[0.5,0.5],"tiltOn":false,"gravity":[0,0,-1],"touches":[{"finger":0,"phase":"moved","position":[1e30,0],"delta":[0,0],"dt":0}]}""", "\"position\"")]
    [InlineData("""{"t":0,"size":[200,100],"offset":[0.5,0.5],"tiltOn":false,"gravity":[0,0,-1],"touches":{}}""", "\"touches\" is not a list")]
    [InlineData("""{"t":0,"size":[200,100],"offset":[0.5,0.5],"tiltOn":false,"gravity":[0,0,-1],"messages":[{"object":"A","method":"B"}]}""", "\"text\" is missing")]
    [InlineData("""{"t":0,"size":[200,100],"offset":[0.5,0.5],"tiltOn":false,"gravity":[0,0,-1],"messages":[{"object":"A","method":"B","text":5}]}""", "\"text\"")]
    [InlineData("""[1,2]""", "not a JSON object")]
    [InlineData("""{"t":0,"size":[200,100],"offset":[0.5,0.5],"tiltOn":false,"gravity":[0,0,-1],"mouse":[1e9,0]}""", "\"mouse\"")]
    [InlineData("""{"t":0,"size":[200,100],"offset":[0.5,0.5],"tiltOn":false,"gravity":[0,0,-1],"touches":[7]}""", "7 stands where an object")]
    [InlineData("""{"t":1234567890123456789012345678901234567890123456789,"size":[200,100],"offset":[0.5,0.5],"tiltOn":false,"gravity":[0,0,-1]}""", "holds 1234567890123456789012345678901234567890...,")]
    [InlineData("""{"t":0,""", "not JSON")]
    public void A_step_no_recorder_writes_is_refused_with_the_value_named(string line, string reason)
    {
        // The line readers throw, whereas SessionFile hands its callers a null and an error text.
        var e = Assert.Throws<FormatException>(() => SessionLines.ReadFrame(line));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void More_touches_in_a_step_than_any_recording_has_are_refused()
    {
        // A touch that is valid by itself, so that the number of touches is the one thing wrong
        // with the line.
        var touch = """{"finger":0,"phase":"stationary","position":[0,0],"delta":[0,0],"dt":0}""";
        // Drops the closing brace of Step, adds the list with one touch too many, and closes the
        // object again.
        var line = Step[..^1] + ",\"touches\":[" + string.Join(",", Enumerable.Repeat(touch, SessionLines.MaxTouches + 1)) + "]}";
        Assert.Contains("more than", Assert.Throws<FormatException>(() => SessionLines.ReadFrame(line)).Message);
    }

    /// <summary>
    /// A higher version gets its own reason, since such a file is a session but a later one.
    /// Version 0, a version that is not a number and a JSON file without the marker are all said to
    /// be no session file. The seed 4294967296 is 2 to the power 32, past the int maximum of
    /// 2147483647, and must be refused and not wrapped round to 0. A package given as plain text
    /// fails because an object with name and folder is expected.
    /// </summary>
    [Theory]
    [InlineData("""{"vesk-session":2,"package":{"name":"M","folder":"/m"},"seed":1,"width":2,"height":2}""", "newer than this player's")]
    [InlineData("""{"vesk-session":0,"package":{"name":"M","folder":"/m"},"seed":1,"width":2,"height":2}""", "not a session file")]
    [InlineData("""{"name":"Cabin Valley","scenes":["main.json"]}""", "not a session file")]
    [InlineData("""{"vesk-session":true,"package":{"name":"M","folder":"/m"},"seed":1,"width":2,"height":2}""", "not a session file")]
    [InlineData("""{"vesk-session":1,"package":{"name":"M","folder":"/m"},"seed":4294967296,"width":2,"height":2}""", "\"seed\"")]
    [InlineData("""{"vesk-session":1,"package":{"name":"M","folder":"/m"},"seed":1,"width":2,"height":-2}""", "\"height\"")]
    [InlineData("""{"vesk-session":1,"package":"M","seed":1,"width":2,"height":2}""", "\"package\"")]
    public void A_first_line_that_cannot_be_replayed_is_refused_with_its_reason(string line, string reason)
    {
        var e = Assert.Throws<FormatException>(() => SessionLines.ReadHeader(line));
        Assert.Contains(reason, e.Message);
    }
}
