// The cancel handle of a load started by WWWLoader.
namespace Corvane.Vesk;

public interface ICancelable
{
    /// <summary>Abandons the load: its callback is never called afterwards.</summary>
    void Cancel();
}
