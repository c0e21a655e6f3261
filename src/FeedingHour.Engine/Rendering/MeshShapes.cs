using System.Numerics;

namespace FeedingHour.Engine.Rendering;

/// <summary>
/// Low-poly shapes centred on the origin, wound as <see cref="Mesh"/> describes, normals pointing out.
/// Boxes and tapered boxes are flat-shaded (four vertices per face); cylinders and spheres are smooth.
/// </summary>
public static class MeshShapes
{
    /// <summary>A box of <paramref name="size"/> metres, each face textured once.</summary>
    public static Mesh Box(Vector3 size, Color4? color = null, string name = "Box") =>
        TaperedBox(size, Vector2.One, Vector2.Zero, color, name);

    /// <summary>
    /// A box whose top face is scaled by <paramref name="topScale"/> (x and z) and shifted by
    /// <paramref name="topOffset"/> (x and z): necks, snouts, tails and legs. The bottom face is
    /// <paramref name="size"/>.X by <paramref name="size"/>.Z at y = −size.Y / 2.
    /// </summary>
    public static Mesh TaperedBox(Vector3 size, Vector2 topScale, Vector2 topOffset = default, Color4? color = null, string name = "Tapered box")
    {
        var c = color ?? Color4.White;
        var h = size.Y * 0.5f;
        float bx = size.X * 0.5f, bz = size.Z * 0.5f;
        float tx = bx * topScale.X, tz = bz * topScale.Y;
        float ox = topOffset.X, oz = topOffset.Y;

        // Corner names: x side (L = −x, R = +x), height (B = bottom, T = top), z side (N = −z, F = +z).
        var lbn = new Vector3(-bx, -h, -bz);
        var rbn = new Vector3(bx, -h, -bz);
        var lbf = new Vector3(-bx, -h, bz);
        var rbf = new Vector3(bx, -h, bz);
        var ltn = new Vector3(ox - tx, h, oz - tz);
        var rtn = new Vector3(ox + tx, h, oz - tz);
        var ltf = new Vector3(ox - tx, h, oz + tz);
        var rtf = new Vector3(ox + tx, h, oz + tz);

        var b = new MeshBuilder();
        b.AddQuad(rtf, ltf, lbf, rbf, c); // +z, seen from in front of it: +x is on the left
        b.AddQuad(ltn, rtn, rbn, lbn, c); // −z
        b.AddQuad(rtn, rtf, rbf, rbn, c); // +x
        b.AddQuad(ltf, ltn, lbn, lbf, c); // −x
        b.AddQuad(ltf, rtf, rtn, ltn, c); // top, seen from above with +z up the page
        b.AddQuad(lbn, rbn, rbf, lbf, c); // bottom, seen from below with −z up the page
        return b.ToMesh(name);
    }

    /// <summary>
    /// An upright cylinder of <paramref name="height"/> along y, with <paramref name="segments"/> sides
    /// and flat caps. A different <paramref name="topRadius"/> makes a cone frustum (limbs, tail tips).
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, Color4? color = null, float? topRadius = null, string name = "Cylinder")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var c = color ?? Color4.White;
        var r0 = radius;
        var r1 = topRadius ?? radius;
        var h = height * 0.5f;
        var b = new MeshBuilder();

        // Sides: angle grows to the right as seen from outside, so (top s, top s+1, bottom s+1) is clockwise.
        var sideStart = b.VertexCount;
        for (var s = 0; s <= segments; s++)
        {
            var angle = MathF.Tau * s / segments;
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            var normal = Vector3.Normalize(new Vector3(height * cos, r0 - r1, height * sin));
            var u = (float)s / segments;
            b.AddVertex(new Vector3(r1 * cos, h, r1 * sin), normal, new Vector2(u, 0f), c);
            b.AddVertex(new Vector3(r0 * cos, -h, r0 * sin), normal, new Vector2(u, 1f), c);
        }

        for (var s = 0; s < segments; s++)
        {
            int top = sideStart + (s * 2), bottom = top + 1, nextTop = top + 2, nextBottom = top + 3;
            if (r1 > 0f)
            {
                b.AddTriangle(top, nextTop, nextBottom);
            }

            if (r0 > 0f)
            {
                b.AddTriangle(top, nextBottom, bottom);
            }
        }

        if (r1 > 0f)
        {
            AddCap(b, h, r1, segments, Vector3.UnitY, c);
        }

        if (r0 > 0f)
        {
            AddCap(b, -h, r0, segments, -Vector3.UnitY, c);
        }

        return b.ToMesh(name);
    }

    /// <summary>A sphere of <paramref name="segments"/> slices around y and <paramref name="rings"/> bands from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10, Color4? color = null, string name = "Sphere")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        var c = color ?? Color4.White;
        var b = new MeshBuilder();
        var columns = segments + 1;
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            float y = MathF.Cos(polar), ring = MathF.Sin(polar);
            for (var s = 0; s <= segments; s++)
            {
                var angle = MathF.Tau * s / segments;
                var normal = new Vector3(ring * MathF.Cos(angle), y, ring * MathF.Sin(angle));
                b.AddVertex(normal * radius, normal, new Vector2((float)s / segments, (float)r / rings), c);
            }
        }

        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                int topLeft = (r * columns) + s, topRight = topLeft + 1, bottomLeft = topLeft + columns, bottomRight = bottomLeft + 1;

                // The bands touching a pole have one corner pair collapsed into the pole: one triangle each.
                if (r > 0)
                {
                    b.AddTriangle(topLeft, topRight, bottomRight);
                }

                if (r < rings - 1)
                {
                    b.AddTriangle(topLeft, bottomRight, bottomLeft);
                }
            }
        }

        return b.ToMesh(name);
    }

    /// <summary>
    /// A flat plane in x and z facing up (+y), split into <paramref name="subdivisions"/> squares
    /// along each side. Seen from above with +z up the page, its texture is upright.
    /// </summary>
    public static Mesh Plane(Vector2 size, int subdivisions = 1, Color4? color = null, string name = "Plane")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(subdivisions, 1);
        var c = color ?? Color4.White;
        var b = new MeshBuilder();
        var columns = subdivisions + 1;
        for (var j = 0; j <= subdivisions; j++)
        {
            var v = (float)j / subdivisions;
            for (var i = 0; i <= subdivisions; i++)
            {
                var u = (float)i / subdivisions;
                b.AddVertex(new Vector3((u - 0.5f) * size.X, 0f, (0.5f - v) * size.Y), Vector3.UnitY, new Vector2(u, v), c);
            }
        }

        for (var j = 0; j < subdivisions; j++)
        {
            for (var i = 0; i < subdivisions; i++)
            {
                int topLeft = (j * columns) + i, topRight = topLeft + 1, bottomLeft = topLeft + columns, bottomRight = bottomLeft + 1;
                b.AddTriangle(topLeft, topRight, bottomRight);
                b.AddTriangle(topLeft, bottomRight, bottomLeft);
            }
        }

        return b.ToMesh(name);
    }

    /// <summary>
    /// A flat quad in x and y whose front faces −z: it is seen the right way round by a camera that
    /// looks along the quad's forward. To hang a sign on a wall, point its forward into the wall.
    /// </summary>
    public static Mesh Quad(Vector2 size, Color4? color = null, string name = "Quad")
    {
        float x = size.X * 0.5f, y = size.Y * 0.5f;
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(-x, y, 0f), new Vector3(x, y, 0f), new Vector3(x, -y, 0f), new Vector3(-x, -y, 0f), color ?? Color4.White);
        return b.ToMesh(name);
    }

    private static void AddCap(MeshBuilder b, float y, float radius, int segments, Vector3 normal, Color4 color)
    {
        var center = b.AddVertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f), color);
        var first = b.VertexCount;
        for (var s = 0; s < segments; s++)
        {
            var angle = MathF.Tau * s / segments;
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            b.AddVertex(new Vector3(radius * cos, y, radius * sin), normal, new Vector2(0.5f + (0.5f * cos), 0.5f - (0.5f * sin)), color);
        }

        for (var s = 0; s < segments; s++)
        {
            int a = first + s, next = first + ((s + 1) % segments);

            // Angle grows counter-clockwise seen from above, so the top cap takes the rim backwards.
            if (normal.Y > 0f)
            {
                b.AddTriangle(center, next, a);
            }
            else
            {
                b.AddTriangle(center, a, next);
            }
        }
    }
}
