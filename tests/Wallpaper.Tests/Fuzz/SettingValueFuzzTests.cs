// Fuzzes setting values through every typed setting controller and the camera settings: a value
// is either applied (finite, in its range, and written back in the neutral format it reads the
// same) or refused as one input error, never both and never silently; a refused scrolling or
// scroller type changes nothing; the camera's ratios and scrolling value stay finite.
using System.Numerics;
using Corvane.Common;
using Corvane.Engine.Mathematics;
using Corvane.Vesk.Camera;
using Corvane.Vesk.Settings;
using Wallpaper.Tests.CameraTests;
using Wallpaper.Tests.SettingsTests;
using static Wallpaper.Tests.Fuzz.MessageDecodingFuzzTests;

using Corvane.Vesk;

namespace Wallpaper.Tests.Fuzz;

/// <summary>
/// Kept in the "Static state" collection, so it does not run beside other tests of that collection:
/// the camera test reads and changes static values of CameraController.
/// </summary>
[Collection("Static state")]
public sealed class SettingValueFuzzTests
{
    [Fact]
    public void Typed_controllers_apply_a_value_in_range_or_log_one_input_error()
    {
        var rig = new CameraRig();
        // Each probe collects the values its controller applies in Values, which is how the test
        // tells an applied text from a refused one.
        IProbe[] probes =
        [
            rig.Add<BooleanProbe>("bool"), rig.Add<IntegerProbe>("int"), rig.Add<LongProbe>("long"),
            rig.Add<FloatProbe>("float"), rig.Add<NormalizedProbe>("normalized"), rig.Add<SignedProbe>("signed"),
            rig.Add<ColorProbe>("color"), rig.Add<StringsProbe>("strings"),
        ];

        FuzzInputs.Run("settings", text =>
        {
            foreach (var probe in probes)
            {
                // Values and log are both emptied before each probe, so the counts below belong to
                // this one probe and this one text.
                probe.Values.Clear();
                rig.Runner.LogSink.Clear();
                ((SettingController)probe).OnSettingChange("K", text);

                var errors = rig.Errors;
                // Nothing applied means the text was refused, which must leave exactly one error:
                // silence fails here, and so does a second error.
                if (probe.Values.Count == 0)
                {
                    var error = Assert.Single(errors);
                    Assert.True(error.FromOutsideInput, error.ToString());
                    Assert.True(error.Exception is FormatException or OverflowException, error.Exception?.ToString());
                    // The inputs can contain line breaks, yet the logged text has to stay on one
                    // line.
                    Assert.DoesNotContain('\n', error.Text);
                    continue;
                }
                // An applied value excludes any error, and Assert.Single also fails when one
                // change applies a value twice.
                Assert.Empty(errors);
                CheckApplied(probe, Assert.Single(probe.Values));
            }
        });
    }

    // The applied value is in its range, and its neutral text reads back as the same value.
    private static void CheckApplied(IProbe probe, object value)
    {
        // Matches on the probe as well as the value, because three probes deliver a float but have
        // different ranges. A probe that delivers another type than its own falls through to the
        // default case and fails.
        switch (probe, value)
        {
            case (BooleanProbe, bool b):
                Assert.Equal(b, NeutralFormat.ParseBool(NeutralFormat.Format(b)));
                break;
            case (IntegerProbe, int i):
                Assert.Equal(i, NeutralFormat.ParseInt(NeutralFormat.Format(i)));
                break;
            case (LongProbe, long l):
                Assert.Equal(l, NeutralFormat.ParseLong(NeutralFormat.Format(l)));
                break;
            case (FloatProbe, float f):
                Assert.True(float.IsFinite(f));
                // Seven significant digits: the text reads back within a unit of the seventh.
                float back = NeutralFormat.ParseFloat(NeutralFormat.Format(f));
                // The tolerance is relative: 2 may come back off by 2e-6, while 0 has to come back
                // as exactly 0.
                Assert.True(MathF.Abs(back - f) <= MathF.Abs(f) * 1e-6f, $"{f} came back as {back}");
                break;
            case (NormalizedProbe, float n):
                // NaN fails here too, since the default comparison sorts it below every number.
                Assert.InRange(n, 0f, 1f);
                break;
            case (SignedProbe, float s):
                Assert.InRange(s, -1f, 1f);
                break;
            // Only the type is checked for a colour; without this case it would reach the default
            // and fail.
            case (ColorProbe, Color32):
                break;
            case (StringsProbe, string[] list):
                Assert.NotEmpty(list);
                // Encoding adds a trailing empty element, so a list of 3 parses to 4 and one is
                // taken off. Only the lengths are compared, so a lone surrogate that comes back as
                // U+FFFD does not matter.
                Assert.Equal(list.Length, StringArrayConverter.Parse(StringArrayConverter.ToString(list)).Length - 1);
                break;
            default:
                Assert.Fail($"{probe.GetType().Name} applied a {value.GetType().Name}");
                break;
        }
    }

    [Fact]
    public void Camera_settings_keep_finite_ratios_and_a_refused_type_changes_nothing()
    {
        var rig = new CameraRig();
        rig.AddOrtographicScroller(new Vector3(-10f, -5f, 0f), new Vector3(10f, 5f, 0f));
        rig.Add<Simple3DScroller>("Simple3D");
        rig.Add<TurnAroundPoint3DScroller>("TurnAround").turnAround = rig.Marker("Pivot", new Vector3(0f, 0f, 5f));
        rig.Add<Scrolling>("Scrolling").autoRegister = false;
        rig.Add<Offset>("Offset").autoRegister = false;
        rig.Add<OffsetMomentum>("OffsetMomentum").autoRegister = false;
        var automatic = rig.Add<AutomaticMovement>("Automatic");
        automatic.speed = new Vector2(0.1f, 0f);
        SettingController[] settings =
        [
            rig.Add<ScrollTypeSetting>("ScrollType"), rig.Add<ScrollerTypeSetting>("ScrollerType"),
            rig.Add<ScrollingSensitivitySetting>("Sensitivity"), rig.Add<AutomaticMovementSpeedRationSetting>("Speed"),
            rig.Add<AutomaticMovementChangeDirectionSetting>("Bounce"),
        ];
        rig.Step();

        FuzzInputs.Run("settings", text =>
        {
            foreach (var setting in settings)
            {
                rig.Runner.LogSink.Clear();
                // ToArray takes a copy, so the comparison below still sees the old behaviours if
                // the setting changes the live collection.
                var behaviours = CameraController.Behaviours.ToArray();
                var scroller = CameraController.Scroller;

                // Each setting receives the text under its own key, and all of them act on the
                // same camera state, which carries over from one input to the next.
                setting.OnSettingChange(setting.SettingKey, text);

                // Whichever setting reported the error, behaviours and scroller must be as they
                // were: the same behaviours in the same order and the same scroller instance.
                if (rig.Errors.Count > 0)
                {
                    Assert.All(rig.Errors, e => Assert.True(e.FromOutsideInput, e.ToString()));
                    Assert.Equal(behaviours, CameraController.Behaviours);
                    Assert.Same(scroller, CameraController.Scroller);
                }
                // Both ratios are checked after every setting, applied or refused, so an
                // out-of-range value is caught at the setting that caused it. NaN counts as out of
                // range.
                Assert.InRange(CameraController.ScrollingSensitivity, 0f, 4f);
                Assert.InRange(CameraController.AutomaticMovementSpeedRatio, 0f, 4f);
            }
            // One frame is stepped after all settings have had the text, so the camera moves under
            // their combined effect.
            rig.Step();
            AssertFinite(CameraController.Scrolling);
            AssertFinite(rig.Camera.Transform.Position);
        });
    }
}
