using System.Numerics;
using FeedingHour.Content.Building;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Content.Tests;

/// <summary>
/// Each draw is shaded by the few lights nearest the middle of its box: the static geometry must come
/// in pieces small enough that every part of a hall's floor, wall or ceiling gets the lamps near it.
/// </summary>
public sealed class LevelLightingTests
{
    /// <summary>
    /// A floor 36 m long with a lamp over each end and eight over its middle: one mesh of it would take
    /// the eight in the middle and leave both ends black.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(30f)]
    public void Every_point_of_a_long_floor_is_covered_once_by_a_piece_lit_by_the_lamp_over_it(float yaw)
    {
        const float length = 36f;
        var along = Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * GameMath.Deg2Rad));
        var middle = new Vector3(3f, 0f, 2f);
        var g = new StaticGeometry();
        g.Box(Finishes.Concrete, middle - new Vector3(0f, 0.05f, 0f), new Vector3(length, 0.1f, 2f), yaw);
        var world = new TestWorld();
        var lights = new List<Light>();
        foreach (var at in (ReadOnlySpan<float>)[-17f, -3.5f, -2.5f, -1.5f, -0.5f, 0.5f, 1.5f, 2.5f, 3.5f, 17f])
        {
            var lamp = world.World.CreateObject($"Lamp at {at}").AddComponent<Light>();
            lamp.Range = 6f;
            lamp.Transform.Position = middle + (along * at) + new Vector3(0f, 3f, 0f);
            lights.Add(lamp);
        }

        var pieces = g.Bake("Hall").Select(m => m.Mesh).ToList();
        var chosen = new int[LocalLightChoice.MaxLights];
        var distance = new float[LocalLightChoice.MaxLights];
        var lit = 0;
        for (var s = -length / 2f + 0.25f; s < length / 2f; s += 0.5f)
        {
            var point = middle + (along * s);
            var covering = pieces.Where(m => TopCovers(m, point)).ToList();
            var piece = Assert.Single(covering);

            var strongest = lights.MaxBy(l => l.AttenuationAt(point))!;
            if (strongest.AttenuationAt(point) <= 0f)
            {
                continue;
            }

            var count = LocalLightChoice.Choose(lights.ToArray(), piece.Bounds, chosen, distance);
            var set = chosen.Take(count).Select(i => lights[i]).ToList();
            Assert.True(set.Contains(strongest), $"{s:0.##} m along the floor, {strongest.SceneObject.Name} lights it most, but its piece {piece.Bounds.Min}..{piece.Bounds.Max} takes {string.Join(", ", set.Select(l => l.SceneObject.Name))}");
            lit++;
        }

        Assert.True(lit > 40);
    }

    /// <summary>
    /// The whole level: of the light its lamps throw on the static surfaces, what falls on a draw that
    /// did not take the lamp is lost. A surface or two where nine lamps crowd one square may lose a
    /// little; a hall whose far end goes dark loses a third or more.
    /// </summary>
    [Fact]
    public void The_levels_surfaces_are_lit_by_their_own_lamps()
    {
        var level = new LoadedLevel();
        level.W.Step(2);
        var system = level.World.FindSystem<RenderSystem>()!;
        var lights = system.Lights.ToArray().Where(l => l.Type != LightType.Directional && l.Range > 0f && l.Intensity > 0f).ToArray();
        Assert.True(lights.Length > 20);
        var chosen = new int[LocalLightChoice.MaxLights];
        var distance = new float[LocalLightChoice.MaxLights];
        var lost = new Dictionary<string, (double Lost, double Total)>();
        foreach (var r in system.Renderers.ToArray().OfType<MeshRenderer>())
        {
            if (r.Mesh is not { } mesh || r.SharedMaterial is { Unlit: true } or { Transparent: true })
            {
                continue;
            }

            var count = LocalLightChoice.Choose(lights, r.WorldBounds, chosen, distance);
            var taken = new bool[lights.Length];
            for (var k = 0; k < count; k++)
            {
                taken[chosen[k]] = true;
            }

            lost.TryGetValue(mesh.Name, out var sum);
            foreach (var (point, normal, weight) in SamplePoints(mesh, r.Transform.LocalToWorld))
            {
                for (var k = 0; k < lights.Length; k++)
                {
                    var toLight = Vector3.Normalize(lights[k].Position - point);
                    var give = weight * lights[k].Intensity * lights[k].AttenuationAt(point) * MathF.Max(Vector3.Dot(normal, toLight), 0.15f);
                    sum.Total += give;
                    sum.Lost += taken[k] ? 0f : give;
                }
            }

            lost[mesh.Name] = sum;
        }

        var worst = lost.Where(kv => kv.Value.Total > 0).MaxBy(kv => kv.Value.Lost / kv.Value.Total);
        Assert.True(worst.Value.Lost <= 0.2 * worst.Value.Total, $"{worst.Key} loses {100 * worst.Value.Lost / worst.Value.Total:0}% of the light falling on it");
        var all = (Lost: lost.Values.Sum(v => v.Lost), Total: lost.Values.Sum(v => v.Total));
        Assert.True(all.Lost <= 0.01 * all.Total, $"the level's surfaces lose {100 * all.Lost / all.Total:0.0}% of their light");
    }

    /// <summary>Whether the floor's top face of <paramref name="mesh"/> lies over <paramref name="point"/>.</summary>
    private static bool TopCovers(Mesh mesh, Vector3 point)
    {
        var p = mesh.Positions;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            Vector3 a = p[mesh.Indices[i]], b = p[mesh.Indices[i + 1]], c = p[mesh.Indices[i + 2]];
            if (Vector3.Cross(b - a, c - a).Y <= 1e-6f || MathF.Abs(a.Y - point.Y) > 1e-3f)
            {
                continue;
            }

            static float Side(Vector3 from, Vector3 to, Vector3 q) => ((to.X - from.X) * (q.Z - from.Z)) - ((to.Z - from.Z) * (q.X - from.X));
            float ab = Side(a, b, point), bc = Side(b, c, point), ca = Side(c, a, point);
            if ((ab <= 0f && bc <= 0f && ca <= 0f) || (ab >= 0f && bc >= 0f && ca >= 0f))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Points about a metre apart over every triangle of a mesh carried by <paramref name="m"/>, with
    /// the face's normal and the share of the triangle's area each stands for.
    /// </summary>
    private static IEnumerable<(Vector3 Point, Vector3 Normal, float Weight)> SamplePoints(Mesh mesh, Matrix4x4 m)
    {
        for (var t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            var a = Vector3.Transform(mesh.Positions[mesh.Indices[t]], m);
            var b = Vector3.Transform(mesh.Positions[mesh.Indices[t + 1]], m);
            var c = Vector3.Transform(mesh.Positions[mesh.Indices[t + 2]], m);
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-10f)
            {
                continue;
            }

            var normal = Vector3.Normalize(face);
            var steps = Math.Max(1, (int)MathF.Ceiling(MathF.Max((b - a).Length(), MathF.Max((c - b).Length(), (a - c).Length()))));
            var weight = face.Length() / 2f / ((steps + 1) * (steps + 2) / 2);
            for (var i = 0; i <= steps; i++)
            {
                for (var j = 0; i + j <= steps; j++)
                {
                    yield return (a + ((b - a) * ((i + 0.33f) / (steps + 1f))) + ((c - a) * ((j + 0.33f) / (steps + 1f))), normal, weight);
                }
            }
        }
    }
}
