using System.Numerics;

namespace FeedingHour.Engine.Rendering;

/// <summary>
/// Which point and spot lights shade one draw: the few nearest the centre of its box, among those
/// whose range reaches the box. Every pixel of the draw pays for every light chosen, so the number is
/// small and the choice is local to the box; a surface much larger than <see cref="CellSize"/> is
/// therefore cut into pieces of that size, each of which picks its own lamps.
/// </summary>
public static class LocalLightChoice
{
    /// <summary>The most local lights one draw is shaded by.</summary>
    public const int MaxLights = 8;

    /// <summary>
    /// The side of the square cells static surfaces are cut and merged in: small enough that the
    /// lamps near any part of a cell are among the nearest few to its middle.
    /// </summary>
    public const float CellSize = 6f;

    /// <summary>
    /// Writes into <paramref name="chosen"/> the indices (into <paramref name="lights"/>) of up to
    /// <c>chosen.Length</c> lights that reach <paramref name="box"/>, nearest its centre first, and
    /// returns how many. <paramref name="distance"/> is scratch of the same length. Lights with no
    /// range or intensity are skipped.
    /// </summary>
    public static int Choose(ReadOnlySpan<Light> lights, in Bounds box, Span<int> chosen, Span<float> distance)
    {
        var capacity = Math.Min(chosen.Length, distance.Length);
        var count = 0;
        var center = box.Center;
        for (var i = 0; i < lights.Length; i++)
        {
            var light = lights[i];
            if (light.Type == LightType.Directional || light.Range <= 0f || light.Intensity <= 0f || !light.Reaches(box))
            {
                continue;
            }

            var d = Vector3.DistanceSquared(light.Position, center);
            if (count == capacity && (capacity == 0 || d >= distance[capacity - 1]))
            {
                continue;
            }

            // Insertion into a short sorted list: nearest first.
            var at = count < capacity ? count++ : capacity - 1;
            while (at > 0 && distance[at - 1] > d)
            {
                chosen[at] = chosen[at - 1];
                distance[at] = distance[at - 1];
                at--;
            }

            chosen[at] = i;
            distance[at] = d;
        }

        return count;
    }
}
