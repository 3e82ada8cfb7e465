// The problems one check finds, in the order found. Every problem is counted; only the first
// ones are kept, so a package with a million mistakes cannot fill the memory of the check. The
// same problem found twice (a broken file that two scenes use) is kept and counted once.
namespace Vesk.Authoring.Checking;

public sealed class ProblemList
{
    private readonly List<Problem> _kept = new();
    private readonly HashSet<Problem> _seen = new();

    public ProblemList(int keep = 10_000)
    {
        Keep = keep;
    }

    public int Keep { get; }
    public int Errors { get; private set; }
    public int Warnings { get; private set; }
    public int Count => Errors + Warnings;
    public IReadOnlyList<Problem> Kept => _kept;

    public void Add(Problem problem)
    {
        if (_seen.Contains(problem)) return;
        if (_seen.Count < Keep) _seen.Add(problem);
        if (problem.Severity == Severity.Error) Errors++;
        else Warnings++;
        if (_kept.Count < Keep) _kept.Add(problem);
    }

    public void Error(string file, int line, int column, string text) => Add(new Problem(file, line, column, Severity.Error, text));

    public void Warning(string file, int line, int column, string text) => Add(new Problem(file, line, column, Severity.Warning, text));
}
