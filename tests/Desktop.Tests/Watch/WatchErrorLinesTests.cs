/*
 * Checks how WatchFeature.ErrorLines turns a ProblemList into log lines: errors in order up to
 * MaxErrorsShown, then one line counting the rest.
 */
using Vesk.Authoring.Checking;
using Vesk.Desktop.Watch;

namespace Desktop.Tests.Watch;

public sealed class WatchErrorLinesTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 5)]
    [InlineData(WatchFeature.MaxErrorsShown, 2)]
    [InlineData(WatchFeature.MaxErrorsShown + 1, 0)]
    [InlineData(1000, 1000)]
    public void Errors_are_listed_where_they_are_up_to_a_bound_and_the_rest_counted_and_warnings_are_left_out(int errors, int warnings)
    {
        var problems = new ProblemList();
        for (int i = 0; i < errors; i++)
        {
            // Warnings are mixed in between errors, so leaving them out must not disturb the
            // order; with 3 errors and 5 warnings, the loop below adds the last two.
            problems.Error("pkg/main.json", i + 1, 3, $"problem {i}");
            if (i < warnings) problems.Warning("pkg/preferences.json", 1, 1, "unused");
        }
        for (int i = errors; i < warnings; i++) problems.Warning("pkg/preferences.json", i, 1, "unused");

        var lines = WatchFeature.ErrorLines(problems).ToList();

        int listed = Math.Min(errors, WatchFeature.MaxErrorsShown);
        Assert.Equal(Enumerable.Range(0, listed).Select(i => $"Watch: pkg/main.json:{i + 1}:3: error: problem {i}"), lines.Take(listed));
        // At exactly MaxErrorsShown nothing may follow the list; one error more gives "and 1 more
        // errors".
        Assert.Equal(errors > listed ? [$"Watch: and {errors - listed} more errors (vesk check lists them all)."] : Array.Empty<string>(), lines.Skip(listed));
    }
}
