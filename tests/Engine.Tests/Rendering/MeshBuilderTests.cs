/*
 * Checks the geometry that the shape, terrain and extrusion builders produce, mostly by walking
 * the index array three entries at a time and testing each triangle. The rule they share is that a
 * triangle's winding, its stored normals and the outward side of the surface must agree. Other
 * tests cover the vertex limit, which makes Build throw and BuildParts split, the validation in
 * the Mesh constructor, and terrain chunks that must meet without a gap. AssertWellFormed holds
 * the basic checks that several tests run before or beside their own.
 */
using System.Numerics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// The shapes are all convex, which the outward test below depends on: from a point inside,
    /// each face of a convex solid points away. A concave shape added here could fail while being
    /// correct.
    /// </summary>
    public static TheoryData<string, Mesh> ClosedShapes => new()
    {
        { "box", Shapes.Box(new Vector3(2, 1, 3)) },
        { "cylinder", Shapes.Cylinder(0.5f, 2f) },
        { "cone", Shapes.Cone(1f, 2f) },
        { "sphere", Shapes.Sphere(1.5f) },
        { "capsule", Shapes.Capsule(0.4f, 1.8f) },
        { "bar", Extrusion.Build("bar", new[] { new Vector2(-0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-0.5f, 1) },
            new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 4) }, Color.White, caps: true) },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Every_face_of_a_closed_shape_faces_outward_and_winds_to_match_its_normal(string name, Mesh mesh)
    {
        var centre = mesh.Bounds.Center;
        AssertWellFormed(mesh);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            // The cross product's length is twice the triangle's area. A triangle with no area has
            // no direction to test, so it is skipped.
            if (Vector3.Cross(b - a, c - a).Length() < 1e-7f) continue; // the poles of a sphere
            var face = MeshBuilder.FaceNormal(a, b, c);
            var mid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, mid - centre) > 0f, $"{name}: triangle {t / 3} faces inward");
            // Corner normals may differ on a curved surface, so their sum stands for the triangle.
            // It is not normalised, as only the sign of the dot product counts.
            var n = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{name}: triangle {t / 3} winds against its normals");
        }
    }

    [Fact]
    public void A_front_face_winds_counter_clockwise_as_seen_from_in_front()
    {
        // The face of a box toward -Z, as a camera at the origin looking along +Z sees it.
        var b = new MeshBuilder();
        // The face lies 5 ahead of the viewer and its normal points back at the origin, so its
        // front is what is seen.
        b.AddFace(new Vector3(0, 0, 5), -Vector3.UnitZ, Axes.Up, 2, 2, Color.White);
        var m = b.Build("face");
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            // Screen coordinates with +X right and +Y up: the signed area of a counter-clockwise triangle is positive.
            var p0 = m.Positions[m.Indices[t]];
            var p1 = m.Positions[m.Indices[t + 1]];
            var p2 = m.Positions[m.Indices[t + 2]];
            // This is twice the signed area. The corners (0,0), (1,0), (0,1) give 1·1 - 0·0 = 1;
            // swapping the last two gives -1.
            float area = (p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y);
            Assert.True(area > 0f);
        }
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-1f, 1f, 1f)] // mirrored
    [InlineData(3f, 0.5f, 1f)] // stretched
    public void Merged_meshes_keep_their_fronts_and_normals_square_to_their_faces(float sx, float sy, float sz)
    {
        var b = new MeshBuilder();
        var rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f);
        // A negative scale on one axis reverses the winding of each triangle, so the mirrored row
        // passes only if AddMesh turns the triangles back. The offset and rotation make sure that
        // the whole transform is applied.
        b.AddMesh(Shapes.Cube(1f, new Color(1, 0, 0)), new Vector3(5, 0, 0), rotation, new Vector3(sx, sy, sz), new Color(1, 1, 1, 0.5f));
        var m = b.Build("merged");
        // The tint multiplies the mesh's own colour per channel, so red times half-transparent
        // white is red with an alpha of 0.5.
        Assert.All(m.Colors, c => Assert.Equal(new Color(1, 0, 0, 0.5f), c));
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var face = MeshBuilder.FaceNormal(a, m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
            // The sum of three corners less three times the box's centre is three times the vector
            // from the centre to the triangle's middle, which has the same sign in the dot
            // product.
            Assert.True(Vector3.Dot(face, a + m.Positions[m.Indices[t + 1]] + m.Positions[m.Indices[t + 2]] - 3 * new Vector3(5, 0, 0)) > 0f, "faces outward");
            // A dot product of 0.999 between unit vectors allows about 2.6° between them.
            Assert.True(Vector3.Dot(face, m.Normals[m.Indices[t]]) > 0.999f, "the normal is square to its face");
        }
    }

    [Fact]
    public void Building_more_than_one_mesh_holds_splits_into_parts_and_keeps_every_triangle()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 3000; i++) b.AddBox(new Vector3(i, 0, 0), Vector3.One, Color.White); // 72 000 vertices
        // The failed Build must leave the builder's contents intact, because BuildParts works from
        // the same builder next.
        Assert.Throws<InvalidOperationException>(() => b.Build("too big"));
        var parts = b.BuildParts("boxes");
        Assert.True(parts.Count >= 2);
        Assert.All(parts, p => Assert.True(p.VertexCount <= Mesh.MaxVertices));
        // 3000 boxes of 12 triangles make 36 000, and the parts must add up to the builder's
        // count, with none dropped or doubled at a split.
        Assert.Equal(b.TriangleCount, parts.Sum(p => p.TriangleCount));
        Assert.All(parts, AssertWellFormed);
    }

    [Fact]
    public void A_mesh_refuses_arrays_that_do_not_match()
    {
        var p = new[] { Vector3.Zero, Vector3.UnitX, Axes.Up };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var c = new[] { Color.White, Color.White, Color.White };
        var uv = new Vector2[3];
        // Each call breaks one rule: a normal array shorter than the positions, an index of 3
        // where the last vertex is 2, and an index count that is not a multiple of three.
        Assert.Throws<ArgumentException>(() => new Mesh("short", p, n[..2], c, uv, new[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad index", p, n, c, uv, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh("half", p, n, c, uv, new[] { 0, 1 }));
        var ok = new Mesh("ok", p, n, c, uv, new[] { 0, 1, 2 });
        int before = ok.Version;
        ok.Positions[2] = new Vector3(0, 5, 0);
        // After writing into Positions the caller has to call MarkChanged; the checks below expect
        // a higher Version and bounds that include the moved corner.
        ok.MarkChanged();
        Assert.True(ok.Version > before);
        Assert.Equal(5f, ok.Bounds.Max.Y);
    }

    [Fact]
    public void A_large_terrain_comes_in_chunks_that_follow_the_height_function_and_meet_at_their_seams()
    {
        var heights = Terrain.NoiseHeights(seed: 7, amplitude: 4f, featureSize: 30f);
        // 300 units over 300 cells make each cell 1 wide. With at most 254 cells to a chunk, each
        // side splits into 254 + 46, which puts the seam at -150 + 254 = 104.
        var chunks = Terrain.Build(new Vector3(-150, 0, -150), 300, 300, 300, 300, heights);
        Assert.Equal(4, chunks.Count); // 300 cells each way in chunks of at most 254
        Assert.All(chunks, c => Assert.True(c.VertexCount <= Mesh.MaxVertices));
        Assert.Equal(300 * 300 * 2, chunks.Sum(c => c.TriangleCount));
        foreach (var c in chunks)
            foreach (var p in c.Positions.Take(500))
                Assert.Equal(heights(p.X, p.Z), p.Y, 4);
        // Both chunks either side of x = 104 have vertices on it with the same heights and normals.
        var seamA = chunks[0].Positions.Select((p, i) => (p, n: chunks[0].Normals[i])).Where(v => MathF.Abs(v.p.X - 104f) < 1e-3f).OrderBy(v => v.p.Z).ToList();
        // Sorting by Z pairs the vertices of the two lists by index. This relies on chunks 0 and 1
        // being neighbours along X.
        var seamB = chunks[1].Positions.Select((p, i) => (p, n: chunks[1].Normals[i])).Where(v => MathF.Abs(v.p.X - 104f) < 1e-3f).OrderBy(v => v.p.Z).ToList();
        Assert.Equal(seamA.Count, seamB.Count);
        for (int i = 0; i < seamA.Count; i++)
        {
            Assert.Equal(seamA[i].p, seamB[i].p);
            // Normals taken only from a chunk's own triangles would differ along the seam and show
            // as a line in the lighting.
            Assert.True(Vector3.Distance(seamA[i].n, seamB[i].n) < 1e-5f);
        }
        Assert.All(chunks, c => Assert.All(c.Normals, n => Assert.True(n.Y > 0f, "ground faces up")));
    }

    [Fact]
    public void Terrain_from_the_same_seed_is_the_same_and_another_seed_differs()
    {
        // 20 cells each way fit in one chunk, so the first element is the whole terrain.
        var a = Terrain.Build(Vector3.Zero, 50, 50, 20, 20, Terrain.NoiseHeights(3, 5f, 10f))[0];
        var b = Terrain.Build(Vector3.Zero, 50, 50, 20, 20, Terrain.NoiseHeights(3, 5f, 10f))[0];
        var c = Terrain.Build(Vector3.Zero, 50, 50, 20, 20, Terrain.NoiseHeights(4, 5f, 10f))[0];
        Assert.Equal(a.Positions, b.Positions);
        Assert.NotEqual(a.Positions, c.Positions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the same profile given clockwise is turned round
    public void A_wall_extruded_round_a_corner_keeps_its_thickness_and_faces_out(bool clockwise)
    {
        // Counter-clockwise as written, 0.2 thick and 2 high with its base centred on the path.
        // Reversing the array gives the clockwise case.
        var profile = new[] { new Vector2(-0.1f, 0), new Vector2(0.1f, 0), new Vector2(0.1f, 2), new Vector2(-0.1f, 2) };
        if (clockwise) Array.Reverse(profile);
        var path = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 4), new Vector3(4, 0, 4) };
        var m = Extrusion.Build("wall", profile, path, Color.White);
        AssertWellFormed(m);
        // At the corner the outer and inner edges sit on the mitre line, 0.1·√2 from the path's corner.
        var corner = m.Positions.Where(p => p.Y == 0f && MathF.Abs(p.X + p.Z - 4f) < 1e-3f && Vector3.Distance(p, new Vector3(0, 0, 4)) < 0.5f).ToList();
        // Assert.All passes on an empty list, so without this the mitre check could succeed having
        // tested nothing.
        Assert.NotEmpty(corner);
        // Half the thickness over cos 45° is 0.1 / 0.707, about 0.141. Corner points only 0.1 away
        // would pinch the wall at the bend.
        Assert.All(corner, p => Assert.Equal(0.1f * MathF.Sqrt(2f), Vector3.Distance(p, new Vector3(0, 0, 4)), 3));
        // The top of the wall faces up.
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var face = MeshBuilder.FaceNormal(a, m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
            Assert.True(Vector3.Dot(face, m.Normals[m.Indices[t]]) > 0f, "winding matches the normals");
            // The path is level, so a triangle with all three corners at the profile's height of 2
            // belongs to the top.
            if (m.Positions[m.Indices[t]].Y == 2f && m.Positions[m.Indices[t + 1]].Y == 2f && m.Positions[m.Indices[t + 2]].Y == 2f)
                Assert.True(face.Y > 0.99f);
        }
    }

    /// <summary>
    /// Requires at least one vertex, since the two checks after it pass on empty arrays. Unit
    /// length is checked to three decimals, and the upper index bound is inclusive, hence the - 1.
    /// </summary>
    private static void AssertWellFormed(Mesh m)
    {
        Assert.True(m.VertexCount > 0);
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
    }
}
