// The seed inputs of the fuzz targets: real files kept in tests/fuzz-corpus/<target>/, found by
// walking up from the test's own folder to the repository.
namespace Vesk.TestSupport;

public static class FuzzCorpus
{
    public static string Folder(string target)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "fuzz-corpus", target);
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"No tests/fuzz-corpus/{target} above {AppContext.BaseDirectory}.");
    }

    public static IReadOnlyList<(string Name, byte[] Bytes)> Files(string target)
    {
        var files = Directory.GetFiles(Folder(target)).Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))).ToArray();
        Assert.NotEmpty(files);
        return files;
    }
}
