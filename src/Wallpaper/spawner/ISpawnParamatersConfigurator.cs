// A component that sets one or more aspects of the parameters a spawner builds for each spawn call.
// Reads: whatever its editor fields name.
namespace Corvane.Spawner;

public interface ISpawnParamatersConfigurator
{
    void Configure(SpawnParameters parameters);
}
