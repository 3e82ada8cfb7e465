// What the world draws with now: the assets of every created renderer (shown or hidden, for it may
// show again) and of the scene's skybox. A release of unused assets keeps these and drops the rest.
// Renderers on objects never activated (prototypes) have not been created and are not counted:
// their images are dropped from the store but stay with them, and a clone draws them as before.
// Reads: the world's renderer index and skybox.
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Content;

internal static class AssetsInUse
{
    public static HashSet<Asset> Collect(World world)
    {
        var inUse = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (!renderers[i].IsDestroyed) renderers[i].CollectAssetsInUse(inUse);
        Renderer.AddMaterial(inUse, world.Skybox);
        return inUse;
    }
}
