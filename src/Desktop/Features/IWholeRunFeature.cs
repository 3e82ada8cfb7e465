// A feature that serves the whole run rather than one package (the control channel, the colours
// file, the memory log, the statistics line, the playlist itself): attached once, it keeps what it
// has when a playlist puts one package in place of another, and reaches the package that plays
// through its context, which always holds the current world.
namespace Vesk.Desktop.Features;

internal interface IWholeRunFeature : IPlayerFeature
{
    void IPlayerFeature.PackageClosing() { }

    void IPlayerFeature.PackageOpened(PlayerContext context) { }
}
