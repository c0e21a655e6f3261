using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>
/// Render zones: the corridor draws nothing while the office door is shut and the player is inside.
/// The office's own shell stays in no zone, since its north wall is also the corridor's south end and
/// must show from both sides; the office zone only tells the renderer where the camera stands.
/// </summary>
internal sealed partial class LevelScene
{
    private const string CorridorShell = "Service corridor";

    private static void Zones(LevelBuild b)
    {
        var office = b.Root("Office zone").AddComponent<RenderZone>()
            .AddVolume(new Bounds(new Vector3(-OfficeHalfWidth, 0f, -OfficeHalfWidth), new Vector3(OfficeHalfWidth, OfficeHeight, OfficeHalfWidth)));

        SceneObject? shell = null;
        foreach (var root in b.Scene.Roots)
        {
            if (root.Name == CorridorShell)
            {
                shell = root;
            }
        }

        var corridor = (shell ?? b.Root(CorridorShell)).AddComponent<RenderZone>()
            .AddVolume(new Bounds(new Vector3(CorridorWest, 0f, CorridorStart), new Vector3(CorridorEast, CorridorHeight, CorridorEnd)));

        // The doorway through the north wall; the door's hinge opens and shuts it.
        var doorway = b.Root("Office doorway", new Vector3(DoorX, DoorHeight / 2f, OfficeHalfWidth + (WallThickness / 2f)));
        doorway.AddComponent(new RenderPortal
        {
            From = office,
            To = corridor,
            Size = new Vector3(DoorWidth, DoorHeight, WallThickness + 0.3f),
            Leaf = b.Props!.DoorHinge.Transform,
        });
    }
}
