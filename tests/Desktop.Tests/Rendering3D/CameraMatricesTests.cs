/*
 * Checks the matrices used for mesh drawing against the engine's own conversions, without a
 * graphics device. Each test builds a fresh world, takes matrices from CameraView or
 * CameraMatrices and pushes points through them by hand, doing the divide by W that the graphics
 * hardware would otherwise do. The camera tests cover pixel position, depth order, points behind
 * the camera and odd clip planes; the last one compares an object's world matrix with its
 * transform. MonoGame multiplies row vectors from the left, so points go in as (x, y, z, 1) and W
 * comes out as the view depth under perspective.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Vesk.Desktop.Rendering;
using Vesk.Desktop.Rendering3D;
using Xna = Microsoft.Xna.Framework;

namespace Desktop.Tests.Rendering3D;

// The matrices handed to MonoGame for meshes (the camera's view and projection, the objects' world
// matrices) must put every point on the same pixel as the engine's own camera conversion does; a
// wrong mirror shows up as a left-right or depth flip here.
public sealed class CameraMatricesTests
{
    /// <summary>
    /// Columns are orthographic, camera position, Euler angles in degrees and the point. Each point
    /// must lie in front of its camera: in the fourth row the camera at height 5 is pitched 90
    /// degrees to look straight down, so (1, 0, 2) is 5 units ahead of it.
    /// </summary>
    public static TheoryData<bool, float[], float[], float[]> Poses => new()
    {
        { false, [0, 0, -10], [0, 0, 0], [1, 2, 0] },
        { false, [0, 0, -10], [0, 0, 0], [-3, -1, 5] },
        { false, [2, 3, -4], [20, 35, 0], [1, 1, 6] },
        { false, [0, 5, 0], [90, 0, 0], [1, 0, 2] },
        { false, [1, 0, 1], [0, 200, 15], [0.5f, 0.2f, -5] },
        { true, [0, 0, -10], [0, 0, 0], [3, -2, 0] },
        { true, [4, 1, -10], [0, 30, 0], [2, 0, 3] },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_point_lands_on_the_pixel_the_engine_camera_computes(bool orthographic, float[] position, float[] euler, float[] point)
    {
        var world = new World();
        // Must equal the 640 x 480 given to CameraView.For below, or the two conversions would
        // work with different view sizes.
        world.Screen.SetSize(640, 480);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 4f;
        camera.FieldOfView = 50f;
        camera.Transform.Position = new Vector3(position[0], position[1], position[2]);
        camera.Transform.Rotation = Rotations.FromEuler(euler[0], euler[1], euler[2]);
        var p = new Vector3(point[0], point[1], point[2]);
        var expected = camera.WorldToScreen(p);
        Assert.True(expected.Z > camera.NearPlane, "the case must put the point in front of the camera");

        var clip = Xna.Vector4.Transform(new Xna.Vector4(p.X, p.Y, p.Z, 1f), CameraView.For(camera, 640, 480).ViewProjection);
        Assert.True(clip.W > 0f);
        // Maps -1..1 to 0..640, so 0.5 gives 1.5 * 0.5 * 640 = 480. Y is mapped the same way
        // without a flip, because the engine's screen Y grows upwards.
        float x = (clip.X / clip.W + 1f) * 0.5f * 640f;
        float y = (clip.Y / clip.W + 1f) * 0.5f * 480f;
        Assert.Equal(expected.X, x, 2);
        Assert.Equal(expected.Y, y, 2);
        // MonoGame's clip volume runs from 0 to 1 in depth, not from -1 to 1; a point outside that
        // range would be cut away even on the right pixel.
        Assert.InRange(clip.Z / clip.W, 0f, 1f);
    }

    [Fact]
    public void Nearer_points_get_smaller_depth()
    {
        var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = false;
        var viewProjection = CameraView.For(camera, 100, 100).ViewProjection;
        float Depth(float z)
        {
            // Depth is only comparable after the divide by W, which differs between the two points
            // under perspective.
            var c = Xna.Vector4.Transform(new Xna.Vector4(0, 0, z, 1), viewProjection);
            return c.Z / c.W;
        }
        Assert.True(Depth(2f) < Depth(10f));
    }

    [Fact]
    public void A_point_behind_a_perspective_camera_is_clipped()
    {
        var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = false;
        var clip = Xna.Vector4.Transform(new Xna.Vector4(0, 0, -5, 1), CameraView.For(camera, 100, 100).ViewProjection);
        // A negative W can never satisfy -W <= X <= W, so the hardware drops the point instead of
        // showing it mirrored.
        Assert.True(clip.W < 0f);
    }

    /// <summary>
    /// The cases are a zero and a negative near plane, a far plane nearer than the near one, values
    /// that are not finite, and equal planes, where far minus near would be a division by zero.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 100f)]
    [InlineData(false, -1f, 100f)]
    [InlineData(false, 0.3f, 0.1f)]
    [InlineData(false, float.NaN, float.PositiveInfinity)]
    [InlineData(true, 5f, 5f)]
    public void Clip_planes_that_make_no_sense_still_give_a_usable_projection(bool orthographic, float near, float far)
    {
        var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.NearPlane = near;
        camera.FarPlane = far;
        var m = CameraView.For(camera, 150, 100).Projection;
        float[] entries = [m.M11, m.M22, m.M33, m.M34, m.M43, m.M44];
        Assert.All(entries, e => Assert.True(float.IsFinite(e), $"{m}"));
        // M33 scales depth; at zero an orthographic view would give all points the same depth.
        Assert.NotEqual(0f, m.M33);
    }

    [Fact]
    public void The_world_matrix_places_points_as_the_transform_does()
    {
        var world = new World();
        var obj = world.CreateObject("Thing");
        obj.Transform.Position = new Vector3(1, -2, 3);
        obj.Transform.Rotation = Rotations.FromEuler(10, 70, -30);
        // The scale is uneven and the rotation turns about three axes, so swapping the two steps
        // moves the point. Scaling comes first: (0.3, -0.5, 0.25) becomes (0.6, -0.25, 0.75)
        // before it is turned and moved.
        obj.Transform.LocalScale = new Vector3(2, 0.5f, 3);
        var local = new Vector3(0.3f, -0.5f, 0.25f);
        var expected = obj.Transform.TransformPoint(local);
        var actual = Xna.Vector3.Transform(new Xna.Vector3(local.X, local.Y, local.Z), CameraMatrices.World(obj.Transform.Position, obj.Transform.Rotation, obj.Transform.WorldScale));
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }
}
