// The marks that put a non-public field into, or keep a public field out of, the editable fields
// (see EditableFields). Reads nothing.
namespace Corvane.Engine;

/// <summary>
/// Marks a protected (or private) field of a component as editable: scene files may set it and
/// cloning copies it, like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EditableAttribute : Attribute
{
}

/// <summary>Keeps a public field out of scene files and cloning (runtime state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotEditableAttribute : Attribute
{
}
