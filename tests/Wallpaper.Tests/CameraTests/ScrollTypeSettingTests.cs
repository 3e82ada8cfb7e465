/*
 * Checks that a ScrollTypeSetting turns a text value into the one camera behaviour that should
 * drive scrolling. Scene builds a rig with five behaviours that have a key, plus a drift that has
 * none. Tests register some of them, move the camera and scrolling value away, apply a text and
 * then look at the static CameraController. A valid value swaps the registered behaviour and
 * resets the camera, while an unknown one must change nothing and log one error.
 */
using System.Numerics;
using Corvane.Vesk.Camera;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

[Collection("Static state")]
public sealed class ScrollTypeSettingTests
{
    private static readonly Vector3 Home = new(0f, 0f, -10f);

    private sealed class Scene
    {
        public readonly CameraRig Rig = new(cameraPosition: Home);
        public readonly ScrollTypeSetting Setting;
        public readonly Dictionary<string, CameraControllerBehaviourBase> Mapped = new();
        public readonly AutomaticMovement Drift;

        public Scene(bool hasGyroscope = true)
        {
            // Set before anything can be registered, because Gyro hands over to the accelerometer
            // when the device has no gyroscope.
            Rig.World.Input.HasGyroscope = hasGyroscope;
            Mapped[ScrollTypeSetting.KEY_SCROLLING] = Rig.Add<Scrolling>("Scrolling");
            Mapped[ScrollTypeSetting.KEY_OFFSET] = Rig.Add<Offset>("Offset");
            Mapped[ScrollTypeSetting.KEY_OFFSET_MOMENTUM] = Rig.Add<OffsetMomentum>("OffsetMomentum");
            Mapped[ScrollTypeSetting.KEY_GYROSCOPE] = Rig.Add<Gyro>("Gyro");
            Mapped[ScrollTypeSetting.KEY_ACCELEROMETER] = Rig.Add<Accelerometer>("Accelerometer");
            // Must happen before the step below, or the mapped behaviours would register
            // themselves and the tests could not tell what the setting did.
            foreach (var b in Mapped.Values) b.autoRegister = false;
            Drift = Rig.Add<AutomaticMovement>("Drift");
            Setting = Rig.Add<ScrollTypeSetting>("ScrollType");
            Rig.Step(); // the drift registers itself
        }

        /// <summary>
        /// Evaluated anew at each enumeration, so it shows the registrations at the moment of the
        /// assert and leaves the drift out.
        /// </summary>
        public IEnumerable<string> RegisteredKeys =>
            Mapped.Where(m => CameraController.Behaviours.Contains(m.Value)).Select(m => m.Key);

        /// <summary>Camera and scrolling value away from home, so that a reset shows.</summary>
        public void MoveAway()
        {
            Rig.Camera.Transform.Position = new Vector3(3f, 4f, -10f);
            CameraController.Scrolling = new Vector3(0.9f, 0.1f, 0.2f);
        }

        public void Apply(string text) => Setting.OnSettingChange(Setting.SettingKey, text);
    }

    /// <summary>
    /// Gyroscope is active beforehand, so four rows test a swap, and the Gyroscope row tests that
    /// choosing the active behaviour keeps it registered and still resets.
    /// </summary>
    [Theory]
    [InlineData("Scrolling")]
    [InlineData("Offset")]
    [InlineData("OffsetMomentum")]
    [InlineData("Gyroscope")]
    [InlineData("Accelerometer")]
    public void The_chosen_behaviour_replaces_the_active_one_and_the_camera_goes_home(string key)
    {
        var scene = new Scene();
        CameraController.RegisterBehaviour(scene.Mapped[ScrollTypeSetting.KEY_GYROSCOPE]);
        scene.MoveAway();

        scene.Apply(key);

        // Compares the whole sequence, so a leftover gyroscope would fail it as well as a missing
        // choice.
        Assert.Equal([key], scene.RegisteredKeys);
        Assert.Contains(scene.Drift, CameraController.Behaviours); // outside the map: untouched
        Assert.Equal(Home, scene.Rig.Camera.Transform.Position);
        Assert.Equal(new Vector3(0.5f), CameraController.Scrolling);
        Assert.Empty(scene.Rig.Errors);
    }

    [Fact]
    public void Disabled_unregisters_every_mapped_behaviour_and_resets()
    {
        var scene = new Scene();
        // All five are registered at once, so removing just the most recent choice would not pass.
        foreach (var b in scene.Mapped.Values) CameraController.RegisterBehaviour(b);
        scene.MoveAway();

        scene.Apply("Disabled");

        Assert.Empty(scene.RegisteredKeys);
        Assert.Equal(Home, scene.Rig.Camera.Transform.Position);
        Assert.Equal(new Vector3(0.5f), CameraController.Scrolling);
    }

    /// <summary>
    /// The setting registers Gyro, which finds no gyroscope and passes on to the accelerometer.
    /// Gyro itself must not remain in the list.
    /// </summary>
    [Fact]
    public void Gyroscope_on_a_device_without_one_ends_with_the_accelerometer()
    {
        var scene = new Scene(hasGyroscope: false);

        scene.Apply("Gyroscope");

        Assert.Equal([ScrollTypeSetting.KEY_ACCELEROMETER], scene.RegisteredKeys);
    }

    /// <summary>
    /// The lower-case "offset" shows that keys are case-sensitive, and the empty text counts as
    /// unknown, not as Disabled.
    /// </summary>
    [Theory]
    [InlineData("Sideways")]
    [InlineData("")]
    [InlineData("offset")]
    public void An_unknown_key_keeps_the_current_behaviour_logs_one_line_and_does_not_reset(string text)
    {
        var scene = new Scene();
        CameraController.RegisterBehaviour(scene.Mapped[ScrollTypeSetting.KEY_OFFSET]);
        scene.MoveAway();

        scene.Apply(text);

        // One bad value must not leave a wallpaper that no longer scrolls.
        Assert.Equal([ScrollTypeSetting.KEY_OFFSET], scene.RegisteredKeys);
        var error = Assert.Single(scene.Rig.Errors);
        // The error must be marked as caused by outside input, and its text must name both the
        // setting and the rejected value.
        Assert.True(error.FromOutsideInput);
        Assert.IsType<FormatException>(error.Exception);
        Assert.Contains("\"Camera.ScrollingType\"", error.Text);
        Assert.Contains($"\"{text}\" is not a scrolling type", error.Text);
        Assert.Equal(new Vector3(3f, 4f, -10f), scene.Rig.Camera.Transform.Position);
        Assert.Equal(new Vector3(0.9f, 0.1f, 0.2f), CameraController.Scrolling);
    }

    [Fact]
    public void Only_the_first_entry_of_a_list_counts_and_a_repeated_value_resets_again()
    {
        var scene = new Scene();

        // Entries are separated by "&". Offset comes first and is taken, and Scrolling is ignored.
        scene.Apply("Offset&Scrolling");
        scene.MoveAway();
        // The effective value is the same as before, yet the camera must go home again, and Offset
        // must not end up in the list twice.
        scene.Apply("Offset");

        Assert.Equal([ScrollTypeSetting.KEY_OFFSET], scene.RegisteredKeys);
        Assert.Single(CameraController.Behaviours, b => ReferenceEquals(b, scene.Mapped[ScrollTypeSetting.KEY_OFFSET]));
        Assert.Equal(Home, scene.Rig.Camera.Transform.Position);
    }

    [Fact]
    public void A_key_whose_behaviour_the_scene_lacks_registers_nothing_but_still_resets()
    {
        var rig = new CameraRig(cameraPosition: Home);
        var setting = rig.Add<ScrollTypeSetting>("ScrollType");
        // Here z differs from home too, so the reset has to restore all three coordinates.
        rig.Camera.Transform.Position = new Vector3(1f, 1f, 1f);

        setting.OnSettingChange(setting.SettingKey, "Accelerometer");

        // This rig has no drift, so the list is empty as a whole. A missing behaviour is no error,
        // unlike an unknown key.
        Assert.Empty(CameraController.Behaviours);
        Assert.Equal(Home, rig.Camera.Transform.Position);
        Assert.Empty(rig.Errors);
    }
}
