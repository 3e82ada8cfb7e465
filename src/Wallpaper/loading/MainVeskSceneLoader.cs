// The bootstrap scene's one component: before its first frame it asks the engine to load the main
// scene (build index NextSceneIndex) in the background, to replace every loaded scene as soon as
// it is ready. A load that fails is reported in the log by the engine; the bootstrap scene stays.
using Corvane.Engine;

namespace Corvane.Vesk;

public class MainVeskSceneLoader : Component
{
    public int NextSceneIndex = 1;

    protected override void OnFirstFrame()
    {
        var loading = World.SceneLoading.LoadAsync(NextSceneIndex);
        loading.AllowActivation = true;
    }
}
