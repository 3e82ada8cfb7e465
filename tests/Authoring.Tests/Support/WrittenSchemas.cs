// The schemas as `vesk schema` writes them, and the evaluation of a JSON text against one of them,
// for the tests that hold files (shipped, made or shown in the guide) to the schemas.
using System.Text.Json;
using Json.Schema;
using Vesk.Authoring.Schemas;

namespace Authoring.Tests.Support;

internal static class WrittenSchemas
{
    public static readonly Lazy<Dictionary<string, string>> Written = new(() =>
        SchemaSet.Make().ToDictionary(s => s.FileName, s => SchemaSet.Text(s.Schema)));

    public static JsonSchema Schema(string fileName) =>
        JsonSchema.FromText(Written.Value[fileName], baseUri: new Uri($"urn:vesk-test:{Guid.NewGuid():N}"));

    public static readonly JsonDocumentOptions FileOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static EvaluationResults Evaluate(string schemaFile, string json)
    {
        using var document = JsonDocument.Parse(json, FileOptions);
        return Schema(schemaFile).Evaluate(document.RootElement.Clone(), new EvaluationOptions { OutputFormat = OutputFormat.List });
    }

    public static string Failures(EvaluationResults results) =>
        string.Join("\n", (results.Details ?? []).Where(d => d.Errors is { Count: > 0 }).Select(d => $"{d.InstanceLocation}: {string.Join("; ", d.Errors!.Values)}"));
}
