/*
 * Feeds mutated session text to SessionFile.Parse through Fuzzer.Run and accepts two outcomes: a
 * one-line error, or a recording whose frames keep to the limits on time, side length and offset.
 */
using Vesk.Desktop.Sessions;

namespace Desktop.Tests.Fuzz;

/// <summary>Mutated session files against the reader: each is replayed within the limits or refused in one line, never thrown.</summary>
[Trait("Category", "Fuzz")]
public sealed class SessionFuzzTests
{
    [Fact]
    public void Sessions_read_within_their_limits_or_are_refused_in_one_line()
    {
        Fuzzer.Run("sessions", Fuzzer.Form.Text, input =>
        {
            var recording = SessionFile.Parse("/fuzz/s.jsonl", input, out var error);
            // Exactly one of the two is null: an error comes without a recording, a recording
            // without an error.
            Assert.True(recording is null != (error is null));
            if (error is not null)
            {
                // The two characters backslash and n are allowed; a real line break fails.
                Assert.DoesNotContain('\n', error.Replace("\\n", ""));
                return;
            }
            Assert.All(recording!.Frames, f =>
            {
                Assert.InRange(f.Seconds, 0f, SessionLines.MaxSeconds);
                Assert.InRange(f.Width, 1, Vesk.Desktop.CommandLine.PlayerOptions.MaxSide);
                Assert.InRange(f.Height, 1, Vesk.Desktop.CommandLine.PlayerOptions.MaxSide);
                Assert.InRange(f.Offset.X, 0f, 1f);
                Assert.All(f.Touches, t => Assert.True(float.IsFinite(t.Position.X) && float.IsFinite(t.Position.Y) && t.FingerId >= 0));
            });
        }, _ => false);
    }
}
