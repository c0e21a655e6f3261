/*
 * Checks the geometry from MeshShapes, the merging and cutting done by MeshBuilder, and the rules
 * Mesh keeps for its indices, version and bounds. The common thread is winding: the cross product
 * of a triangle's edges, taken in index order, must point the way its normals do, which
 * AssertWindingMatchesNormals tests for shapes, merges and cut pieces alike. The cutting test
 * builds an uncut reference mesh, then compares the pieces with it by total area through Area and
 * corner by corner through Interpolate.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>Closed convex shapes centred on the origin, with the box they must fill exactly.</summary>
    public static TheoryData<string, Mesh, Vector3, Vector3> ClosedShapes => new()
    {
        { "box", MeshShapes.Box(new Vector3(2f, 1f, 4f)), new Vector3(-1f, -0.5f, -2f), new Vector3(1f, 0.5f, 2f) },
        { "tapered box", MeshShapes.TaperedBox(new Vector3(2f, 2f, 2f), new Vector2(0.5f, 0.25f)), new Vector3(-1f), new Vector3(1f) },
        {
            "tapered box, top pushed forward",
            MeshShapes.TaperedBox(new Vector3(2f, 2f, 2f), new Vector2(0.5f, 0.5f), new Vector2(0f, 1.5f)),
            new Vector3(-1f), new Vector3(1f, 1f, 2f)
        },
        { "cylinder", MeshShapes.Cylinder(0.5f, 3f, 12), new Vector3(-0.5f, -1.5f, -0.5f), new Vector3(0.5f, 1.5f, 0.5f) },
        { "cone frustum", MeshShapes.Cylinder(1f, 2f, 8, topRadius: 0.25f), new Vector3(-1f, -1f, -MathF.Sin(MathF.Tau * 2 / 8)), new Vector3(1f, 1f, MathF.Sin(MathF.Tau * 2 / 8)) },
        { "cone", MeshShapes.Cylinder(1f, 2f, 16, topRadius: 0f), new Vector3(-1f, -1f, -1f), new Vector3(1f, 1f, 1f) },
        { "sphere", MeshShapes.Sphere(2f, 16, 8), new Vector3(-2f), new Vector3(2f) },
    };

    /// <summary>
    /// Winding that agrees with the normals is not enough, since both could point inwards together,
    /// so each face is also tested against a point inside the shape.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_wind_every_triangle_outwards_agree_with_their_normals_and_fill_their_bounds(string shape, Mesh mesh, Vector3 min, Vector3 max)
    {
        AssertWindingMatchesNormals(mesh, shape);

        // Convex and centred on its own middle: every face must point away from the inside.
        var inside = (min + max) * 0.5f;
        var p = mesh.Positions;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            Vector3 a = p[mesh.Indices[i]], b = p[mesh.Indices[i + 1]], c = p[mesh.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // Works only for convex shapes with that point in their interior. The pushed tapered
            // box spans z from −1 to 2, so its point is (0, 0, 0.5), which lies inside because the
            // solid covers z from 0 to 1.5 at mid height.
            Assert.True(Vector3.Dot(face, ((a + b + c) / 3f) - inside) > 0f, $"{shape}: triangle {i / 3} faces inwards");
        }

        CameraTests.AssertClose(min, mesh.Bounds.Min);
        CameraTests.AssertClose(max, mesh.Bounds.Max);
        Assert.Equal(IndexFormat.UInt16, mesh.IndexFormat);
    }

    [Theory]
    [InlineData("plane")]
    [InlineData("quad")]
    public void Flat_shapes_face_the_documented_way_and_show_their_texture_upright(string shape)
    {
        var mesh = shape == "plane" ? MeshShapes.Plane(new Vector2(4f, 2f), 3) : MeshShapes.Quad(new Vector2(4f, 2f));

        AssertWindingMatchesNormals(mesh, shape);
        // The plane faces up and the quad faces −Z, towards a viewer who looks along +Z.
        var up = shape == "plane" ? Vector3.UnitY : -Vector3.UnitZ;
        foreach (var n in mesh.Normals)
        {
            CameraTests.AssertClose(up, n);
        }

        // Texture top-left (0, 0) sits at the viewer's top-left: −x, and +z (plane seen from above) or +y (quad).
        var topLeft = Array.FindIndex(mesh.Uvs, uv => uv == Vector2.Zero);
        // FindIndex gives −1 when no vertex has that coordinate, and the lookup below then throws,
        // so a missing corner fails the test too.
        var bottomRight = Array.FindIndex(mesh.Uvs, uv => uv == Vector2.One);
        var expectTopLeft = shape == "plane" ? new Vector3(-2f, 0f, 1f) : new Vector3(-2f, 1f, 0f);
        CameraTests.AssertClose(expectTopLeft, mesh.Positions[topLeft]);
        // Both shapes are centred on the origin, so the opposite corner is the negated one: (−2,
        // 0, 1) becomes (2, 0, −1).
        CameraTests.AssertClose(-expectTopLeft, mesh.Positions[bottomRight]);
        // Three divisions along each side of the plane give 4 × 4 = 16 vertices; the quad has just
        // its corners.
        Assert.Equal(shape == "plane" ? 16 : 4, mesh.VertexCount);
    }

    [Fact]
    public void A_quad_seen_by_a_camera_looking_along_its_forward_is_a_front_face_the_right_way_round()
    {
        var mesh = MeshShapes.Quad(Vector2.One);
        var w = new Testing.TestWorld();
        var camera = w.Create<Camera>();
        // The unrotated camera looks along +Z from behind the origin, straight at the side the
        // quad faces.
        camera.Transform.Position = new Vector3(0f, 0f, -3f);

        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            // Front faces are clockwise on screen: the signed area in viewport space (y up) is negative.
            var a = camera.WorldToViewportPoint(mesh.Positions[mesh.Indices[i]]);
            var b = camera.WorldToViewportPoint(mesh.Positions[mesh.Indices[i + 1]]);
            var c = camera.WorldToViewportPoint(mesh.Positions[mesh.Indices[i + 2]]);
            // The cross product of two screen edges is twice the triangle's signed area; only its
            // sign matters here.
            var signedArea = ((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y));
            Assert.True(signedArea < 0f);
        }

        var uvTopLeft = Array.FindIndex(mesh.Uvs, uv => uv == Vector2.Zero);
        var onScreen = camera.WorldToViewportPoint(mesh.Positions[uvTopLeft]);
        // The camera aims at the quad's centre, which lands at (0.5, 0.5), so the top-left corner
        // must be left of and above that.
        Assert.True(onScreen.X < 0.5f && onScreen.Y > 0.5f);
    }

    [Fact]
    public void Merging_keeps_every_vertex_and_triangle_and_carries_points_and_normals_through_each_matrix()
    {
        var box = MeshShapes.Box(Vector3.One);
        var sphere = MeshShapes.Sphere(0.5f, 8, 4);
        var builder = new MeshBuilder();
        // Matrices apply from left to right: the box is stretched to 2 along x, turned so that its
        // length runs along z, then moved to x = 10. It ends up spanning x 9.5 to 10.5 and z −1 to
        // 1.
        var boxPose = Matrix4x4.CreateScale(2f, 1f, 1f) * Matrix4x4.CreateFromQuaternion(GameMath.Euler(0f, 90f, 0f)) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        builder.Append(box, boxPose);
        builder.Append(sphere, Matrix4x4.CreateTranslation(0f, 5f, 0f), new Color4(1f, 0f, 0f, 1f));

        var merged = builder.ToMesh("Room");

        Assert.Equal(box.VertexCount + sphere.VertexCount, merged.VertexCount);
        Assert.Equal(box.TriangleCount + sphere.TriangleCount, merged.TriangleCount);
        for (var i = 0; i < box.VertexCount; i++)
        {
            CameraTests.AssertClose(Vector3.Transform(box.Positions[i], boxPose), merged.Positions[i]);
        }

        // Vertices keep the order in which they were appended, so the sphere's begin right after
        // the box's.
        CameraTests.AssertClose(sphere.Positions[3] + new Vector3(0f, 5f, 0f), merged.Positions[box.VertexCount + 3]);
        Assert.Equal(new Color4(1f, 0f, 0f, 1f), merged.Colors[box.VertexCount]);
        // The box supplies the lowest y and both z limits, the sphere the lowest x and the highest
        // y (5 + 0.5).
        CameraTests.AssertClose(new Vector3(-0.5f, -0.5f, -1f), merged.Bounds.Min);
        CameraTests.AssertClose(new Vector3(10.5f, 5.5f, 1f), merged.Bounds.Max);
        AssertWindingMatchesNormals(merged, "merged");
    }

    [Fact]
    public void Merging_through_a_mirror_flips_the_winding_so_faces_still_point_out()
    {
        var builder = new MeshBuilder();
        // A negative scale on one axis turns the matrix into a reflection, which reverses the
        // turning sense of each triangle. Append has to swap the corner order to make up for it,
        // or the faces would point inwards.
        builder.Append(MeshShapes.TaperedBox(Vector3.One, new Vector2(0.5f, 0.5f)), Matrix4x4.CreateScale(-1f, 1f, 1f));
        var mirrored = builder.ToMesh("Mirrored");

        AssertWindingMatchesNormals(mirrored, "mirrored");
        for (var i = 0; i < mirrored.Indices.Length; i += 3)
        {
            var p = mirrored.Positions;
            Vector3 a = p[mirrored.Indices[i]], b = p[mirrored.Indices[i + 1]], c = p[mirrored.Indices[i + 2]];
            // The mirrored shape is still convex and centred on the origin, so the triangle's
            // middle itself serves as the outward direction.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f) > 0f);
        }
    }

    [Fact]
    public void Cutting_a_large_merge_for_16_bit_indices_keeps_all_triangles_in_meshes_under_the_limit()
    {
        var builder = new MeshBuilder();
        // Twenty divisions give 21 × 21 = 441 vertices, so thirty planes hold 13,230, more than
        // four times the limit used below.
        var plane = MeshShapes.Plane(Vector2.One, 20);
        for (var i = 0; i < 30; i++)
        {
            builder.Append(plane, Matrix4x4.CreateTranslation(i, 0f, 0f));
        }

        var meshes = builder.ToMeshes("Floor", maxVerticesPerMesh: 3000);

        Assert.True(meshes.Count > 1);
        Assert.Equal(plane.TriangleCount * 30, meshes.Sum(m => m.TriangleCount));
        Assert.All(meshes, m => Assert.True(m.VertexCount <= 3000));
        Assert.Equal("Floor 2", meshes[1].Name);
        // Joining the bounds of all the meshes must give back the whole row: planes centred at x =
        // 0 to 29, each reaching 0.5 to either side.
        var all = meshes.Aggregate(Bounds.Empty, (b, m) => b.Encapsulate(m.Bounds));
        CameraTests.AssertClose(new Vector3(-0.5f, 0f, -0.5f), all.Min);
        CameraTests.AssertClose(new Vector3(29.5f, 0f, 0.5f), all.Max);
    }

    /// <summary>Boxes carried across a 6 m grid: along it, turned, mirrored, and ending exactly on its lines.</summary>
    public static TheoryData<string, Vector3, Matrix4x4> CutPoses => new()
    {
        { "a slab across three squares", new Vector3(13f, 0.1f, 7f), Matrix4x4.CreateTranslation(5.5f, -0.05f, 2.5f) },
        { "a wall turned 30 degrees", new Vector3(20f, 3f, 0.2f), Matrix4x4.CreateFromQuaternion(GameMath.Euler(0f, 30f, 0f)) * Matrix4x4.CreateTranslation(-4f, 1.5f, 7f) },
        { "a slab mirrored", new Vector3(9f, 0.1f, 15f), Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(3f, 0f, -1f) },
        { "a wall ending on the grid lines", new Vector3(12f, 3f, 0.2f), Matrix4x4.CreateTranslation(6f, 1.5f, 6f) },
        { "a slab on the grid lines all round", new Vector3(12f, 0.1f, 6f), Matrix4x4.CreateTranslation(6f, -0.05f, 9f) },
    };

    /// <summary>
    /// Cuts a box into the squares of a grid on x and z, one builder per square, and checks that
    /// the pieces together make up the original surface. Poses that end on grid lines test which
    /// square gets a face lying exactly on a line.
    /// </summary>
    [Theory]
    [MemberData(nameof(CutPoses))]
    public void Cutting_into_squares_keeps_each_piece_in_its_square_with_nothing_lost_or_doubled(string pose, Vector3 size, Matrix4x4 transform)
    {
        const float cell = 6f;
        var box = MeshShapes.Box(size);
        var tint = new Color4(0.5f, 0.8f, 1f, 1f);
        // The uncut surface, built with the same transform and tint, is what the pieces are
        // measured against.
        var whole = new MeshBuilder();
        whole.Append(box, transform, tint);
        var reference = whole.ToMesh("Whole");
        var bounds = reference.Bounds;
        var pieces = 0;
        var area = 0f;
        // Floor is needed for negative coordinates: −1 / 6 must give square −1, while a plain cast
        // would give 0. The upper end is inclusive, so a box ending at x = 12 also visits square
        // 2, which it only touches and which should receive nothing.
        for (var x = (int)MathF.Floor(bounds.Min.X / cell); x <= (int)MathF.Floor(bounds.Max.X / cell); x++)
        {
            for (var z = (int)MathF.Floor(bounds.Min.Z / cell); z <= (int)MathF.Floor(bounds.Max.Z / cell); z++)
            {
                var builder = new MeshBuilder();
                // The Y of these 2D corners holds a z coordinate.
                var min = new Vector2(x * cell, z * cell);
                var added = builder.AppendWithin(box, transform, tint, min, min + new Vector2(cell));
                // The builder is new for each square, so the returned count must equal everything
                // it holds.
                Assert.Equal(added, builder.TriangleCount);
                if (added == 0)
                {
                    continue;
                }

                pieces++;
                var piece = builder.ToMesh("Piece");
                AssertWindingMatchesNormals(piece, pose);
                Assert.True(piece.Bounds.Min.X >= min.X - 1e-4f && piece.Bounds.Max.X <= min.X + cell + 1e-4f, $"{pose}: a piece leaves its square across x");
                Assert.True(piece.Bounds.Min.Z >= min.Y - 1e-4f && piece.Bounds.Max.Z <= min.Y + cell + 1e-4f, $"{pose}: a piece leaves its square across z");
                area += Area(piece);
                // If the end face at x = 12 went to the square starting there, that piece would be
                // flat, with no width in x. It belongs with the solid on its inner side.
                Assert.True(piece.Bounds.Size.X > 1e-3f && piece.Bounds.Size.Z > 1e-3f, $"{pose}: a face on a square's edge was parted from the solid behind it");

                // Every corner, old or new, carries what the whole surface has at that point.
                for (var i = 0; i < piece.VertexCount; i++)
                {
                    // The normal is passed along because a point on a box's edge lies on several
                    // faces with different texture coordinates.
                    var (uv, color) = Interpolate(reference, piece.Positions[i], piece.Normals[i]);
                    Assert.True(Vector2.Distance(uv, piece.Uvs[i]) < 1e-3f, $"{pose}: texture coordinates {piece.Uvs[i]} at {piece.Positions[i]}, expected {uv}");
                    Assert.True(Vector4.Distance(color.ToVector4(), piece.Colors[i].ToVector4()) < 1e-4f, $"{pose}: colour at {piece.Positions[i]}");
                }
            }
        }

        Assert.True(pieces > 1, $"{pose}: the surface was not cut");
        // A lost triangle makes the sum too small and a doubled one too large. New faces closing
        // the cuts would also add area, so the pieces stay open there.
        Assert.Equal(Area(reference), area, 2);
    }

    [Fact]
    public void Cutting_leaves_what_lies_wholly_inside_a_square_as_it_was()
    {
        var box = MeshShapes.Box(new Vector3(2f, 1f, 2f));
        var builder = new MeshBuilder();
        // The box covers 2 to 4 on both axes, well within 0 to 6. The equal vertex count below
        // shows that its corners stay shared and are not split per triangle.
        Assert.Equal(box.TriangleCount, builder.AppendWithin(box, Matrix4x4.CreateTranslation(3f, 0f, 3f), Color4.White, Vector2.Zero, new Vector2(6f)));
        Assert.Equal(box.VertexCount, builder.VertexCount);
        // Moved to x = 9 it covers 8 to 10, wholly outside the square, so nothing is added.
        Assert.Equal(0, new MeshBuilder().AppendWithin(box, Matrix4x4.CreateTranslation(9f, 0f, 3f), Color4.White, Vector2.Zero, new Vector2(6f)));
    }

    [Fact]
    public void Indices_come_in_16_bits_while_vertices_fit_and_a_mesh_refuses_bad_data()
    {
        var mesh = MeshShapes.Box(Vector3.One);
        Assert.Equal(mesh.Indices.Select(i => (ushort)i), mesh.GetIndices16());

        var many = new MeshBuilder();
        // 257 × 257 = 66,049 vertices, just more than the 65,536 that 16 bits can number.
        many.Append(MeshShapes.Plane(Vector2.One, 256), Matrix4x4.Identity);
        var big = many.ToMesh("Big");
        Assert.Equal(IndexFormat.UInt32, big.IndexFormat);
        Assert.Throws<InvalidOperationException>(() => big.GetIndices16());

        // Index 2 has no vertex here, as two positions allow only 0 and 1; the next case has two
        // indices, which make no whole triangle.
        Assert.Throws<ArgumentException>(() => new Mesh("Bad", [Vector3.Zero, Vector3.One], [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => new Mesh("Bad", [Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1]));
    }

    [Fact]
    public void Changing_a_mesh_bumps_its_version_and_refreshes_its_bounds()
    {
        var mesh = MeshShapes.Quad(Vector2.One);
        var version = mesh.Version;

        // The write goes straight into the positions; MarkChanged must follow for the version and
        // bounds to catch up.
        mesh.Positions[0] = new Vector3(-3f, 0.5f, 0f);
        mesh.MarkChanged();

        Assert.Equal(version + 1, mesh.Version);
        Assert.Equal(-3f, mesh.Bounds.Min.X);
    }

    /// <summary>
    /// Sums half the length of each triangle's edge cross product, which is that triangle's area.
    /// </summary>
    private static float Area(Mesh mesh)
    {
        var sum = 0f;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var p = mesh.Positions;
            sum += Vector3.Cross(p[mesh.Indices[i + 1]] - p[mesh.Indices[i]], p[mesh.Indices[i + 2]] - p[mesh.Indices[i]]).Length() / 2f;
        }

        return sum;
    }

    /// <summary>The texture coordinates and colour of the face of <paramref name="mesh"/> facing <paramref name="normal"/> at <paramref name="point"/>.</summary>
    private static (Vector2 Uv, Color4 Color) Interpolate(Mesh mesh, Vector3 point, Vector3 normal)
    {
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            var p = mesh.Positions;
            // Allows about 2.5 degrees between the normals. Only the first corner's normal is
            // looked at, which is enough for flat faces like a box's.
            if (Vector3.Dot(mesh.Normals[a], normal) < 0.999f)
            {
                continue;
            }

            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            var unit = Vector3.Normalize(face);
            // Skips triangles whose plane does not pass through the point, within a thousandth of
            // a unit.
            if (MathF.Abs(Vector3.Dot(point - p[a], unit)) > 1e-3f)
            {
                continue;
            }

            // Barycentric weights from the sub-triangles' areas, signed along the face's normal.
            var wa = Vector3.Dot(Vector3.Cross(p[b] - point, p[c] - point), unit) / face.Length();
            var wb = Vector3.Dot(Vector3.Cross(p[c] - point, p[a] - point), unit) / face.Length();
            var wc = 1f - wa - wb;
            // The small slack accepts points on an edge or corner despite rounding. On an edge
            // shared by two triangles of a face, the first match is returned.
            if (wa < -1e-4f || wb < -1e-4f || wc < -1e-4f)
            {
                continue;
            }

            var uv = (mesh.Uvs[a] * wa) + (mesh.Uvs[b] * wb) + (mesh.Uvs[c] * wc);
            var color = (mesh.Colors[a] * wa) + (mesh.Colors[b] * wb) + (mesh.Colors[c] * wc);
            return (uv, color);
        }

        throw new InvalidOperationException($"No face of the whole surface at {point} facing {normal}.");
    }

    /// <summary>
    /// Requires each triangle to have some area and to face the same side as the normals at its
    /// three corners, and each normal to have unit length.
    /// </summary>
    private static void AssertWindingMatchesNormals(Mesh mesh, string shape)
    {
        var p = mesh.Positions;
        var n = mesh.Normals;
        // An empty mesh would pass the loops below without checking anything.
        Assert.True(mesh.TriangleCount > 0);
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            Assert.True(face.LengthSquared() > 1e-10f, $"{shape}: triangle {i / 3} is degenerate");
            // Only the sign is compared, because smooth normals on a sphere or cylinder lean away
            // from the flat face.
            Assert.True(Vector3.Dot(face, n[a]) > 0f && Vector3.Dot(face, n[b]) > 0f && Vector3.Dot(face, n[c]) > 0f, $"{shape}: triangle {i / 3} disagrees with its normals");
        }

        foreach (var normal in n)
        {
            Assert.Equal(1f, normal.Length(), 4);
        }
    }
}
