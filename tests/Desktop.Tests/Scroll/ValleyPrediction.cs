using Corvane.Engine.Mathematics;

namespace Desktop.Tests.Scroll;

/// <summary>
/// Where the default valley's two marked features appear for a launcher offset and window size,
/// worked out from the scene file with the scrollers' formulas: the orthographic scroller spreads
/// the offset over the scroll area less the view, the trees stand still in the world and the
/// mountains follow the camera by 1 - their ratio.
/// </summary>
public sealed class ValleyPrediction
{
    // Places of the features in the package's pictures (see its source/ script). The pictures
    // keep natural colours; the features are told apart by what no other part of the valley has:
    // the lamp-lit window is the only bright warm patch in the bottom quarter (the smoke above it
    // is grey, the trees and walls dark), the mast's lamp the only strongly red spot on the ridge.
    private const float WindowLocalX = 0.34f;
    private const float MastLocalX = 0.8f;

    private readonly SceneFacts _scene;

    public ValleyPrediction(string package) => _scene = new SceneFacts(Path.Combine(package, "scenes", "main.json"));

    public float MountainsRatio => _scene.Field("Landscape/Mountains", "ParallaxBehaviour", "Ratio").GetSingle();

    /// <summary>Screen x (pixels from the left) of the cabin window and the mast light.</summary>
    public (float Window, float Mast) ScreenX(float offset, int width, int height)
    {
        float size = _scene.Field("Main Camera", "Camera", "OrthographicSize").GetSingle();
        float pixelsPerUnit = height / (2f * size);
        float view = 2f * size * width / height;
        float travel = _scene.Position("Scroll Area/Right Top").X - _scene.Position("Scroll Area/Left Bottom").X - view;
        float home = _scene.Position("Main Camera").X;
        float camera = home + (offset - 0.5f) * travel;
        float trees = _scene.Position("Landscape/Trees").X;
        float mountains = _scene.Position("Landscape/Mountains").X + (camera - home) * (1f - MountainsRatio);
        float ScreenX(float worldX) => width / 2f + (worldX - camera) * pixelsPerUnit;
        return (ScreenX(trees + WindowLocalX), ScreenX(mountains + MastLocalX));
    }

    /// <summary>The same two features measured in a screenshot.</summary>
    public static (float Window, float Mast) Measure(Corvane.Engine.Rendering.Texture image) => (
        Screenshots.FeatureX(image, IsLampLight, "lamp light", image.Height * 3 / 4, image.Height, image.Height / 5),
        MeasureMast(image));

    /// <summary>The mast light alone, for a view the cabin is out of.</summary>
    public static float MeasureMast(Corvane.Engine.Rendering.Texture image) =>
        Screenshots.FeatureX(image, IsWarningLight, "a red warning light", image.Height / 5, image.Height * 3 / 5, 20);

    public static bool IsLampLight(Color32 p) => 0.3f * p.R + 0.59f * p.G + 0.11f * p.B >= 160f && p.R >= p.G && p.G >= p.B && p.R - p.B >= 80;

    public static bool IsWarningLight(Color32 p) => p.R >= 150 && p.R - p.G >= 70 && p.R - p.B >= 70;
}
