// The doc comments of fields and classes, from the XML documentation file beside an assembly
// when the build wrote one; without it (the default build writes none) nothing is described.
// Reads: <assembly>.xml beside each assembly asked about, once.
using System.Reflection;
using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace Vesk.Authoring.Schemas;

internal sealed class XmlDocs
{
    private readonly Dictionary<Assembly, Dictionary<string, string>> _byAssembly = new();
    private readonly Func<Assembly, string?> _fileOf;

    /// <param name="fileOf">Where an assembly's documentation file is; by default beside the assembly.</param>
    public XmlDocs(Func<Assembly, string?>? fileOf = null)
    {
        _fileOf = fileOf ?? BesideAssembly;
    }

    private static string? BesideAssembly(Assembly assembly) =>
        assembly.IsDynamic || assembly.Location.Length == 0 ? null : Path.ChangeExtension(assembly.Location, ".xml");

    public string? Field(FieldInfo field) => Find(field.DeclaringType!.Assembly, "F:" + Name(field.DeclaringType) + "." + field.Name);

    public string? Type(Type type) => Find(type.Assembly, "T:" + Name(type));

    private static string Name(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    private string? Find(Assembly assembly, string member)
    {
        if (!_byAssembly.TryGetValue(assembly, out var members)) _byAssembly[assembly] = members = Load(_fileOf(assembly));
        return members.GetValueOrDefault(member);
    }

    /// <summary>A documentation file is far smaller; a larger one is not read.</summary>
    private const long MaxFileBytes = 32L * 1024 * 1024;

    private static Dictionary<string, string> Load(string? file)
    {
        var members = new Dictionary<string, string>(StringComparer.Ordinal);
        if (file is null) return members;
        try
        {
            if (!File.Exists(file) || new FileInfo(file).Length > MaxFileBytes) return members;
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(file, settings);
            foreach (var member in XDocument.Load(reader).Descendants("member"))
                if (member.Attribute("name")?.Value is { } name && member.Element("summary") is { } summary)
                    members[name] = Text(summary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            // An unreadable documentation file only means no descriptions.
        }
        return members;
    }

    // Plain text: references by their last name, whitespace folded.
    private static string Text(XElement summary)
    {
        var text = new StringBuilder();
        foreach (var node in summary.DescendantNodes())
        {
            if (node is XText t) text.Append(t.Value);
            else if (node is XElement { Name.LocalName: "see" or "paramref" or "typeparamref" } e && !e.Nodes().Any())
                text.Append((e.Attribute("cref")?.Value ?? e.Attribute("langword")?.Value ?? e.Attribute("name")?.Value ?? "").Split('.', ':')[^1]);
        }
        return string.Join(' ', text.ToString().Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries));
    }
}
