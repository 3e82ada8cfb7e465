/*
 * Checks mesh data and the renderer that draws it: the built-in primitives, meshes built from raw
 * arrays, and how MeshRenderer picks its mesh and works out its bounds. The primitive tests fetch
 * a mesh through Primitive and, where winding matters, walk it with Triangles, which also yields
 * the place of each triangle in the index list so that a failure can name it. The renderer tests
 * build a World directly or load one from scene text.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;

namespace Engine.Tests;

public sealed class MeshTests
{
    public static TheoryData<MeshShape> Shapes => new() { MeshShape.Cube, MeshShape.Sphere, MeshShape.Plane, MeshShape.Quad };

    /// <summary>
    /// For returns null for MeshShape.None, and the ! only silences the compiler, so callers must
    /// pass a shape that has a mesh.
    /// </summary>
    private static Mesh Primitive(MeshShape shape) => MeshPrimitives.For(shape)!;

    /// <summary>
    /// First is a position in Indices, not in Positions, so callers reach the corner normals
    /// through Indices[First] to Indices[First + 2]. The index count must be a multiple of three,
    /// or the last read runs past the end.
    /// </summary>
    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C, int First)> Triangles(Mesh mesh)
    {
        for (int i = 0; i < mesh.Indices.Count; i += 3)
            yield return (mesh.Positions[mesh.Indices[i]], mesh.Positions[mesh.Indices[i + 1]], mesh.Positions[mesh.Indices[i + 2]], i);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_of_a_primitive_faces_the_way_its_vertex_normals_point(MeshShape shape)
    {
        var mesh = Primitive(shape);
        // An empty mesh would otherwise pass, as the loop would have nothing to check.
        Assert.True(mesh.TriangleCount > 0);
        foreach (var (a, b, c, first) in Triangles(mesh))
        {
            // The cross product points along the face's front as set by the winding, and its
            // length is twice the area, so a near-zero length means a collapsed triangle.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-6f, $"{shape}: triangle at {first} has no area");
            // Corner normals can differ on a curved surface, so their sum gives the overall
            // direction. It needs no normalising because only the sign of the dot product is used.
            var normal = mesh.Normals[mesh.Indices[first]] + mesh.Normals[mesh.Indices[first + 1]] + mesh.Normals[mesh.Indices[first + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{shape}: triangle at {first} is wound against its normals");
        }
    }

    [Theory]
    [InlineData(MeshShape.Cube)]
    [InlineData(MeshShape.Sphere)]
    public void Closed_primitives_face_outwards(MeshShape shape)
    {
        foreach (var (a, b, c, first) in Triangles(Primitive(shape)))
        {
            // In a convex shape round the origin the centroid itself points outwards, so this
            // check does not rely on the stored normals. It could not work for the plane or the
            // quad: they pass through the origin, where the dot product is zero.
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centroid) > 0f, $"{shape}: triangle at {first} faces inwards");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitive_normals_are_unit_length_and_texture_coordinates_lie_in_the_image(MeshShape shape)
    {
        var mesh = Primitive(shape);
        // The 4 is a number of decimal places, which leaves room for rounding in computed normals.
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));
        Assert.All(mesh.Uvs, uv => Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f, $"{uv}"));
    }

    /// <summary>
    /// The expected values are half sizes, so 0.5 means one unit across, and a flat shape has 0 on
    /// the axis it faces along.
    /// </summary>
    [Theory]
    [InlineData(MeshShape.Cube, 0.5f, 0.5f, 0.5f)]
    [InlineData(MeshShape.Sphere, 0.5f, 0.5f, 0.5f)]
    [InlineData(MeshShape.Plane, 0.5f, 0f, 0.5f)]
    [InlineData(MeshShape.Quad, 0.5f, 0.5f, 0f)]
    public void Primitives_are_one_unit_across_round_the_origin(MeshShape shape, float x, float y, float z)
    {
        var bounds = Primitive(shape).LocalBounds;
        Assert.Equal(Vector3.Zero, bounds.Center);
        Assert.Equal(x, bounds.Extents.X, 4);
        Assert.Equal(y, bounds.Extents.Y, 4);
        Assert.Equal(z, bounds.Extents.Z, 4);
    }

    [Fact]
    public void The_plane_faces_up_and_the_quad_faces_the_default_camera()
    {
        Assert.All(MeshPrimitives.Plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(MeshPrimitives.Quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Shape_none_has_no_mesh_and_primitives_are_shared()
    {
        Assert.Null(MeshPrimitives.For(MeshShape.None));
        // A number cast to the enum that matches no mesh gives null as well, not an exception.
        Assert.Null(MeshPrimitives.For((MeshShape)99));
        // Same compares references, so this fails if For builds a new cube for each call.
        Assert.Same(MeshPrimitives.Cube, MeshPrimitives.For(MeshShape.Cube));
    }

    [Fact]
    public void Missing_normals_are_computed_from_the_faces_and_missing_uvs_are_zero()
    {
        // Clockwise seen from -Z, so the front faces the default camera.
        var mesh = new Mesh([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [0, 1, 2]);
        // The edges from the first corner are (0,1,0) and (1,0,0), and their cross product is
        // (0,0,-1).
        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.All(mesh.Uvs, uv => Assert.Equal(Vector2.Zero, uv));
    }

    [Fact]
    public void A_mesh_keeps_its_own_copy_of_the_data()
    {
        Vector3[] positions = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)];
        int[] indices = [0, 1, 2];
        var mesh = new Mesh(positions, indices);
        // Both arrays change after construction. A mesh that kept the caller's arrays would now
        // show (5,5,5) and index 2, and bounds worked out late from them would reach y = 5.
        positions[1] = new Vector3(5, 5, 5);
        indices[0] = 2;
        Assert.Equal(new Vector3(0, 1, 0), mesh.Positions[1]);
        Assert.Equal(0, mesh.Indices[0]);
        Assert.Equal(1f, mesh.LocalBounds.Max.Y);
    }

    /// <summary>
    /// Each row holds a fragment of the expected message and constructor arguments with one fault.
    /// With three vertices the valid indices are 0 to 2, so 3 and -1 test both ends; the single
    /// normal and single texture coordinate fail because there must be one for each vertex.
    /// </summary>
    public static TheoryData<string, Vector3[], int[], Vector3[]?, Vector2[]?> BadMeshes => new()
    {
        { "whole triangles", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1], null, null },
        { "outside", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 3], null, null },
        { "outside", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, -1, 2], null, null },
        { "normals for", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], [Vector3.UnitZ], null },
        { "texture coordinates for", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], null, [Vector2.Zero] },
        { "not finite", [Vector3.Zero, new(float.NaN, 0, 0), Vector3.UnitY], [0, 1, 2], null, null },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void Inconsistent_data_is_refused_with_the_reason(string reason, Vector3[] positions, int[] indices, Vector3[]? normals, Vector2[]? uvs)
    {
        // The last argument names the mesh, and the message must quote that name so that a bad
        // mesh can be found.
        var e = Assert.Throws<ArgumentException>(() => new Mesh(positions, indices, normals, uvs, "test"));
        Assert.Contains(reason, e.Message);
        Assert.Contains("'test'", e.Message);
    }

    [Fact]
    public void An_empty_mesh_is_allowed_and_has_an_empty_box()
    {
        var mesh = new Mesh([], []);
        Assert.Equal(0, mesh.TriangleCount);
        // With no positions to measure, the box is a point at the origin.
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), mesh.LocalBounds);
    }

    [Fact]
    public void The_renderer_draws_its_mesh_in_place_of_its_shape()
    {
        var world = new World();
        var renderer = world.CreateObject("Thing").AddComponent<MeshRenderer>();
        // Nothing has been set yet, so this pins the cube as the default shape.
        Assert.Same(MeshPrimitives.Cube, renderer.ResolvedMesh);
        var own = new Mesh([Vector3.Zero, Vector3.UnitY, Vector3.UnitX], [0, 1, 2]);
        renderer.Mesh = own;
        Assert.Same(own, renderer.ResolvedMesh);
        // Shape counts again once Mesh is null, and None then leaves nothing to draw.
        renderer.Mesh = null;
        renderer.Shape = MeshShape.None;
        Assert.Null(renderer.ResolvedMesh);
        // Having no mesh does not take the renderer off the world's list.
        Assert.Contains(renderer, world.Renderers);
    }

    [Fact]
    public void World_bounds_follow_position_rotation_and_scale()
    {
        var world = new World();
        var obj = world.CreateObject("Box");
        var renderer = obj.AddComponent<MeshRenderer>();
        obj.Transform.Position = new Vector3(1, 2, 3);
        // Scale applies before rotation: half sizes of 0.5 become (1, 0.5, 0.5), and the quarter
        // turn about y then swaps x and z to give (0.5, 0.5, 1).
        obj.Transform.LocalScale = new Vector3(2, 1, 1);
        obj.Transform.Rotation = Rotations.FromEuler(0, 90, 0);
        var b = renderer.WorldBounds;
        Assert.Equal(1f, b.Center.X, 4);
        Assert.Equal(2f, b.Center.Y, 4);
        Assert.Equal(3f, b.Center.Z, 4);
        // The long x side turns onto z.
        Assert.Equal(0.5f, b.Extents.X, 4);
        Assert.Equal(0.5f, b.Extents.Y, 4);
        Assert.Equal(1f, b.Extents.Z, 4);
    }

    [Fact]
    public void A_renderer_without_a_mesh_covers_only_its_position()
    {
        var world = new World();
        var obj = world.CreateObject("Nothing");
        obj.Transform.Position = new Vector3(4, 5, 6);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Shape = MeshShape.None;
        // The box has no size but still sits at the object's position, not at the origin.
        Assert.Equal(new Bounds(new Vector3(4, 5, 6), Vector3.Zero), renderer.WorldBounds);
    }

    [Fact]
    public void A_scene_file_names_the_shape_and_sets_colour_and_lighting()
    {
        const string scene = """
            { "name": "Meshes", "objects": [
              { "name": "Ball", "position": [1, 2, 3], "components": [
                { "type": "MeshRenderer", "fields": { "Shape": "Sphere", "Color": "#FF8000", "Lit": false, "SortingOrder": 4 } } ] },
              { "name": "Box", "components": [ { "type": "MeshRenderer" } ] } ] }
            """;
        var runner = HeadlessRunner.FromSceneText(scene);
        var ball = runner.World.FindByPath("Ball")!.FindComponent<MeshRenderer>()!;
        Assert.Same(MeshPrimitives.Sphere, ball.ResolvedMesh);
        // Hex 80 is 128, hence 128/255 for green, and a colour written without alpha is opaque.
        Assert.Equal(new Color(1f, 128f / 255f, 0f, 1f), ball.Color);
        Assert.False(ball.Lit);
        Assert.Equal(4, ball.SortingOrder);
        var box = runner.World.FindByPath("Box")!.FindComponent<MeshRenderer>()!;
        // Box gives no fields, so these are the component's own defaults.
        Assert.Same(MeshPrimitives.Cube, box.ResolvedMesh);
        Assert.True(box.Lit);
    }
}
