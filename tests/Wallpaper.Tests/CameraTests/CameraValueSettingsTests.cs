/*
 * Checks the setting components that turn text into camera state: percentages become controller
 * ratios, and true or false switches bouncing or registers a behaviour. The tests call
 * OnSettingChange directly, so neither the events hub nor a frame is involved and the effect can
 * be read at once. Each test starts from a CameraRig, which resets the static controller values to
 * their neutral state.
 */
using Corvane.Engine;
using Corvane.Vesk.Camera;
using Corvane.Vesk.Settings;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

[Collection("Static state")]
public sealed class CameraValueSettingsTests
{
    [Theory]
    [InlineData(typeof(ScrollTypeSetting), "Camera.ScrollingType")]
    [InlineData(typeof(ScrollerTypeSetting), "Camera.ScrollerType")]
    [InlineData(typeof(ScrollingSensitivitySetting), "Camera.ScrollingSensitivity")]
    [InlineData(typeof(AutomaticMovementSpeedRationSetting), "Camera.AutomaticMovement.SpeedRatio")]
    [InlineData(typeof(AutomaticMovementChangeDirectionSetting), "Camera.AutomaticMovement.ChangeDirection")]
    [InlineData(typeof(CameraBehaviourSetting), "")]
    public void A_new_component_listens_to_its_default_key(Type type, string key)
    {
        // The key is read straight after creation, without a step, so it has to be in place before
        // the first frame.
        var rig = new CameraRig();
        var setting = (SettingController)rig.World.CreateObject("Setting").AddComponent(type);
        Assert.Equal(key, setting.SettingKey);
    }

    /// <summary>
    /// The number is divided by 100 and then goes through the controller's clamp and curve: "75"
    /// becomes 0.75 and gives 2.25, while "150" is held at 1 and gives 4.
    /// </summary>
    [Theory]
    [InlineData("75", 2.25f)]
    [InlineData("150", 4f)]
    [InlineData("0", 0f)]
    [InlineData("50", 1f)]
    [InlineData("25", 0.5f)]
    [InlineData("-20", 0f)]
    public void Percentages_set_the_ratios_through_the_controllers_curve(string text, float ratio)
    {
        var rig = new CameraRig();
        var sensitivity = rig.Add<ScrollingSensitivitySetting>("Sensitivity");
        var speed = rig.Add<AutomaticMovementSpeedRationSetting>("Speed");

        sensitivity.OnSettingChange(sensitivity.SettingKey, text);
        Assert.Equal(ratio, CameraController.ScrollingSensitivity, 5);
        // The two ratios are separate; a sensitivity message must leave the speed at its neutral
        // 1.
        Assert.Equal(1f, CameraController.AutomaticMovementSpeedRatio);

        speed.OnSettingChange(speed.SettingKey, text);
        Assert.Equal(ratio, CameraController.AutomaticMovementSpeedRatio, 5);
    }

    /// <summary>
    /// "NaN" is text that .NET can parse as a float, yet it is refused like a word. The failure is
    /// logged as one error instead of being thrown to the caller.
    /// </summary>
    [Theory]
    [InlineData("fast")]
    [InlineData("NaN")]
    [InlineData("")]
    public void A_value_that_is_no_number_keeps_the_last_good_one(string text)
    {
        var rig = new CameraRig();
        var sensitivity = rig.Add<ScrollingSensitivitySetting>("Sensitivity");
        sensitivity.OnSettingChange(sensitivity.SettingKey, "75");

        sensitivity.OnSettingChange(sensitivity.SettingKey, text);

        Assert.Equal(2.25f, CameraController.ScrollingSensitivity, 5);
        Assert.Single(rig.Errors);
    }

    [Fact]
    public void Bouncing_is_set_on_the_first_automatic_movement_of_the_scene()
    {
        var rig = new CameraRig();
        var first = rig.Add<AutomaticMovement>("Drift");
        var second = rig.Add<AutomaticMovement>("Other drift");
        var setting = rig.Add<AutomaticMovementChangeDirectionSetting>("Bounce");

        // Spaces around the word and its letter case do not matter. Only the first component found
        // is changed, so a second one in the scene keeps its own value.
        setting.OnSettingChange(setting.SettingKey, " True ");
        Assert.True(first.ChangeDirection);
        Assert.False(second.ChangeDirection);

        setting.OnSettingChange(setting.SettingKey, "FALSE");
        Assert.False(first.ChangeDirection);
    }

    [Fact]
    public void Bouncing_without_automatic_movement_changes_nothing_and_fails_nothing()
    {
        var rig = new CameraRig();
        var setting = rig.Add<AutomaticMovementChangeDirectionSetting>("Bounce");

        // With no component to find, the call has to return quietly, because a scene may offer the
        // setting without any drift.
        setting.OnSettingChange(setting.SettingKey, "true");

        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_behaviour_switch_registers_once_on_true_and_unregisters_on_false()
    {
        var rig = new CameraRig();
        var behaviour = rig.Add<JournalBehaviour>("Journal");
        var setting = rig.Add<CameraBehaviourSetting>("Switch");
        // JournalBehaviour turns autoRegister off in its constructor, so the switch alone decides
        // whether it is registered.
        setting.behaviour = behaviour;

        setting.OnSettingChange("Camera.Limits", "true");
        // A repeated true must not add a second entry or call OnRegister again; the journal checks
        // the callback and the list checks the entry.
        setting.OnSettingChange("Camera.Limits", "True");
        Assert.Single(CameraController.Behaviours, b => ReferenceEquals(b, behaviour));
        Assert.Equal(["B.register"], behaviour.Journal);

        setting.OnSettingChange("Camera.Limits", "false");
        Assert.DoesNotContain(behaviour, CameraController.Behaviours);
        Assert.Equal(["B.register", "B.unregister"], behaviour.Journal);
    }

    /// <summary>
    /// The behaviour field is left null, which the switch must accept without registering anything
    /// or logging an error.
    /// </summary>
    [Fact]
    public void A_behaviour_switch_without_a_behaviour_does_nothing()
    {
        var rig = new CameraRig();
        var setting = rig.Add<CameraBehaviourSetting>("Switch");

        setting.OnSettingChange("Camera.Limits", "true");

        Assert.Empty(CameraController.Behaviours);
        Assert.Empty(rig.Errors);
    }
}
