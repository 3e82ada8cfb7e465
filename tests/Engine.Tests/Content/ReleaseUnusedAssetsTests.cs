/*
 * Checks which decoded images World.ReleaseUnusedAssets drops and which it keeps. Each test loads
 * images through the world's AssetStore, gives them to renderers, materials or the skybox, then
 * releases and compares the number returned. What counts is use by the world: a variable in the
 * test that still holds a texture does not keep it.
 */
using Corvane.Engine;
using Corvane.Engine.Content;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;

namespace Engine.Tests.Content;

/// <summary>Releasing what was decoded from files and nothing draws with any more.</summary>
public sealed class ReleaseUnusedAssetsTests : IDisposable
{
    private readonly TempFolder _package = new();
    private readonly World _world = new();

    public ReleaseUnusedAssetsTests()
    {
        foreach (var name in new[] { "a", "b", "c", "sky" })
            _package.Write(name + ".png", TestPng.Solid(2, 2, new Color32(1, 2, 3)));
        // The material brings in c.png as its mask, so loading it also loads an image that no
        // renderer names directly.
        _package.Write("tint.material.json", """{ "colors": { "_Color": "#FF0000" }, "textures": { "_Mask": "c.png" } }""");
        _world.Assets = new AssetStore(_package.Path);
    }

    public void Dispose() => _package.Dispose();

    private AssetStore Store => _world.Assets;

    private SpriteRenderer Background(string path)
    {
        var r = _world.CreateObject("Background").AddComponent<SpriteRenderer>();
        r.Sprite = Store.LoadSprite(path);
        return r;
    }

    [Fact]
    public void A_replaced_background_s_texture_is_dropped_and_the_new_one_kept()
    {
        var background = Background("a.png");
        var old = background.Sprite!.Texture;
        background.Sprite = Store.LoadSprite("b.png");
        // Taken after both loads, so that the rise checked below can come only from the release.
        long generation = Store.ReleaseGeneration;

        // Only a.png has lost its user. Its sprite and texture together count as one.
        Assert.Equal(1, _world.ReleaseUnusedAssets());

        Assert.True(old.IsReleased);
        Assert.False(background.Sprite.Texture.IsReleased);
        Assert.True(Store.ReleaseGeneration > generation);
        Assert.Same(background.Sprite, Store.LoadSprite("b.png"));
        // Loaded again, the released image is decoded afresh.
        Assert.NotSame(old, Store.LoadTexture("a.png"));
    }

    [Fact]
    public void A_release_with_nothing_to_drop_changes_nothing()
    {
        var background = Background("a.png");
        // A first release clears whatever might be unused, so the second surely has nothing to do
        // and must leave generation and count alone.
        _world.ReleaseUnusedAssets();
        long generation = Store.ReleaseGeneration;
        int count = Store.Count;
        Assert.Equal(0, _world.ReleaseUnusedAssets());
        Assert.Equal((generation, count), (Store.ReleaseGeneration, Store.Count));
        Assert.Same(background.Sprite, Store.LoadSprite("a.png"));
    }

    [Fact]
    public void What_hidden_renderers_meshes_particles_and_materials_use_is_kept()
    {
        var hidden = Background("a.png");
        // Hiding comes after the renderer was active, which is why its image still counts as used.
        hidden.SceneObject.SetActive(false);
        var mesh = _world.CreateObject("Mesh").AddComponent<MeshRenderer>();
        mesh.Texture = Store.LoadTexture("b.png");
        var sparks = _world.CreateObject("Sparks").AddComponent<Corvane.Engine.Particles.ParticleSystem>();
        sparks.Texture = Store.LoadTexture("sky.png");
        mesh.SharedMaterial = Store.LoadMaterial("tint.material.json");

        // All four images are in use: a.png by the hidden sprite, b.png by the mesh, sky.png by
        // the particles and c.png through the material.
        Assert.Equal(0, _world.ReleaseUnusedAssets());
        Assert.Same(mesh.SharedMaterial, Store.LoadMaterial("tint.material.json"));

        mesh.SharedMaterial = null;
        Assert.Equal(1, _world.ReleaseUnusedAssets()); // the material's mask
        Assert.NotSame(Store.LoadMaterial("tint.material.json"), mesh.SharedMaterial);
    }

    [Fact]
    public void An_own_material_s_images_are_kept_while_it_is_drawn()
    {
        var r = Background("a.png");
        // Here the mask is set on the renderer's own material and not on one loaded from a file,
        // so it has to be found through the renderer.
        r.Material.SetTexture("_Mask", Store.LoadTexture("c.png"));
        Assert.Equal(0, _world.ReleaseUnusedAssets());
        Assert.False(r.Material.GetTexture("_Mask")!.IsReleased);
    }

    [Fact]
    public void The_skybox_s_images_are_kept_until_another_skybox_takes_its_place()
    {
        var sky = new Material();
        sky.SetTexture(Skybox.ImageOf(SkyboxFace.Front), Store.LoadTexture("sky.png"));
        _world.Skybox = sky;
        Assert.Equal(0, _world.ReleaseUnusedAssets());
        // The old material is still held by the variable sky, yet its image goes, since the world
        // no longer draws with it.
        _world.Skybox = new Material();
        Assert.Equal(1, _world.ReleaseUnusedAssets());
        Assert.True(sky.GetTexture(Skybox.ImageOf(SkyboxFace.Front))!.IsReleased);
    }

    [Fact]
    public void A_destroyed_renderer_s_texture_is_dropped_once_the_frame_has_swept_it()
    {
        var r = Background("a.png");
        r.SceneObject.Destroy();
        // Destroying only marks the object; a step, even one of zero seconds, sweeps it, and then
        // its image is free.
        _world.Step(0f);
        Assert.Equal(1, _world.ReleaseUnusedAssets());
    }

    [Fact]
    public void Assets_registered_from_code_are_never_dropped()
    {
        // This texture has no user at all, and is kept only because it was registered and not
        // decoded from a file.
        var made = Texture.Solid(1, 1, new Color32(9, 9, 9));
        Store.Register("made/dot", made);
        Assert.Equal(0, _world.ReleaseUnusedAssets());
        Assert.Same(made, Store.GetRegistered<Texture>("made/dot"));
        Assert.False(made.IsReleased);
    }

    [Fact]
    public void A_never_activated_prototype_s_image_is_dropped_but_a_deactivated_renderer_s_is_kept_and_clones_still_draw_theirs()
    {
        var prototype = Background("a.png");
        var sprite = prototype.Sprite;
        prototype.SceneObject.SetActive(false);
        var inactive = _world.CreateObject("Holder");
        inactive.SetActive(false);
        // A prototype never activated is no created renderer: its image is not counted.
        var parked = _world.CreateObject("Parked", inactive).AddComponent<SpriteRenderer>();
        parked.Sprite = Store.LoadSprite("b.png");
        // The one dropped is b.png, held only by the parked object, which was created under an
        // inactive parent and so never became active. The prototype was active once, so a.png
        // stays.
        Assert.Equal(1, _world.ReleaseUnusedAssets());
        var clone = _world.Clone(parked.SceneObject);
        // The clone must leave the inactive holder first, or switching it on would not make it
        // active. It shares the parked object's sprite instead of loading a new one.
        clone.SetParent(null);
        clone.SetActive(true);
        Assert.Same(parked.Sprite, clone.Components.OfType<SpriteRenderer>().Single().Sprite);
        Assert.Same(sprite, prototype.Sprite);
    }
}
