using System.Numerics;
using FeedingHour.Desktop.Rendering;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Desktop.Tests;

/// <summary>The one boundary between our left-handed world and the library's right-handed GL.</summary>
public class AxisMirrorTests
{
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f, 0.5f, -1f)] // on the near plane, dead ahead
    [InlineData(0f, 0f, 40f, 0.5f, 0.5f, 1f)] // on the far plane
    [InlineData(1f, 0f, 1f, 1f, 0.5f, float.NaN)] // 45° to the right with a 90° view: the right edge
    [InlineData(0f, 1f, 1f, 0.5f, 1f, float.NaN)] // 45° up: the top edge
    public void World_points_land_where_the_engine_camera_says(float x, float y, float z, float screenX, float screenY, float ndcZ)
    {
        var world = new TestWorld();
        var camera = world.Create<Camera>("Eye");
        camera.FieldOfView = 90f;
        camera.NearClip = 0.5f;
        camera.FarClip = 40f;
        world.World.GetSystem<RenderSystem>().SetTargetSize(100, 100);
        // Turned and moved, so the view matrix is not the identity.
        camera.Transform.Position = new Vector3(3f, -2f, 7f);
        camera.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        var point = camera.Transform.Position + Vector3.Transform(new Vector3(x, y, z), camera.Transform.Rotation);

        var clip = Vector4.Transform(new Vector4(point, 1f), AxisMirror.View(camera) * AxisMirror.Projection(90f, 1f, 0.5f, 40f));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;

        Assert.Equal(screenX, (ndc.X + 1f) * 0.5f, 3);
        Assert.Equal(screenY, (ndc.Y + 1f) * 0.5f, 3);
        if (!float.IsNaN(ndcZ))
        {
            Assert.Equal(ndcZ, ndc.Z, 3);
        }

        // The engine's own projection agrees on where the point is.
        var engine = camera.WorldToViewportPoint(point);
        Assert.Equal(engine.X, (ndc.X + 1f) * 0.5f, 3);
        Assert.Equal(engine.Y, (ndc.Y + 1f) * 0.5f, 3);
    }
}
