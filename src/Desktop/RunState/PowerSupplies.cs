// Whether the machine runs on battery power, from the system's power-supply folder (one folder per
// supply, each with a "type" file and, by type, "online" or "status"). External power that is
// online (mains, or a USB charger) means not on battery; a system battery that is discharging with
// no external power online means on battery. Batteries of devices (a wireless mouse, a headset,
// "scope" Device) say nothing about the machine and are left out, or a desktop computer on mains
// would be taken to run on its mouse's battery. Every file is read through the safe reader: a
// stand-in folder with a named pipe or a huge file in it neither hangs nor floods the player.
// Reads: <folder>/*/type, online, status, scope.
using Corvane.Engine.Content;

namespace Vesk.Desktop.RunState;

internal enum PowerSource
{
    /// <summary>No supply says (a desktop without a battery, a folder that cannot be read).</summary>
    Unknown,
    External,
    Battery,
}

internal static class PowerSupplies
{
    /// <summary>Where Linux lists the power supplies.</summary>
    public const string SystemFolder = "/sys/class/power_supply";

    /// <summary>Supplies looked at at most: a machine has a handful, a hostile folder may hold millions.</summary>
    public const int MaxSupplies = 64;

    // An attribute file of the kernel is a few bytes; it reports a size of one page.
    private const long MaxAttributeBytes = 4096;

    public static PowerSource Read(string folder)
    {
        bool discharging = false;
        IEnumerable<string> supplies;
        try
        {
            supplies = Directory.EnumerateDirectories(folder).Take(MaxSupplies).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return PowerSource.Unknown;
        }
        foreach (var supply in supplies)
        {
            var type = Attribute(supply, "type");
            if (type is null) continue;
            if (string.Equals(Attribute(supply, "scope"), "Device", StringComparison.OrdinalIgnoreCase)) continue;
            if (type == "Battery")
            {
                if (string.Equals(Attribute(supply, "status"), "Discharging", StringComparison.OrdinalIgnoreCase)) discharging = true;
            }
            else if (IsExternal(type) && Attribute(supply, "online") == "1")
            {
                return PowerSource.External;
            }
        }
        return discharging ? PowerSource.Battery : PowerSource.Unknown;
    }

    private static bool IsExternal(string type) => type == "Mains" || type.StartsWith("USB", StringComparison.Ordinal);

    private static string? Attribute(string supply, string name)
    {
        try
        {
            return PackageFiles.ReadAllText(Path.Combine(supply, name), null, MaxAttributeBytes).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
