using System.Numerics;

namespace FeedingHour.Engine.Rendering;

/// <summary>
/// One camera's answer to "could this be seen?", made by <see cref="RenderSystem.PrepareView"/>: inside
/// the view volume, on a layer the camera draws, nearer than the fog's end and in a zone the camera
/// sees into. Hosts that draw merged geometry of their own ask it too, so batches hide with their rooms.
/// </summary>
public readonly struct ViewCuller
{
    private readonly Frustum frustum;
    private readonly uint mask;
    private readonly int pass;
    private readonly bool everyZone;
    private readonly List<RenderZone>? seenZones;

    internal ViewCuller(in Frustum frustum, Vector3 eye, float fogEnd, uint mask, int pass, bool everyZone, List<RenderZone>? seenZones)
    {
        this.frustum = frustum;
        this.seenZones = seenZones;
        Eye = eye;
        FogEnd = fogEnd;
        this.mask = mask;
        this.pass = pass;
        this.everyZone = everyZone;
    }

    public Vector3 Eye { get; }

    /// <summary>Distance past which the fog hides everything; infinity without fog.</summary>
    public float FogEnd { get; }

    /// <summary>True when the camera stands in no zone and so sees into all of them.</summary>
    public bool SeesEveryZone => everyZone;

    /// <summary>Distance from a point to the nearest point of a box (0 inside it).</summary>
    public static float DistanceTo(Vector3 point, in Bounds box) =>
        Vector3.Distance(point, Vector3.Clamp(point, box.Min, box.Max));

    /// <summary>Whether the camera sees into <paramref name="zone"/>; a null zone is always seen.</summary>
    public bool SeesZone(RenderZone? zone) => zone == null || everyZone || zone.SeenInPass == pass;

    /// <summary>
    /// Whether something with these world bounds, on this layer and in this zone, may show. Something
    /// of a zone out of view still shows where it reaches to within <see cref="RenderZone.BorderReach"/>
    /// of a zone in view: the wall between two rooms is seen from both, whichever of them builds it.
    /// </summary>
    public bool Sees(in Bounds bounds, int layer, RenderZone? zone) =>
        (mask & (1u << layer)) != 0
        && frustum.Intersects(bounds)
        && (float.IsPositiveInfinity(FogEnd) || DistanceTo(Eye, bounds) <= FogEnd)
        && (SeesZone(zone) || TouchesSeenZone(bounds));

    private bool TouchesSeenZone(in Bounds bounds)
    {
        if (seenZones == null)
        {
            return false;
        }

        var reach = new Vector3(RenderZone.BorderReach);
        var near = new Bounds(bounds.Min - reach, bounds.Max + reach);
        for (var i = 0; i < seenZones.Count; i++)
        {
            var volumes = seenZones[i].VolumeList;
            for (var v = 0; v < volumes.Count; v++)
            {
                if (volumes[v].Intersects(near))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
