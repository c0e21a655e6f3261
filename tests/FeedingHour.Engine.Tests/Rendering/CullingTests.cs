/*
 * Checks which renderers end up in a camera's visible list, how that list is sorted, and the world
 * bounds and sprite corners that drawing relies on. Each test builds a world, places renderers
 * around a camera and calls the render system's Cull, which fills either a list passed in or the
 * camera's own Visible list. No test steps the world, so moves, switches and destruction have to
 * take effect by the next cull or read.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Rendering;

public class CullingTests
{
    /// <summary>
    /// Shared by the tests and never changed by them. It reaches 0.5 from its centre on each axis,
    /// which the distances below rely on.
    /// </summary>
    private static readonly Mesh Cube = MeshShapes.Box(Vector3.One);

    /// <summary>
    /// The names must match the switch labels in the test. A name without a label leaves the cube
    /// 10 m ahead, as \"ahead\" does on purpose, so a misspelt row that expects false would fail.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "ahead", true },
        { "ahead, half across the left edge", true },
        { "around the camera", true },
        { "behind", false },
        { "off to the left", false },
        { "above the view", false },
        { "past the far plane", false },
        { "on a masked-out layer", false },
        { "disabled", false },
        { "on an inactive object", false },
        { "under an inactive parent", false },
        { "destroyed this frame", false },
        { "without a mesh", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_visible_list_holds_what_the_camera_sees_and_nothing_else(string situation, bool visible)
    {
        var w = new TestWorld();
        var system = w.World.GetSystem<RenderSystem>();
        var camera = w.Create<Camera>("Camera");
        camera.FarClip = 50f;
        // Clears bit 5 and keeps the rest, so an object on layer 5 is skipped even when it stands
        // in view.
        camera.CullingMask = Camera.AllLayers & ~(1u << 5);
        var parent = w.Create("Parent");
        var obj = parent.CreateChild("Thing");
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Cube;
        r.SharedMaterial = new Material("M");
        obj.Transform.Position = new Vector3(0f, 0f, 10f);

        // 60° vertical at 16:9: the left edge at 10 m ahead lies near x = −10.26.
        switch (situation)
        {
            // The cube spans x = -11 to -10, so the edge cuts through it while its centre is
            // already outside. Testing the centre alone would lose it.
            case "ahead, half across the left edge": obj.Transform.Position = new Vector3(-10.5f, 0f, 10f); break;
            // The centre is at depth 0, but the cube reaches 0.5 m in front of the camera and so
            // has to stay in the list.
            case "around the camera": obj.Transform.Position = Vector3.Zero; break;
            case "behind": obj.Transform.Position = new Vector3(0f, 0f, -10f); break;
            // The cube's nearest side is at x = -14.5, well outside the edge even at its far face,
            // where the view is only about 10.8 wide to the left.
            case "off to the left": obj.Transform.Position = new Vector3(-15f, 0f, 10f); break;
            // The cube's bottom is at y = 7.5, while the view reaches only about 6.1 up at the
            // cube's far face.
            case "above the view": obj.Transform.Position = new Vector3(0f, 8f, 10f); break;
            // Its near face is at z = 50.5, so the whole cube lies past the far plane at 50.
            case "past the far plane": obj.Transform.Position = new Vector3(0f, 0f, 51f); break;
            case "on a masked-out layer": obj.Layer = 5; break;
            case "disabled": r.Enabled = false; break;
            case "on an inactive object": obj.SetActive(false); break;
            case "under an inactive parent": parent.SetActive(false); break;
            case "destroyed this frame": w.World.Destroy(obj); break;
            case "without a mesh": r.Mesh = null; break;
        }

        var list = new VisibleList();
        system.Cull(camera, list);

        Assert.Equal(visible, list.Contains(r));
        // The count also catches a wrong renderer or a duplicate, which the membership check would
        // let through.
        Assert.Equal(visible ? 1 : 0, list.Count);
    }

    [Fact]
    public void A_gun_camera_over_the_world_draws_only_the_gun_layer_and_zooming_narrows_what_the_world_camera_sees()
    {
        const int GunLayer = 9;
        var w = new TestWorld();
        var system = w.World.GetSystem<RenderSystem>();
        var player = w.Create<Camera>("Player camera");
        // The two masks complement each other, so a renderer is drawn by one camera or the other
        // and never by both.
        player.CullingMask = Camera.AllLayers & ~(1u << GunLayer);
        var gunCamera = player.SceneObject.CreateChild("Gun camera").AddComponent<Camera>();
        gunCamera.Depth = 1f;
        gunCamera.Clear = CameraClear.DepthOnly;
        gunCamera.CullingMask = 1u << GunLayer;

        var gun = player.SceneObject.CreateChild("Gun", new Vector3(0.2f, -0.2f, 0.5f)).AddComponent<MeshRenderer>();
        gun.Mesh = MeshShapes.Box(new Vector3(0.1f, 0.1f, 0.6f));
        gun.SceneObject.Layer = GunLayer;
        var shelf = w.Create<MeshRenderer>("Shelf");
        shelf.Mesh = Cube;
        shelf.Transform.Position = new Vector3(6f, 0f, 10f);

        Assert.Equal([player, gunCamera], system.Cameras.ToArray());
        Assert.True(system.Cull(player).Contains(shelf));
        // Reads the camera's own list, which the cull just above has filled; without that call it
        // would not reflect this scene.
        Assert.False(player.Visible.Contains(gun));
        Assert.True(system.Cull(gunCamera).Contains(gun));
        Assert.False(gunCamera.Visible.Contains(shelf));

        player.FieldOfView = 30f;
        // At 10 m ahead, 60° sees about 10.26 to the right, but 30° only about 4.76, and about 5.0
        // at the shelf's far face. The shelf starts at x = 5.5 and so drops out.
        Assert.False(system.Cull(player).Contains(shelf));
    }

    [Fact]
    public void Moving_an_object_or_its_parent_refreshes_its_cached_world_bounds()
    {
        var w = new TestWorld();
        var system = w.World.GetSystem<RenderSystem>();
        var camera = w.Create<Camera>("Camera");
        var parent = w.Create("Parent");
        parent.Transform.Position = new Vector3(0f, 0f, -20f);
        var r = parent.CreateChild("Thing").AddComponent<MeshRenderer>();
        r.Mesh = Cube;
        var list = new VisibleList();

        // Culling once while the object is behind the camera lets its bounds be cached, so the
        // move that follows has something to make stale.
        system.Cull(camera, list);
        Assert.False(list.Contains(r));

        // Only the parent moves. The child's own local position is unchanged, so the refresh has
        // to pass down the hierarchy.
        parent.Transform.Position = new Vector3(0f, 0f, 20f);
        system.Cull(camera, list);
        Assert.True(list.Contains(r));
        CameraTests.AssertClose(new Vector3(0.5f, 0.5f, 20.5f), r.WorldBounds.Max);

        r.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        // Read with no cull in between, so the bounds have to refresh on access: scale 4 makes the
        // half width 4 · 0.5 = 2.
        CameraTests.AssertClose(new Vector3(2f, 0.5f, 20.5f), r.WorldBounds.Max);

        // Turning the camera alone has to change the result as well, although no renderer moved.
        camera.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        system.Cull(camera, list);
        Assert.False(list.Contains(r));
    }

    [Fact]
    public void A_rotated_box_gets_world_bounds_around_all_its_corners()
    {
        var w = new TestWorld();
        var r = w.Create<MeshRenderer>();
        r.Mesh = MeshShapes.Box(new Vector3(2f, 1f, 1f));
        r.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        r.Transform.Position = new Vector3(1f, 2f, 3f);

        var b = r.WorldBounds;

        // The 90° yaw swaps the x and z sizes, so the half extents become (0.5, 0.5, 1). Around
        // the centre (1, 2, 3) that gives z from 2 to 4.
        CameraTests.AssertClose(new Vector3(0.5f, 1.5f, 2f), b.Min);
        CameraTests.AssertClose(new Vector3(1.5f, 2.5f, 4f), b.Max);
    }

    [Fact]
    public void Sorting_groups_opaque_meshes_by_material_and_draws_transparent_ones_and_sprites_farthest_first()
    {
        var w = new TestWorld();
        var system = w.World.GetSystem<RenderSystem>();
        var camera = w.Create<Camera>("Camera");
        var stone = new Material("Stone");
        var metal = new Material("Metal");
        var glass = new Material("Glass") { Transparent = true };
        MeshRenderer Place(Material m, float z)
        {
            var r = w.Create<MeshRenderer>();
            r.Mesh = Cube;
            r.SharedMaterial = m;
            r.Transform.Position = new Vector3(0f, 0f, z);
            return r;
        }

        SpriteRenderer Sprite(float z)
        {
            var s = w.Create<SpriteRenderer>();
            s.Facing = SpriteFacing.Billboard;
            s.Transform.Position = new Vector3(0f, 0f, z);
            return s;
        }

        // Materials alternate with increasing depth, so sorting by distance alone would interleave
        // them and fail the grouping checks.
        var m1 = Place(metal, 5f);
        var s1 = Place(stone, 6f);
        var m2 = Place(metal, 7f);
        var s2 = Place(stone, 8f);
        var nearGlass = Place(glass, 3f);
        var farGlass = Place(glass, 12f);
        var nearSprite = Sprite(4f);
        var farSprite = Sprite(9f);
        var list = new VisibleList();

        system.Cull(camera, list);

        var opaque = list.Opaque.ToArray();
        Assert.Equal(4, opaque.Length);
        var firstMaterial = opaque[0].SharedMaterial;
        Assert.Same(firstMaterial, opaque[1].SharedMaterial);
        Assert.Same(opaque[2].SharedMaterial, opaque[3].SharedMaterial);
        Assert.NotSame(firstMaterial, opaque[2].SharedMaterial);
        // Compared as sets, because neither which material comes first nor the order within a
        // group is fixed here.
        Assert.Equal(new[] { m1, m2, s1, s2 }.ToHashSet(), opaque.ToHashSet());
        // Blending needs what lies behind to be drawn first, so the glass at 12 m comes before the
        // one at 3 m. Sprites are kept in a list of their own under the same order.
        Assert.Equal([farGlass, nearGlass], list.Transparent.ToArray());
        Assert.Equal([farSprite, nearSprite], list.Sprites.ToArray());
    }

    [Fact]
    public void Refilling_the_list_forgets_the_previous_frame()
    {
        var w = new TestWorld();
        var system = w.World.GetSystem<RenderSystem>();
        var camera = w.Create<Camera>("Camera");
        var r = w.Create<MeshRenderer>();
        r.Mesh = Cube;
        r.Transform.Position = new Vector3(0f, 0f, 5f);
        var list = new VisibleList();

        system.Cull(camera, list);
        r.Enabled = false;
        // Reuses the same list, so entries from the first cull would remain if filling did not
        // clear it first.
        system.Cull(camera, list);

        Assert.Equal(0, list.Count);
        // A disabled renderer also leaves the system's own set, not just the visible list.
        Assert.True(system.Renderers.IsEmpty);
    }

    [Fact]
    public void A_fixed_sprite_faces_a_camera_looking_along_its_forward_and_a_billboard_faces_any_camera()
    {
        var w = new TestWorld();
        var camera = w.Create<Camera>("Camera");
        camera.Transform.Position = new Vector3(3f, 1f, -2f);
        // The sprite stays at the origin, so the camera looks straight at it from an oblique
        // direction.
        camera.Transform.LookAt(Vector3.Zero);
        var sprite = w.Create<SpriteRenderer>();
        sprite.Size = new Vector2(2f, 1f);
        Span<Vector3> corners = stackalloc Vector3[4];

        foreach (var facing in new[] { SpriteFacing.Billboard, SpriteFacing.UprightBillboard })
        {
            sprite.Facing = facing;
            sprite.GetCorners(camera, corners);
            // Corners run from the top left (0) over the top right (1) to the bottom right (2),
            // and with this operand order the cross product points out of the visible side.
            var normal = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
            Assert.True(Vector3.Dot(normal, camera.Transform.Position - sprite.Transform.Position) > 0f, $"{facing} faces away");
            var topLeft = camera.WorldToViewportPoint(corners[0]);
            var bottomRight = camera.WorldToViewportPoint(corners[2]);
            // The normal alone would also pass for a sprite turned upside down in its own plane,
            // so the projected corners are checked too.
            Assert.True(topLeft.X < bottomRight.X && topLeft.Y > bottomRight.Y, $"{facing} is mirrored or upside down");
        }

        sprite.Facing = SpriteFacing.Fixed;
        sprite.GetCorners(camera, corners);
        // A fixed sprite ignores the camera: its corners are half of the 2 × 1 size from its
        // centre, in its own xy plane.
        CameraTests.AssertClose(new Vector3(-1f, 0.5f, 0f), corners[0]);
        CameraTests.AssertClose(new Vector3(1f, -0.5f, 0f), corners[2]);
        var fixedNormal = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
        // (2, 0, 0) × (2, -1, 0) = (0, 0, -2), so the visible side looks towards -Z, at a camera
        // that looks along the sprite's +Z forward.
        Assert.True(Vector3.Dot(fixedNormal, -Vector3.UnitZ) > 0f);
    }
}
