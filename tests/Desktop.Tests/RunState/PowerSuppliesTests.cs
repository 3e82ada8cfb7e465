/*
 * Checks how PowerSupplies.Read judges the power source from a folder laid out like the Linux
 * kernel's. Each test writes its supplies with Supply and then reads the whole folder; xUnit makes
 * a new instance per test, so supplies never leak from one to another. The cases set a ranking: a
 * supply on line wins, then a discharging battery of the system, and otherwise the answer is
 * Unknown.
 */
using System.Runtime.Versioning;
using Desktop.Tests.Preferences;
using Vesk.Desktop.RunState;

namespace Desktop.Tests.RunState;

/// <summary>Stand-in power-supply folders: one folder per supply, one file per attribute.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class PowerSuppliesTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Writes only the attributes it is given, so leaving one out is how a test makes a supply that
    /// lacks that file.
    /// </summary>
    private void Supply(string name, params (string File, string Value)[] attributes)
    {
        var folder = _folder.Combine(name);
        Directory.CreateDirectory(folder);
        // The kernel ends each value with a newline.
        foreach (var (file, value) in attributes) File.WriteAllText(Path.Combine(folder, file), value + "\n");
    }

    private static readonly (string, string)[] Discharging = [("type", "Battery"), ("status", "Discharging"), ("scope", "System")];
    private static readonly (string, string)[] MainsOn = [("type", "Mains"), ("online", "1")];
    private static readonly (string, string)[] MainsOff = [("type", "Mains"), ("online", "0")];

    [Fact]
    public void A_discharging_battery_with_the_mains_off_line_is_battery_power()
    {
        Supply("BAT0", Discharging);
        Supply("AC", MainsOff);

        Assert.Equal(PowerSource.Battery, PowerSupplies.Read(_folder.Path));
    }

    [Fact]
    public void Mains_on_line_is_external_power_whatever_the_battery_says()
    {
        // Some firmware reports "Discharging" for a moment after the plug goes in.
        Supply("BAT0", Discharging);
        Supply("AC", MainsOn);

        Assert.Equal(PowerSource.External, PowerSupplies.Read(_folder.Path));
    }

    [Theory]
    [InlineData("Charging")]
    [InlineData("Full")]
    [InlineData("Not charging")]
    [InlineData("Unknown")]
    public void A_battery_that_is_not_discharging_is_not_battery_power(string status)
    {
        // There is no mains supply here, so nothing shows external power either: even "Full" gives
        // Unknown, not External.
        Supply("BAT0", ("type", "Battery"), ("status", status));

        Assert.Equal(PowerSource.Unknown, PowerSupplies.Read(_folder.Path));
    }

    [Fact]
    public void A_usb_charger_on_line_is_external_power()
    {
        Supply("BAT1", Discharging);
        // The folder's name says nothing of a charger that the reader could rely on; the type
        // "USB" with online at 1 has to count just as "Mains" does.
        Supply("ucsi-source-psy-USBC000:001", ("type", "USB"), ("online", "1"));

        Assert.Equal(PowerSource.External, PowerSupplies.Read(_folder.Path));
    }

    [Fact]
    public void The_battery_of_a_wireless_mouse_says_nothing_about_a_desktop_computer()
    {
        // Type and status are those of the Discharging set; the scope "Device" is what keeps this
        // battery from counting as the computer's own.
        Supply("hidpp_battery_0", ("type", "Battery"), ("status", "Discharging"), ("scope", "Device"));

        Assert.Equal(PowerSource.Unknown, PowerSupplies.Read(_folder.Path));
    }

    [Fact]
    public void A_folder_that_is_missing_or_empty_is_unknown()
    {
        // The temporary folder exists but is still empty here; the second call names a path that
        // was never created and must give an answer, not an exception.
        Assert.Equal(PowerSource.Unknown, PowerSupplies.Read(_folder.Path));
        Assert.Equal(PowerSource.Unknown, PowerSupplies.Read(_folder.Combine("missing")));
    }

    [Fact]
    public void A_named_pipe_or_a_huge_file_in_place_of_an_attribute_is_passed_over_without_waiting()
    {
        Supply("BAT0", ("type", "Battery"));
        // Supply left out the status file, so the pipe can take its place. Opening a pipe for
        // reading normally blocks until a writer comes, which is why the read runs inside
        // WithoutWaiting.
        var pipe = NamedPipes.Make(_folder.Combine("BAT0", "status"));
        Supply("AC", ("type", "Mains"));
        // The file begins with "1" and runs on for 1,048,576 spaces. A reader that trimmed it, or
        // took just its start, would see the mains on line and answer External.
        File.WriteAllText(_folder.Combine("AC", "online"), "1" + new string(' ', 1 << 20));
        // The only supply here with readable values, so the answer Battery proves that the scan
        // goes on past the other two.
        Supply("BAT1", Discharging);

        var source = NamedPipes.WithoutWaiting(pipe, () => PowerSupplies.Read(_folder.Path));

        // The pipe and the huge file are left out; the second battery still counts.
        Assert.Equal(PowerSource.Battery, source);
    }
}
