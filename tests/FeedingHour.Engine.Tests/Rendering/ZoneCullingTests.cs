/*
 * Checks which renderers a camera draws once fog and closed doors are taken into account. Most
 * zone tests build a Mall, three rooms in a row joined by two portals, change a door, the fog or
 * the camera, and then ask again. Sees runs a full cull and looks for one renderer in the result,
 * while PrepareView gives the set of zones reached without looking at renderers. A renderer gets
 * its zone from the objects above it, whereas a camera is placed by the zones' volumes.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Rendering;

public class ZoneCullingTests
{
    /// <summary>
    /// Shared by the renderers here. It is one unit wide, so a box's near face lies 0.5 in front of
    /// its centre, which the distances below count on.
    /// </summary>
    private static readonly Mesh Cube = MeshShapes.Box(Vector3.One);

    /// <summary>
    /// Distances sit on either side of the point where fog leaves 1/255 of the colour. For
    /// exponential fog that is ln 255 / density, 5.54 / 0.2 = 27.7, so 25 is seen and 29 is not.
    /// For the squared form it is the root of 5.54 over the density, 2.354 / 0.09 = 26.2, between
    /// 20 and 27.
    /// </summary>
    public static TheoryData<FogMode, float, float, bool> FogCases => new()
    {
        // mode, density (exponential) or end (linear), distance of the box's near face, seen
        { FogMode.Linear, 20f, 15f, true },
        { FogMode.Linear, 20f, 21f, false },
        { FogMode.ExponentialSquared, 0.09f, 20f, true },
        { FogMode.ExponentialSquared, 0.09f, 27f, false },
        { FogMode.Exponential, 0.2f, 25f, true },
        { FogMode.Exponential, 0.2f, 29f, false },
    };

    [Theory]
    [MemberData(nameof(FogCases))]
    public void A_renderer_wholly_past_the_fogs_end_is_not_drawn(FogMode mode, float densityOrEnd, float nearFace, bool seen)
    {
        var w = new TestWorld();
        var system = w.World.GetSystem<RenderSystem>();
        var camera = w.Create<Camera>("Camera");
        // Far beyond the distances used, so that only the fog can remove the box.
        camera.FarClip = 500f;
        var settings = system.Settings;
        settings.FogEnabled = true;
        settings.FogMode = mode;
        settings.FogStart = 2f;
        // The one case value goes into both settings, and the mode decides which of them matters.
        settings.FogEnd = densityOrEnd;
        settings.FogDensity = densityOrEnd;
        var box = Place(w, null, new Vector3(0f, 0f, nearFace + 0.5f));
        // A long wall whose centre lies far past the fog but whose near end does not must still draw.
        var wall = Place(w, null, new Vector3(0f, 0f, nearFace + 30f));
        // Stretched to 60 long around a centre 30 further on, the wall starts at the same nearFace
        // as the box. With nearFace 15 it runs from 15 to 75, so culling by its centre at 45 would
        // wrongly drop it.
        wall.Transform.LocalScale = new Vector3(1f, 1f, 60f);

        Assert.Equal(seen, system.Cull(camera).Contains(box));
        // Visible holds the result of the Cull call just above, so the order of these two asserts
        // matters. When the box is out of sight the wall's near end is in the fog as well, and
        // nothing is asked of it.
        Assert.True(camera.Visible.Contains(wall) || !seen);

        settings.FogEnabled = false;
        Assert.True(system.Cull(camera).Contains(box));
    }

    [Theory]
    [InlineData(FogMode.Linear, 0.5f)]
    [InlineData(FogMode.Exponential, 0.05f)]
    [InlineData(FogMode.ExponentialSquared, 0.09f)]
    [InlineData(FogMode.ExponentialSquared, 0.01f)]
    public void The_fog_cull_distance_is_where_the_fog_leaves_less_than_one_colour_step(FogMode mode, float density)
    {
        var settings = new RenderSettings { FogEnabled = true, FogMode = mode, FogDensity = density, FogStart = 5f, FogEnd = 40f };

        var end = settings.FogCullDistance;

        // The two factors bracket the distance from both sides. For exponential fog of density
        // 0.05 it is about 110.8: just past that, visibility is under 1/255 = 0.0039, while at 95
        // percent of it about 0.0052 is left. A distance too short fails the first assert's limit,
        // one too long the second's.
        Assert.True(settings.FogVisibility(end * 1.001f) <= 1f / 255f, $"still visible past {end}");
        Assert.True(settings.FogVisibility(end * 0.95f) > 1f / 255f, $"culling at {end} is too early");
    }

    [Fact]
    public void A_closed_door_hides_the_room_behind_it_and_opening_it_shows_the_room_again()
    {
        var mall = new Mall();

        Assert.True(mall.Sees(mall.OfficeDesk));
        Assert.False(mall.Sees(mall.CorridorCrate), "the corridor shows through the closed office door");
        Assert.False(mall.Sees(mall.CourtTable), "the food court shows through two doors");
        // The wanderer stands at z 12, inside the corridor's volume, but has no zone object above
        // it. Membership follows the hierarchy and not the position, so doors do not affect it.
        Assert.True(mall.Sees(mall.Wanderer), "a renderer in no zone is hidden by a door");

        // Turning the leaf is enough to open the portal; Open is not touched. The court then
        // appears too, because the view carries on from the corridor through its open doorway.
        mall.Hinge.LocalEulerAngles = new Vector3(0f, -30f, 0f);
        Assert.True(mall.Sees(mall.CorridorCrate));
        Assert.True(mall.Sees(mall.CourtTable), "the open doorway beyond the door hides the court");

        // Closes only the second portal, so the view stops one room further on than it does at the
        // office door.
        mall.CourtDoorway.Open = false;
        Assert.True(mall.Sees(mall.CorridorCrate));
        Assert.False(mall.Sees(mall.CourtTable));

        mall.Hinge.LocalEulerAngles = Vector3.Zero;
        Assert.False(mall.Sees(mall.CorridorCrate), "the door swung shut but the corridor still draws");
    }

    [Fact]
    public void The_view_passes_a_portal_only_when_the_opening_is_in_sight_and_nearer_than_the_fog()
    {
        var mall = new Mall();
        mall.Hinge.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        Assert.True(mall.Sees(mall.CourtTable));

        // Looking away from the door, the rooms beyond it are not reached through a portal out of sight.
        mall.Camera.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        // A turn of 180 degrees points the camera along -Z with the door behind it. The office
        // stays in view because the camera stands in it.
        Assert.False(mall.System.PrepareView(mall.Camera).SeesZone(mall.Corridor));
        Assert.True(mall.System.PrepareView(mall.Camera).SeesZone(mall.Office));

        mall.Camera.Transform.EulerAngles = Vector3.Zero;
        var settings = mall.System.Settings;
        settings.FogEnabled = true;
        settings.FogMode = FogMode.Linear;
        // The camera is at z 0, so a fog end of 12 falls between the office door at 5 and the
        // court's doorway at 15.
        settings.FogEnd = 12f;
        Assert.True(mall.System.PrepareView(mall.Camera).SeesZone(mall.Corridor));
        Assert.False(mall.System.PrepareView(mall.Camera).SeesZone(mall.Court), "the court's doorway lies in the fog");
    }

    [Fact]
    public void The_wall_between_two_rooms_draws_from_either_side_whichever_room_builds_it()
    {
        var mall = new Mall();
        // The corridor builds the wall at the door (z 4.8…5.2); the office sees it with the door shut.
        var wall = Place(mall.World, mall.Corridor.SceneObject, new Vector3(2.5f, 1.2f, 5f));
        // Scaled to 0.4 deep around z 5, the wall fills the gap from 4.8 to 5.2 and touches both
        // rooms' volumes. That contact lets the office draw it although it hangs under the
        // corridor.
        wall.Transform.LocalScale = new Vector3(4f, 2.4f, 0.4f);
        // Its centre is 0.6 past BorderReach from the wall's far side. Less the half unit of the
        // cube, its near face is 0.1 out of reach, just enough to count as the corridor's own.
        var beyond = Place(mall.World, mall.Corridor.SceneObject, new Vector3(2.5f, 1.2f, 5f + 0.2f + RenderZone.BorderReach + 0.6f));

        Assert.True(mall.Sees(wall), "the corridor's wall left a hole in the office");
        Assert.False(mall.Sees(beyond), "the corridor beyond its wall shows through the shut door");

        // From inside the corridor the same wall is its own.
        mall.Camera.Transform.Position = new Vector3(0f, 1.6f, 12f);
        mall.Camera.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        Assert.True(mall.Sees(wall));
    }

    public static TheoryData<string> CameraPlaces => new() { "outside every zone", "in the doorway" };

    [Theory]
    [MemberData(nameof(CameraPlaces))]
    public void A_camera_in_no_zone_sees_everything_and_one_in_a_doorway_sees_both_rooms(string place)
    {
        var mall = new Mall();
        // The door is shut; the walls between the rooms leave a gap that belongs to no room's volume.
        mall.Camera.Transform.Position = place == "outside every zone" ? new Vector3(40f, 1.6f, 0f) : new Vector3(0f, 1.6f, 5f);
        if (place == "outside every zone")
        {
            // Aims at the middle of the row from the side, with a view wide enough to take in all
            // three rooms.
            mall.Camera.Transform.LookAt(new Vector3(0f, 1f, 10f));
            mall.Camera.FieldOfView = 120f;
        }

        var view = mall.System.PrepareView(mall.Camera);

        Assert.True(view.SeesZone(mall.Office));
        Assert.True(view.SeesZone(mall.Corridor));
        Assert.True(view.SeesZone(mall.Court), "the court's open doorway is in sight from the corridor");
        Assert.Equal(place == "outside every zone", view.SeesEveryZone);
    }

    [Fact]
    public void Renderers_join_their_areas_zone_whichever_is_switched_on_first_and_leave_it_when_it_goes()
    {
        var w = new TestWorld();
        var area = w.Create("Area");
        var inner = area.CreateChild("Shelf").CreateChild("Box").AddComponent<MeshRenderer>();
        inner.Mesh = Cube;
        // The renderer exists before any zone does, so adding the zone has to reach down through
        // the shelf and claim it.
        Assert.Null(inner.Zone);

        var zone = area.AddComponent<RenderZone>();
        Assert.Same(zone, inner.Zone);

        var late = area.CreateChild("Late").AddComponent<MeshRenderer>();
        Assert.Same(zone, late.Zone);

        var nested = area.CreateChild("Back room").AddComponent<RenderZone>();
        var back = nested.SceneObject.CreateChild("Crate").AddComponent<MeshRenderer>();
        // With two zones above the crate, the nearest one wins. Switching that one off hands the
        // crate to the next zone up instead of leaving it without one.
        Assert.Same(nested, back.Zone);

        nested.Enabled = false;
        Assert.Same(zone, back.Zone);
        w.World.Destroy(area);
        w.Step();
        Assert.Empty(w.World.GetSystem<RenderSystem>().Zones.ToArray());
    }

    [Fact]
    public void Culling_with_zones_allocates_nothing_once_warm()
    {
        var mall = new Mall();
        mall.Hinge.LocalEulerAngles = new Vector3(0f, -40f, 0f);
        // Warm-up rounds let reused buffers grow to their working size before anything is
        // measured.
        for (var i = 0; i < 3; i++)
        {
            mall.System.Cull(mall.Camera);
        }

        var best = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                mall.System.Cull(mall.Camera);
            }

            // Keeps the lowest of three rounds, so a stray one-off allocation in one round does
            // not fail the test. An allocation made on each cull shows up in all of them.
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, best);
    }

    /// <summary>
    /// Makes a unit cube at a world position. The parent decides the zone: null puts the renderer
    /// in none, and a zone's object puts it in that zone, wherever the position lies.
    /// </summary>
    private static MeshRenderer Place(TestWorld w, SceneObject? parent, Vector3 position)
    {
        var obj = parent == null ? w.Create("Thing") : parent.CreateChild("Thing");
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Cube;
        return r;
    }

    /// <summary>
    /// Three rooms in a row along +Z with walls between them: the office (z −5…4.8), a door at z 5, the
    /// corridor (z 5.2…14.8), an open doorway at z 15, the food court (z 15.2…30). The camera stands in the office looking at the door.
    /// </summary>
    private sealed class Mall
    {
        /// <summary>
        /// The zones come first because the contents hang under their objects and the portals refer
        /// to them.
        /// </summary>
        public Mall()
        {
            var w = new TestWorld();
            World = w;
            System = w.World.GetSystem<RenderSystem>();
            Camera = w.Create<Camera>("Camera");
            Camera.Transform.Position = new Vector3(0f, 1.6f, 0f);
            Camera.FarClip = 100f;

            Office = Zone(w, "Office", -5f, 4.8f);
            Corridor = Zone(w, "Corridor", 5.2f, 14.8f);
            Court = Zone(w, "Food court", 15.2f, 30f);
            OfficeDesk = Place(w, Office.SceneObject, new Vector3(1f, 0.5f, 3f));
            CorridorCrate = Place(w, Corridor.SceneObject, new Vector3(0f, 0.5f, 10f));
            CourtTable = Place(w, Court.SceneObject, new Vector3(0f, 0.5f, 22f));
            Wanderer = Place(w, null, new Vector3(0f, 0.5f, 12f));

            var door = w.Create("Office door");
            door.Transform.Position = new Vector3(0f, 1.1f, 5f);
            Hinge = door.CreateChild("Hinge", new Vector3(-0.5f, 0f, 0f)).Transform;
            // Centred at height 1.1 and 2.2 tall, the opening stands on the floor, and its 0.4
            // depth bridges the gap between the two volumes. From, To and Leaf are set before the
            // component is added. The leaf starts unturned, so the door begins shut.
            door.AddComponent(new RenderPortal { From = Office, To = Corridor, Leaf = Hinge, Size = new Vector3(1.2f, 2.2f, 0.4f) });

            var doorway = w.Create("Court doorway");
            doorway.Transform.Position = new Vector3(0f, 1.5f, 15f);
            // Has no leaf, so its Open flag alone decides whether the view passes.
            CourtDoorway = doorway.AddComponent(new RenderPortal { From = Corridor, To = Court, Size = new Vector3(3f, 3f, 0.4f) });
        }

        public TestWorld World { get; }

        public RenderSystem System { get; }

        public Camera Camera { get; }

        public RenderZone Office { get; }

        public RenderZone Corridor { get; }

        public RenderZone Court { get; }

        public MeshRenderer OfficeDesk { get; }

        public MeshRenderer CorridorCrate { get; }

        public MeshRenderer CourtTable { get; }

        public MeshRenderer Wanderer { get; }

        public Transform Hinge { get; }

        public RenderPortal CourtDoorway { get; }

        /// <summary>
        /// Culls afresh on each call, so a door or camera moved since the last call is taken into
        /// account without stepping the world.
        /// </summary>
        public bool Sees(Renderer r) => System.Cull(Camera).Contains(r);

        /// <summary>
        /// Each room is 10 wide and 4 high and differs only in its stretch of Z, so the view along
        /// the row meets the rooms one after another.
        /// </summary>
        private static RenderZone Zone(TestWorld w, string name, float fromZ, float toZ) =>
            w.Create(name).AddComponent<RenderZone>().AddVolume(new Bounds(new Vector3(-5f, 0f, fromZ), new Vector3(5f, 4f, toZ)));
    }
}
