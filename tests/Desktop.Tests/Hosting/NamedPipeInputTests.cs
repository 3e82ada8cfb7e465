using System.Runtime.Versioning;
using Desktop.Tests.Preferences;
using Vesk.Desktop.Hosting.Monitors;
using Vesk.Desktop.Sessions;

namespace Desktop.Tests.Hosting;

/// <summary>
/// Files the player is given on its command line are read through the package files' safe reader:
/// a named pipe in their place is refused in one line, never waited on (a session file and a
/// monitors file both used to hang the player before its window).
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class NamedPipeInputTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Readers => new() { "session", "monitors" };

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_named_pipe_given_as_a_file_is_refused_at_once(string reader)
    {
        var pipe = NamedPipes.Make(_folder.Combine(reader + ".json"));
        string? error = null;
        bool read = NamedPipes.WithoutWaiting(pipe, () => reader == "session"
            ? SessionFile.Read(pipe, out error) is not null
            : MonitorsConfig.Load(pipe, out error) is not null);

        Assert.False(read);
        Assert.Contains("not a regular file (a named pipe)", error);
    }
}
