using System.Numerics;
using FeedingHour.Content.Scenes.Level.Areas;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>
/// Render zones: the service corridor draws nothing while the office door is shut and the player is
/// inside. The office's own shell stays in no zone, since its north wall is also the corridor's
/// south end and must show from both sides; the office zone only tells the renderer where the camera
/// stands. Areas in no zone are culled by the view and the fog alone.
/// </summary>
internal sealed partial class LevelScene
{
    private static void Zones(LevelBuild b)
    {
        var office = b.Root("Office zone").AddComponent<RenderZone>()
            .AddVolume(new Bounds(new Vector3(-SecurityOffice.OfficeHalfWidth, 0f, -SecurityOffice.OfficeHalfWidth), new Vector3(SecurityOffice.OfficeHalfWidth, SecurityOffice.OfficeHeight, SecurityOffice.OfficeHalfWidth)));
        var corridorRoot = FindRoot(b, LevelArea.AreaRootPrefix + ServiceCorridor.AreaName);
        var officeRoot = FindRoot(b, LevelArea.AreaRootPrefix + SecurityOffice.AreaName);
        var hinge = officeRoot?.Transform.FindDeep(SecurityOffice.DoorHingeName);
        if (corridorRoot == null || hinge == null)
        {
            return;
        }

        var corridor = corridorRoot.AddComponent<RenderZone>()
            .AddVolume(new Bounds(new Vector3(ServiceCorridor.CorridorWest, 0f, ServiceCorridor.CorridorStart), new Vector3(ServiceCorridor.CorridorEast, ServiceCorridor.CorridorHeight, ServiceCorridor.CorridorEnd)))
            .AddVolume(new Bounds(new Vector3(ServiceCorridor.RestroomMin.X, 0f, ServiceCorridor.RestroomMin.Y), new Vector3(ServiceCorridor.RestroomMax.X, ServiceCorridor.RestroomHeight, ServiceCorridor.RestroomMax.Y)));

        // The doorway through the office's north wall; the door's hinge opens and shuts it.
        var doorway = b.Root("Office doorway", new Vector3(SecurityOffice.DoorX, SecurityOffice.DoorHeight / 2f, SecurityOffice.OfficeHalfWidth + (WallThickness / 2f)));
        doorway.AddComponent(new RenderPortal
        {
            From = office,
            To = corridor,
            Size = new Vector3(SecurityOffice.DoorWidth, SecurityOffice.DoorHeight, WallThickness + 0.3f),
            Leaf = hinge,
        });
    }

    private static SceneObject? FindRoot(LevelBuild b, string name)
    {
        foreach (var root in b.Scene.Roots)
        {
            if (root.Name == name)
            {
                return root;
            }
        }

        return null;
    }
}
