// Starts the player of one monitor as a process of its own: this same program, with the options
// the user gave (the supervisor's own left out), --desktop=NAME and the monitor's package. Its
// log lines are passed on with the monitor's name in front, so the lines of several monitors can
// be told apart; its standard input is closed (one input cannot serve several players). The
// environment names the supervisor, so the player ends when the supervisor does (SupervisorTie).
// Reads: the path of this process and of its main assembly.
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Corvane.Common;
using Vesk.Desktop.Hosting.X11;

namespace Vesk.Desktop.Hosting.Monitors;

internal sealed partial class MonitorPlayerLauncher : IMonitorPlayerLauncher
{
    private readonly IReadOnlyList<string> _arguments;
    private readonly TextWriter _output;
    private readonly TextWriter _errors;

    /// <param name="arguments">The options every monitor's player gets, before its own.</param>
    /// <param name="output">Where the players' standard output goes; their log goes to <paramref name="errors"/>.</param>
    public MonitorPlayerLauncher(IReadOnlyList<string> arguments, TextWriter output, TextWriter errors)
    {
        _arguments = arguments;
        _output = output;
        _errors = errors;
    }

    public IMonitorProcess Start(MonitorArea monitor, string? package)
    {
        var info = StartInfo(monitor.Name, package, _arguments);
        var process = new Process { StartInfo = info };
        var prefix = $"[{LogText.Shown(monitor.Name)}] ";
        process.OutputDataReceived += (_, e) => PassOn(_output, prefix, e.Data);
        process.ErrorDataReceived += (_, e) => PassOn(_errors, prefix, e.Data);
        if (!process.Start())
        {
            process.Dispose();
            throw new InvalidOperationException("the process did not start");
        }
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new MonitorProcess(process);
    }

    /// <summary>How a monitor's player is started: this program, the options, the monitor, the package.</summary>
    public static ProcessStartInfo StartInfo(string monitor, string? package, IReadOnlyList<string> arguments)
    {
        var (program, leading) = ThisProgram();
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in leading) info.ArgumentList.Add(a);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        // Joined to its option, a name that starts with a dash is still read as the name.
        info.ArgumentList.Add("--desktop=" + monitor);
        if (package is not null)
        {
            info.ArgumentList.Add("--");
            info.ArgumentList.Add(package);
        }
        info.Environment[SupervisorTie.Variable] = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        return info;
    }

    // Run as "dotnet Vesk.Desktop.dll" the process is the dotnet host, which needs the assembly
    // again; run through its own launcher the process path alone starts it.
    private static (string Program, string[] Leading) ThisProgram()
    {
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this program is not known");
        var assembly = typeof(MonitorPlayerLauncher).Assembly.Location;
        bool host = Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        return host && assembly.Length > 0 ? (process, [assembly]) : (process, []);
    }

    private static void PassOn(TextWriter writer, string prefix, string? line)
    {
        if (line is null) return;
        try
        {
            writer.WriteLine(prefix + line);
        }
        catch (IOException)
        {
            // Nobody reads the supervisor's output any more; the players run on.
        }
    }

    private sealed partial class MonitorProcess : IMonitorProcess
    {
        private readonly Process _process;

        public MonitorProcess(Process process) => _process = process;

        public int Id => _process.Id;
        public bool HasExited => _process.HasExited;
        public int ExitCode => _process.ExitCode;

        public void Signal(int signal)
        {
            if (!_process.HasExited) _ = SendSignal(_process.Id, signal);
        }

        public void Kill()
        {
            try
            {
                _process.Kill();
            }
            catch (InvalidOperationException)
            {
                // It ended meanwhile.
            }
        }

        public void Dispose() => _process.Dispose();

        [LibraryImport("libc", EntryPoint = "kill")]
        private static partial int SendSignal(int pid, int signal);
    }
}
