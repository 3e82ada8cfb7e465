/*
 * Tests materials in two halves. MaterialTests covers the material alone: named colours and
 * textures, their limits, copying, and the version number that moves with a change.
 * RendererMaterialTests covers how renderers use one: several may point to the same
 * SharedMaterial, while reading Material gives a renderer its own copy, which from then on decides
 * its tint. Most of those tests start from TwoSharing, so that a change to one renderer can be
 * checked against the other and the shared original.
 */
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Particles;
using Corvane.Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests
{
    private static readonly Color Orange = new(1f, 0.5f, 0f);

    [Fact]
    public void A_colour_property_is_read_back_and_a_missing_one_reads_as_white()
    {
        var m = new Material();
        m.SetColor("_Color", Orange);
        Assert.Equal(Orange, m.GetColor("_Color"));
        Assert.True(m.HasColor("_Color"));
        // White is the neutral value when colours are multiplied, so a missing property leaves a
        // tint unchanged.
        Assert.Equal(Color.White, m.GetColor("_Other"));
        Assert.False(m.TryGetColor("_color", out _)); // names are exact
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_colour_that_is_not_finite_is_refused_and_the_old_one_stays(float channel)
    {
        var m = new Material();
        m.SetColor("_Color", Orange);
        Assert.Throws<ArgumentException>(() => m.SetColor("_Color", new Color(channel, 0f, 0f)));
        // The check has to come before the write; otherwise the failed call would leave a broken
        // colour behind.
        Assert.Equal(Orange, m.GetColor("_Color"));
    }

    [Fact]
    public void Names_are_bounded_and_so_is_the_number_of_properties()
    {
        var m = new Material();
        Assert.Throws<ArgumentException>(() => m.SetColor("", Orange));
        // One character over the limit, the shortest name that is too long.
        Assert.Throws<ArgumentException>(() => m.SetColor(new string('x', Material.MaxNameLength + 1), Orange));
        for (int i = 0; i < Material.MaxProperties; i++) m.SetColor("c" + i, Orange);
        // The material was filled with colours alone, yet a texture is refused: both kinds count
        // towards one limit.
        Assert.Throws<ArgumentException>(() => m.SetTexture("one more", Texture.Solid(1, 1, new Color32(1, 1, 1))));
        // A full material still accepts a new value under a name it already has.
        m.SetColor("c0", Color.Black); // replacing is not adding
        Assert.Equal(Color.Black, m.GetColor("c0"));
    }

    [Fact]
    public void A_copy_has_the_same_properties_and_changes_apart()
    {
        var image = Texture.Solid(1, 1, new Color32(1, 2, 3));
        var m = new Material("Glow");
        m.SetColor("_Color", Orange);
        m.SetTexture("_Image", image);
        var copy = m.Copy();
        Assert.Equal("Glow", copy.Name);
        // The copy is shallow for images: it has its own table of names, but the textures in it
        // are the same objects.
        Assert.Same(image, copy.GetTexture("_Image"));
        copy.SetColor("_Color", Color.Blue);
        // Setting null removes the entry, and only from the copy; the original still has its image
        // below.
        copy.SetTexture("_Image", null);
        Assert.Equal(Orange, m.GetColor("_Color"));
        Assert.Same(image, m.GetTexture("_Image"));
        Assert.Null(copy.GetTexture("_Image"));
    }

    [Fact]
    public void Every_change_moves_the_version_on()
    {
        var m = new Material();
        // The version is compared only with an earlier reading, so its starting value and step are
        // free to change.
        int before = m.Version;
        m.SetColor("_Color", Orange);
        Assert.True(m.Version > before);
        before = m.Version;
        m.SetTexture("_Absent", null); // removing what is not there changes nothing
        Assert.Equal(before, m.Version);
    }
}

public sealed class RendererMaterialTests
{
    private static readonly Color Half = new(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Two renderers in one world that share a red material, neither of them having asked for its
    /// own yet.
    /// </summary>
    private static (SpriteRenderer A, SpriteRenderer B, Material Shared) TwoSharing()
    {
        var world = new World();
        var shared = new Material("Shared");
        shared.SetColor(MaterialProperties.Color, Color.Red);
        var a = world.CreateObject("A").AddComponent<SpriteRenderer>();
        var b = world.CreateObject("B").AddComponent<SpriteRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        return (a, b, shared);
    }

    [Fact]
    public void Asking_for_its_own_material_copies_the_shared_one_once_and_leaves_the_others_alone()
    {
        var (a, b, shared) = TwoSharing();
        Assert.False(a.HasOwnMaterial);
        // Reading this property has a side effect: the first read copies the shared material, and
        // later reads return that same copy. Code that only wants to look should use
        // SharedMaterial or DrawnMaterial.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Equal(Color.Red, own.GetColor(MaterialProperties.Color));

        own.SetColor(MaterialProperties.Color, Color.Green);
        Assert.Equal(Color.Green, a.MaterialTint);
        Assert.Equal(Color.Red, b.MaterialTint);
        Assert.Equal(Color.Red, shared.GetColor(MaterialProperties.Color));
        // B still draws with the shared object itself, not with an equal copy.
        Assert.Same(shared, b.DrawnMaterial);
    }

    [Fact]
    public void A_new_shared_material_replaces_an_own_one_made_from_the_old()
    {
        var (a, _, _) = TwoSharing();
        a.Material.SetColor(MaterialProperties.Color, Color.Green);
        var other = new Material();
        other.SetColor(MaterialProperties.Color, Color.Blue);
        // Assigning a shared material drops the own copy, so the green set above is lost.
        a.SharedMaterial = other;
        Assert.False(a.HasOwnMaterial);
        Assert.Equal(Color.Blue, a.MaterialTint);
        // This read makes a new own copy, and it comes from the new shared material, not from the
        // dropped one.
        Assert.Equal(Color.Blue, a.Material.GetColor(MaterialProperties.Color));
    }

    [Fact]
    public void A_renderer_without_a_material_gets_a_blank_own_one_and_draws_untinted_until_then()
    {
        var r = new World().CreateObject("R").AddComponent<MeshRenderer>();
        r.Color = Half;
        Assert.Null(r.DrawnMaterial);
        // Without a material the renderer's own colour is drawn as it is.
        Assert.Equal(Half, r.DrawnColor);
        r.Material.SetColor(MaterialProperties.Color, new Color(1f, 0f, 1f, 0.5f));
        // Each channel is multiplied, alpha included: 0.5 x 1, 0.5 x 0, 0.5 x 1 and 0.5 x 0.5 give
        // (0.5, 0, 0.5, 0.25).
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.25f), r.DrawnColor);
    }

    [Fact]
    public void The_drawn_tint_of_each_kind_is_its_colour_times_the_material_colour()
    {
        var world = new World();
        var tint = new Material();
        tint.SetColor(MaterialProperties.Color, new Color(0.5f, 1f, 0.25f, 1f));
        var sprite = world.CreateObject("S").AddComponent<SpriteRenderer>();
        var mesh = world.CreateObject("M").AddComponent<MeshRenderer>();
        var particles = world.CreateObject("P").AddComponent<ParticleSystem>();
        foreach (var r in new Renderer[] { sprite, mesh, particles }) r.SharedMaterial = tint;
        sprite.Color = new Color(1f, 0.5f, 1f, 0.5f);
        mesh.Color = new Color(0f, 1f, 1f, 1f);
        // Again channel by channel: (1, 0.5, 1, 0.5) times (0.5, 1, 0.25, 1) is (0.5, 0.5, 0.25,
        // 0.5).
        Assert.Equal(new Color(0.5f, 0.5f, 0.25f, 0.5f), sprite.DrawnColor);
        Assert.Equal(new Color(0f, 1f, 0.25f, 1f), mesh.DrawnColor);
        // For particles only the material's part of the tint is checked, as no colour is set on
        // the system.
        Assert.Equal(new Color(0.5f, 1f, 0.25f, 1f), particles.MaterialTint);
    }

    [Fact]
    public void A_clone_takes_a_copy_of_the_prototype_s_own_material_and_shares_the_shared_one()
    {
        var (a, b, shared) = TwoSharing();
        a.Material.SetColor(MaterialProperties.Color, Color.Green);
        var clone = a.World.Clone(a.SceneObject).Components.OfType<SpriteRenderer>().Single();
        Assert.Same(shared, clone.SharedMaterial);
        // The clone is green, so it took over the prototype's own material and not just the red
        // shared one.
        Assert.Equal(Color.Green, clone.MaterialTint);
        clone.Material.SetColor(MaterialProperties.Color, Color.Blue);
        // Turning the clone blue must not reach the prototype, which shows that the own material
        // was copied and not handed over.
        Assert.Equal(Color.Green, a.MaterialTint);

        var plain = b.World.Clone(b.SceneObject).Components.OfType<SpriteRenderer>().Single();
        // Cloning a renderer that has no own material must not create one, or clones would stop
        // following changes to the shared material.
        Assert.False(plain.HasOwnMaterial);
        Assert.Same(shared, plain.DrawnMaterial);
    }
}
