// What references by path add to reading a scene file: a scene of N roots, each with a child and a
// component, read as it is (the baseline) and with every component pointing at the child of the
// next root. With an index built once per read the references add a constant share per object,
// whatever N; a lookup that scanned the roots would grow the share with N.
using System.Text;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Engine.Content;

namespace Vesk.Bench;

/// <summary>A component with one reference, as the scene files in this bench name it.</summary>
public sealed class BenchFollower : Component
{
    public Transform? Target;
}

[MemoryDiagnoser]
public class SceneReferenceBench
{
    [Params(1_000, 10_000, 100_000)]
    public int Objects;

    private string _plain = "";
    private string _referencing = "";
    private readonly SceneFileReader _reader = new();

    [GlobalSetup]
    public void Setup()
    {
        ComponentTypeRegistry.Register(typeof(BenchFollower).Assembly);
        _plain = Scene(Objects, references: false);
        _referencing = Scene(Objects, references: true);
    }

    private static string Scene(int count, bool references)
    {
        var text = new StringBuilder("""{ "objects": [""");
        for (int i = 0; i < count; i++)
        {
            if (i > 0) text.Append(',');
            var fields = references ? $$""", "fields": { "Target": "O{{(i + 1) % count}}/C" }""" : "";
            text.Append($$"""{ "name": "O{{i}}", "children": [ { "name": "C" } ], "components": [ { "type": "BenchFollower"{{fields}} } ] }""");
        }
        return text.Append("] }").ToString();
    }

    [Benchmark(Baseline = true)]
    public int WithoutReferences() => _reader.Read(new World(), "plain.json", _plain).Roots.Count;

    [Benchmark]
    public int WithReferences() => _reader.Read(new World(), "referencing.json", _referencing).Roots.Count;
}
