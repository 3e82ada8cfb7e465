// Fuzzes message decoding: a text either decodes or is refused with a format error; a decoded
// message survives encode→decode unchanged; the typed readers fail only with their documented
// errors; and delivered to a scene with the settings hub, touch scrolling and a camera, no text
// makes anything but an input error, nor a camera or scrolling value that is not finite.
using System.Numerics;
using System.Text;
using Corvane.Common;
using Corvane.Engine.Diagnostics;
using Corvane.Vesk.Camera;
using Wallpaper.Tests.CameraTests;
using Wallpaper.Tests.Touch;

using Corvane.Vesk;

namespace Wallpaper.Tests.Fuzz;

/// <summary>
/// Belongs to the "Static state" collection because the scene test reads static members such as
/// CameraController.Scrolling, and xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Static state")]
public sealed class MessageDecodingFuzzTests
{
    [Fact]
    public void Texts_decode_or_fail_with_a_format_error_and_decoded_messages_round_trip()
    {
        FuzzInputs.Run("messages", text =>
        {
            EventsProxyMessage message;
            try
            {
                message = EventsProxyMessage.Deserialize(text);
            }
            catch (FormatException)
            {
                // A refusal ends the check of this input only: the return leaves the lambda and
                // Run goes on to the next text. An exception of another type escapes and fails the
                // run.
                return;
            }

            // Two decoded messages are compared, not two texts, so an input spelled differently
            // from what Serialize writes can still pass.
            var again = EventsProxyMessage.Deserialize(message.Serialize());
            Assert.Equal(message.GetHandlerId(), again.GetHandlerId());
            Assert.Equal(message.GetMessageId(), again.GetMessageId());
            Assert.Equal(message.GetDataType(), again.GetDataType());
            Assert.Equal(message.GetData(), again.GetData());

            ReadEveryWay(message);
        });
    }

    [Fact]
    public void Decoded_arrays_and_parameters_round_trip_through_their_encoding()
    {
        FuzzInputs.Run("messages", text =>
        {
            // Without a semicolon LastIndexOf gives -1, so the slice starts at 0 and takes the
            // whole text; "h;m;INT;5" gives "5".
            var data = text[(text.LastIndexOf(';') + 1)..];

            var elements = StringArrayConverter.Parse(data);
            // Encoding and parsing again yields one extra empty element at the end: a, b is
            // expected back as a, b, "".
            var expected = elements.Select(WellFormed).Append("").ToArray();
            Assert.Equal(expected, StringArrayConverter.Parse(StringArrayConverter.ToString(elements)));

            // The fixed header has the data read as parameters whatever type the input named, and
            // the data holds no semicolon that could add a field.
            var map = EventsProxyMessage.Deserialize("h;m;PARAMETERS;" + data).GetDataParameters();
            // Maps with lone surrogates are skipped: they would come back changed, and two
            // different keys could both turn into U+FFFD and collide.
            if (map.Keys.Concat(map.Values).Any(s => WellFormed(s) != s)) return;
            var encoded = new EventsProxyMessage("h", "m");
            encoded.SetDataParameters(map);
            Assert.Equal(map, EventsProxyMessage.Deserialize(encoded.Serialize()).GetDataParameters());
        });
    }

    [Fact]
    public void Delivered_to_a_scene_no_text_makes_more_than_an_input_error_or_a_non_finite_camera()
    {
        var rig = new CameraRig();
        rig.World.PhoneBridge.Register(EventsProxy.ANDROID_EVENTS_CLASS, static () => new object())
            .AddStaticMethod(EventsProxy.ANDROID_RECEIVE_METHOD, static _ => { });
        TouchMessages.AddReceiver(rig.Runner);
        rig.World.CreateObject("Settings").AddComponent<Corvane.Vesk.Settings.Settings>();
        rig.AddOrtographicScroller(new Vector3(-10f, -5f, 0f), new Vector3(10f, 5f, 0f));
        rig.Add<Scrolling>("Scrolling");
        rig.Add<ScrollTypeSetting>("ScrollType");
        rig.Add<ScrollingSensitivitySetting>("Sensitivity");
        rig.Add<Offset>("Offset").autoRegister = false;
        rig.Step();
        var proxy = rig.World.FindAll<EventsProxy>(includeInactive: true).Single();

        int frame = 0;
        FuzzInputs.Run("messages", text =>
        {
            // Cleared for each input, so the errors checked below come from this message or from
            // the frame stepped after it. The world itself is kept, so a failure may also depend
            // on earlier messages.
            rig.Runner.LogSink.Clear();
            proxy.Receive(text);
            // Only the 8th, 16th and so on input steps a frame, so several messages can pile up
            // before the scene updates.
            if (++frame % 8 == 0) rig.Step();
            AssertFinite(CameraController.Scrolling);
            AssertFinite(rig.Camera.Transform.Position);
            Assert.All(rig.Errors, e => Assert.True(e.FromOutsideInput, e.ToString() + Environment.NewLine + e.Exception));
        });
    }

    internal static void AssertFinite(Vector3 v) =>
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"not finite: {v}");

    // Each reader either gives its value or fails with the error its contract names.
    private static void ReadEveryWay(EventsProxyMessage message)
    {
        Assert.NotNull(message.GetDataStrings());
        Assert.NotNull(message.GetDataParameters());
        // Overflow is accepted from the whole-number readers only; from the float or bool reader
        // it would escape Expect and fail the input.
        Expect(() => message.GetDataInt(), typeof(FormatException), typeof(OverflowException));
        Expect(() => message.GetDataLong(), typeof(FormatException), typeof(OverflowException));
        Expect(() => message.GetDataFloat(), typeof(FormatException));
        Expect(() => message.GetDataBool(), typeof(FormatException));
    }

    /// <summary>
    /// Passes when the read returns or throws exactly a listed type; a subclass of one is not
    /// accepted. The value read is not looked at.
    /// </summary>
    private static void Expect(Func<object> read, params Type[] documented)
    {
        try
        {
            read();
        }
        catch (Exception e) when (documented.Contains(e.GetType()))
        {
        }
    }

    // What the encoder makes of a text: a lone surrogate has no UTF-8 form and becomes U+FFFD.
    private static string WellFormed(string text)
    {
        var result = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                result.Append(text, i, 2);
                i++;
            }
            else
            {
                result.Append(char.IsSurrogate(text[i]) ? '\uFFFD' : text[i]);
            }
        }
        return result.ToString();
    }
}
