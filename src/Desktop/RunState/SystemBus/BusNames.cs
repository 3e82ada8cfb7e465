// The services the player listens to, with the objects and members it uses. Signals are taken only
// from the current owner of the service's name, so another program on the bus cannot pause the
// wallpaper by sending a look-alike signal.
namespace Vesk.Desktop.RunState.SystemBus;

internal static class BusNames
{
    public const string Properties = "org.freedesktop.DBus.Properties";

    public const string Login = "org.freedesktop.login1";
    public const string LoginPath = "/org/freedesktop/login1";
    public const string LoginManager = "org.freedesktop.login1.Manager";
    public const string LoginSession = "org.freedesktop.login1.Session";

    public const string Power = "org.freedesktop.UPower";
    public const string PowerPath = "/org/freedesktop/UPower";

    /// <summary>Screen savers that announce themselves on the session bus: the shared name and the desktops' own.</summary>
    public static readonly (string Name, string Path)[] ScreenSavers =
    [
        ("org.freedesktop.ScreenSaver", "/org/freedesktop/ScreenSaver"),
        ("org.gnome.ScreenSaver", "/org/gnome/ScreenSaver"),
        ("org.mate.ScreenSaver", "/org/mate/ScreenSaver"),
        ("org.cinnamon.ScreenSaver", "/org/cinnamon/ScreenSaver"),
    ];
}
