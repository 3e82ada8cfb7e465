// The check on mutated package files (scenes, manifests, preference definitions): whatever the
// text, it ends with its exit code and a count, never with an exception or a fault of its own,
// and every problem line has the file:line:column form and names a file of the package.
using Authoring.Tests.Support;

namespace Authoring.Tests.Fuzz;

[Collection("Static state")]
public sealed class CheckFuzzTests
{
    [Theory]
    [InlineData("scene-files", "main.json")]
    [InlineData("manifests", "package.json")]
    [InlineData("preference-definitions", "preferences.json")]
    public void A_mutated_package_file_is_checked_without_a_crash(string target, string file)
    {
        using var package = new TempFolder();
        package.Write("package.json", """{"name": "Fuzz", "scenes": ["main.json"], "preferences": "preferences.json"}""");
        package.Write("main.json", """{"objects": [{"name": "EventsProxy", "components": [{"type": "EventsProxy"}, {"type": "Settings"}]}]}""");
        package.Write("preferences.json", """{"preferences": []}""");
        var mutated = Path.Combine(package.Path, file);
        var prefix = package.Path + Path.DirectorySeparatorChar;

        Fuzzer.Run(target, Fuzzer.Form.Text, input =>
        {
            File.WriteAllBytes(mutated, input);
            var run = Subcommands.Run("check", package.Path);
            Assert.True(run.Exit is 0 or 1, run.Error);
            foreach (var line in run.OutputLines[..^1])
            {
                Assert.Matches(@"^.+:\d+:\d+: (error|warning): ", line);
                Assert.StartsWith(prefix, line);
                Assert.DoesNotContain("internal fault", line);
            }
        }, documented: static _ => false, allocationLimit: 512L * 1024 * 1024);
    }
}
