// The check on mutated scene files: whatever the text, it ends with its exit code and a count,
// never with an exception, and every problem line has the file:line:column form and names a
// file of the package.
using Engine.Tests.Support;
using Vesk.Authoring.Tests.Support;

namespace Vesk.Authoring.Tests.Fuzz;

[Collection("Static state")]
public sealed class CheckFuzzTests
{
    [Fact]
    public void A_mutated_scene_is_checked_without_a_crash()
    {
        using var package = new TempFolder();
        package.Write("package.json", """{"name": "Fuzz", "scenes": ["main.json"]}""");
        var scene = Path.Combine(package.Path, "main.json");
        var prefix = package.Path + Path.DirectorySeparatorChar;

        Fuzzer.Run("scene-files", Fuzzer.Form.Text, input =>
        {
            File.WriteAllBytes(scene, input);
            var run = Subcommands.Run("check", package.Path);
            Assert.True(run.Exit is 0 or 1, run.Error);
            foreach (var line in run.OutputLines[..^1])
                Assert.Matches(@"^.+:\d+:\d+: (error|warning): ", line);
            Assert.All(run.OutputLines[..^1], line => Assert.StartsWith(prefix, line));
        }, documented: static _ => false, allocationLimit: 512L * 1024 * 1024);
    }
}
