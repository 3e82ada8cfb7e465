// The mark that lets a private field of a component keep its value when a pooled clone's instance
// is reset for reuse (see ComponentReset). Reads nothing.
namespace Corvane.Engine;

/// <summary>
/// Marks a private field of a component class that a pooled instance keeps through its reset: for
/// things bound to the instance itself and to none of its state (delegates of its own methods, made
/// once and then reused), which a new instance would make again the same. Such a field is never
/// editable and the class reads it only through its own code.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute
{
}
