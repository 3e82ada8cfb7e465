// A background picture chosen from the package's streaming-assets folder: Directory followed by the
// value's file name, loaded in the background. The newest choice wins: a load that a later value
// supersedes is cancelled, so a slow old picture can never replace a newer one. A picture that does
// not arrive is logged and the previous one stays.
using Corvane.Engine.Rendering;

namespace Corvane.Vesk.Settings;

public class SpriteStreamingAssetsTexture : StringsSettingController
{
    public string Directory = "Bgs/";
    public string DefaultTexture = "01.jpg";
    public SpriteRenderer? Renderer;

    private ICancelable? _loading;

    protected override void OnFirstFrame() => Load(DefaultTexture);

    public override void OnSettingChange(string key, string[] value) =>
        Load(value.Length > 0 ? value[0] : throw new FormatException("The background setting names no picture."));

    protected void Load(string file)
    {
        _loading?.Cancel();
        _loading = WWWLoader.LoadSprite(StreamingAssetsUrl.BaseUrl + Directory + file, Loaded);
        World.ReleaseUnusedAssets();
    }

    private void Loaded(Sprite? sprite, Exception? error)
    {
        _loading = null;
        if (IsDestroyed) return;
        if (sprite is not null)
        {
            (Renderer ?? throw new NullReferenceException($"SpriteStreamingAssetsTexture name={Name} Renderer==NULL")).Sprite = sprite;
        }
        else if (error is not null)
        {
            World.Log.Error(error, SceneObject);
        }
        World.ReleaseUnusedAssets();
    }
}
