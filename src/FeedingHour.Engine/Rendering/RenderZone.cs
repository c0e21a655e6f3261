using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Rendering;

/// <summary>
/// A part of a level that draws only when a camera can see into it: a room, an area, a duct. Put it on
/// the area's root object and give it the world-space boxes the area fills (<see cref="AddVolume"/>);
/// every renderer on that object or below it belongs to the zone. Zones are joined by
/// <see cref="RenderPortal"/>s (doorways, doors, shutters). A camera standing in a zone sees that zone
/// and every zone reachable from it through open portals that lie in its view; the renderers of the
/// other zones draw nothing. A camera standing in no zone (a film's crane shot) sees every zone, and a
/// renderer in no zone (the player, a dinosaur on the move) is culled only by the view and the fog.
/// </summary>
/// <remarks>
/// A renderer's zone is looked up when the renderer or the zone is switched on; a renderer moved to
/// another area's object afterwards keeps its old zone until it is switched off and on again.
/// </remarks>
public sealed class RenderZone : Component
{
    /// <summary>
    /// How near, in metres, a renderer of a zone out of view must come to the box of a zone in view to
    /// draw all the same: a little more than a wall is thick, so that the wall between two rooms,
    /// which belongs to one of them, never leaves a hole in the other.
    /// </summary>
    public const float BorderReach = 0.3f;

    private readonly List<Bounds> volumes = [];

    /// <summary>The boxes, in world space, in which a camera counts as standing in this zone.</summary>
    public IReadOnlyList<Bounds> Volumes => volumes;

    /// <summary>The boxes as a list, for the per-frame loops (no interface calls).</summary>
    internal List<Bounds> VolumeList => volumes;

    /// <summary>The portals that lead out of this zone, in the order they were switched on.</summary>
    internal List<RenderPortal> Portals { get; } = [];

    /// <summary>The view pass that last found this zone visible (see <see cref="RenderSystem.PrepareView"/>).</summary>
    internal int SeenInPass { get; set; } = -1;

    /// <summary>Adds a box the zone fills; a room is one, an L-shaped hall two.</summary>
    public RenderZone AddVolume(Bounds worldBox)
    {
        if (!worldBox.IsEmpty)
        {
            volumes.Add(worldBox);
        }

        return this;
    }

    /// <summary>True when <paramref name="point"/> lies in one of the zone's boxes.</summary>
    public bool Contains(System.Numerics.Vector3 point)
    {
        for (var i = 0; i < volumes.Count; i++)
        {
            if (volumes[i].Contains(point))
            {
                return true;
            }
        }

        return false;
    }

    protected internal override void OnEnable() => World.GetSystem<RenderSystem>().Add(this);

    protected internal override void OnDisable() => World.GetSystem<RenderSystem>().Remove(this);
}
