/*
 * Checks which form of sky a material gives and which colours its gradient has, without drawing
 * anything. The form tests fill a material with some face images and gradient colours and ask
 * Skybox.FormOf for the verdict. The gradient tests set colours and read the result through
 * GradientAt and GradientOf.
 */
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class SkyboxTests
{
    /// <summary>
    /// Sets the images in the order of Skybox.FaceImages, so a count of 5 leaves the sixth face
    /// unset, which is enough to lose the cube.
    /// </summary>
    private static Material WithFaces(int faces)
    {
        var m = new Material();
        for (int i = 0; i < faces; i++) m.SetTexture(Skybox.FaceImages[i], Texture.Solid(1, 1, new Color32(1, 1, 1)));
        return m;
    }

    [Theory]
    [InlineData(6, false, false, SkyboxForm.Cube)]
    [InlineData(6, true, true, SkyboxForm.Cube)]
    [InlineData(5, true, true, SkyboxForm.Gradient)]
    [InlineData(0, true, false, SkyboxForm.Gradient)]
    [InlineData(0, false, true, SkyboxForm.Gradient)]
    [InlineData(5, false, false, SkyboxForm.None)]
    public void The_form_is_a_cube_with_all_six_images_else_a_gradient_with_a_gradient_colour(int faces, bool top, bool bottom, SkyboxForm expected)
    {
        var m = WithFaces(faces);
        if (top) m.SetColor(Skybox.TopColor, Color.Blue);
        if (bottom) m.SetColor(Skybox.BottomColor, Color.Red);
        Assert.Equal(expected, Skybox.FormOf(m));
    }

    [Fact]
    public void No_material_is_no_skybox() => Assert.Equal(SkyboxForm.None, Skybox.FormOf(null));

    /// <summary>
    /// Straight down (-1) is pure red and the horizon (0) is the even mix (0.5, 0, 0.5). A
    /// direction of 5 is held to 1, and NaN counts as the horizon instead of spreading into the
    /// colour.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0f, 0.5f, 0f, 0.5f)]
    [InlineData(5f, 0f, 0f, 1f)]
    [InlineData(float.NaN, 0.5f, 0f, 0.5f)]
    public void The_gradient_runs_from_the_bottom_colour_below_to_the_top_colour_above(float directionY, float r, float g, float b)
    {
        var m = new Material();
        m.SetColor(Skybox.TopColor, Color.Blue);
        m.SetColor(Skybox.BottomColor, Color.Red);
        Assert.Equal(new Color(r, g, b, 1f), Skybox.GradientAt(m, directionY));
    }

    [Fact]
    public void One_gradient_colour_alone_paints_the_whole_sky()
    {
        var m = new Material();
        m.SetColor(Skybox.BottomColor, Color.Green);
        Assert.Equal((Color.Green, Color.Green), Skybox.GradientOf(m));
    }
}
