namespace Desktop.Tests.Rendering;

using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Rendering;
using Texture = Corvane.Engine.Rendering.Texture;

/// <summary>
/// A square window's world with a camera and sprites of one small texture, each frame stepped and
/// listed as the player lists it before drawing (fingerprint, damage list, damage), with the
/// sprites collected in draw order: what the still-layer tests decide their frames from.
/// </summary>
internal sealed class ListedFrames : IDisposable
{
    public readonly World World = new();
    public readonly Camera Camera;
    public readonly SceneDamage Damage = new();
    public readonly SpriteRenderPass Pass;
    public readonly int Size;
    public int Width;
    private readonly Texture _texture = Texture.Solid(4, 4, new Color32(10, 200, 10));
    private readonly FrameFingerprint _print = new();
    private readonly DamageRegion _region = new();
    private readonly GpuTextures _textures;

    public ListedFrames(GraphicsDevice device, int size)
    {
        Size = Width = size;
        World.Screen.SetSize(size, size);
        var camera = World.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera = camera.AddComponent<Camera>();
        _textures = new GpuTextures(device);
        Pass = new SpriteRenderPass(device, _textures);
    }

    public SpriteRenderer Sprite(string name, int order)
    {
        var renderer = World.CreateObject(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(_texture);
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>Steps the world and lists the frame; the sprites in draw order (Pass.SortedAt) are how many it gives.</summary>
    public int List()
    {
        World.Step(0f);
        _print.Begin();
        SceneFingerprint.Add(_print, World, Width, Size, Damage);
        Damage.Decide(_region, false);
        return Pass.Collect(World);
    }

    /// <summary>The frame listed is drawn; <paramref name="known"/> false: what it showed is not known.</summary>
    public void Drawn(bool known = true)
    {
        if (known) Damage.MarkDrawn();
        else Damage.Forget();
    }

    public void Dispose()
    {
        Pass.Dispose();
        _textures.Dispose();
    }
}
