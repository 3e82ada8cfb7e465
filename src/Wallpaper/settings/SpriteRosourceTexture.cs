// A background picture chosen from the package's built-in resources: ResourceDir followed by the
// value (a path without extension, such as "bgs/" + "01"). A name with no picture leaves the
// renderer without a sprite; the picture replaced is released once nothing else uses it.
using Corvane.Engine.Rendering;

namespace Corvane.Vesk.Settings;

public class SpriteRosourceTexture : StringsSettingController
{
    public string ResourceDir = "bgs/";
    public string TestBG = "01";
    public SpriteRenderer? Renderer;

    protected override void OnFirstFrame() => loadImage(TestBG);

    public override void OnSettingChange(string key, string[] value) =>
        loadImage(value.Length > 0 ? value[0] : throw new FormatException("The background setting names no picture."));

    protected void loadImage(string path)
    {
        var renderer = Renderer ?? throw new NullReferenceException($"SpriteRosourceTexture name={Name} Renderer==NULL");
        renderer.Sprite = World.Assets.FindResourceSprite(ResourceDir + path);
        World.ReleaseUnusedAssets();
    }
}
