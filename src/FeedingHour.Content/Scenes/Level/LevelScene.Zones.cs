using System.Numerics;
using FeedingHour.Content.Scenes.Level.Areas;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>
/// Render zones: every area's root is a zone filling the rooms the camera can stand in, and portals
/// join them at the openings between areas. A camera sees its own area and whatever it can see into
/// through open portals in its view; the rest of the mall draws nothing. The office door and the
/// corridor's shutter close their portals while they are shut; grilles, glass and open ways never do.
/// Walls between two areas are drawn from both sides (see <see cref="RenderZone.BorderReach"/>).
/// </summary>
internal sealed partial class LevelScene
{
    /// <summary>How deep a portal's box is: more than a wall, so that a camera in the doorway is in both rooms.</summary>
    private const float PortalDepth = 0.6f;

    /// <summary>How far the open car park counts as the last area's own.</summary>
    private const float OutsideDepth = 12f;

    private static void Zones(LevelBuild b)
    {
        RenderZone? office = null, corridor = null, foodCourt = null, vents = null, police = null, east = null, atrium = null, toys = null, run = null;
        foreach (var area in b.Assets.Areas)
        {
            var root = FindRoot(b, area.RootName);
            if (root == null)
            {
                continue;
            }

            var zone = root.AddComponent<RenderZone>();
            switch (area)
            {
                case SecurityOffice:
                    office = zone.AddVolume(Box(new Vector2(-SecurityOffice.OfficeHalfWidth), new Vector2(SecurityOffice.OfficeHalfWidth), GroundFloor, SecurityOffice.OfficeHeight));
                    break;
                case ServiceCorridor:
                    // The stretch past the shutter counts as the food court's: the shutter is the portal.
                    corridor = zone
                        .AddVolume(Box(new Vector2(ServiceCorridor.CorridorWest, ServiceCorridor.CorridorStart), new Vector2(ServiceCorridor.CorridorEast, ServiceCorridor.ShutterZ), GroundFloor, ServiceCorridor.CorridorHeight))
                        .AddVolume(Box(ServiceCorridor.RestroomMin, new Vector2(ServiceCorridor.CorridorWest, ServiceCorridor.RestroomMax.Y), GroundFloor, ServiceCorridor.RestroomHeight))
                        .AddVolume(Box(new Vector2(ServiceCorridor.CorridorEast, ServiceCorridor.AlcoveZ - (ServiceCorridor.AlcoveWidth / 2f)), new Vector2(ServiceCorridor.CorridorEast + WallThickness + ServiceCorridor.AlcoveDepth, ServiceCorridor.AlcoveZ + (ServiceCorridor.AlcoveWidth / 2f)), GroundFloor, ServiceCorridor.CorridorHeight));
                    break;
                case FoodCourt:
                    foodCourt = zone
                        .AddVolume(Box(FoodCourt.Min, FoodCourt.Max, GroundFloor, FoodCourt.Height))
                        .AddVolume(Box(new Vector2(ServiceCorridor.CorridorWest, ServiceCorridor.ShutterZ), new Vector2(ServiceCorridor.CorridorEast, FoodCourt.Min.Y), GroundFloor, ServiceCorridor.CorridorHeight))
                        .AddVolume(Box(FoodCourt.DockMin, new Vector2(FoodCourt.Min.X, FoodCourt.DockMax.Y), GroundFloor, FoodCourt.Height + 1f))
                        .AddVolume(Box(new Vector2(FoodCourt.ConcourseNorthMin.X, FoodCourt.Max.Y), FoodCourt.ConcourseNorthMax, GroundFloor, FoodCourt.ConcourseHeight))
                        .AddVolume(Box(new Vector2(FoodCourt.ConcourseNorthMax.X, FoodCourt.ConcourseEastMin.Y), FoodCourt.ConcourseEastMax, GroundFloor, FoodCourt.ConcourseHeight));
                    break;
                case Vents:
                    vents = zone
                        .AddVolume(new Bounds(new Vector3(FoodCourt.Max.X, GroundFloor, Vents.DuctZ - (Vents.DuctWidth / 2f)), new Vector3(Vents.RampEnd, Vents.UpperDuct + Vents.DuctHeight, Vents.DuctZ + (Vents.DuctWidth / 2f))))
                        .AddVolume(Box(new Vector2(Vents.RampEnd, Vents.DuctZ - (Vents.DuctWidth / 2f)), new Vector2(Vents.RunEnd, Vents.DuctZ + (Vents.DuctWidth / 2f)), Vents.UpperDuct, Vents.DuctHeight))
                        .AddVolume(Box(new Vector2(Vents.SideX - (Vents.DuctWidth / 2f), Vents.DuctZ), new Vector2(Vents.SideX + (Vents.DuctWidth / 2f), Vents.SideEnd), Vents.UpperDuct, Vents.DuctHeight));
                    break;
                case PolicePost:
                    police = zone.AddVolume(Box(PolicePost.Min, PolicePost.OfficerMax, GroundFloor, PolicePost.Height));
                    break;
                case EastCorridor:
                    east = zone
                        .AddVolume(Box(EastCorridor.Min, EastCorridor.Max, GroundFloor, EastCorridor.Height))
                        .AddVolume(Box(new Vector2(EastCorridor.Min.X, EastCorridor.SkylightStart), new Vector2(EastCorridor.Max.X, EastCorridor.SkylightEnd), GroundFloor, EastCorridor.SkylightTop))
                        .AddVolume(Box(EastCorridor.ShopMin, new Vector2(EastCorridor.Min.X, EastCorridor.ShopMax.Y), GroundFloor, EastCorridor.Height));
                    break;
                case Atrium:
                    atrium = zone.AddVolume(Box(Atrium.Min, Atrium.Max, GroundFloor, Atrium.Height));
                    break;
                case ToyStore:
                    toys = zone.AddVolume(Box(ToyStore.Min, new Vector2(Atrium.Min.X, ToyStore.Max.Y), UpperFloor, ToyStore.Height));
                    break;
                case TheRun:
                    run = zone.AddVolume(Box(new Vector2(Atrium.Min.X - 4f, Atrium.Max.Y + WallThickness), new Vector2(Atrium.Max.X + 4f, Atrium.Max.Y + OutsideDepth), GroundFloor, Atrium.Height));
                    break;
                default:
                    break;
            }
        }

        var officeHinge = FindRoot(b, LevelArea.AreaRootPrefix + SecurityOffice.AreaName)?.Transform.FindDeep(SecurityOffice.DoorHingeName);
        var holeX = (Vents.HoleStart + Vents.RunEnd) / 2f;
        var grilleZ = (Vents.GrilleStart + Vents.GrilleEnd) / 2f;
        var gapY = (PolicePost.Height + Vents.UpperDuct) / 2f;
        var gapHeight = Vents.UpperDuct - PolicePost.Height + 0.4f;
        var upstairsHeight = Atrium.EntranceHeight;

        Portal(b, "Office door", office, corridor, new Vector3(SecurityOffice.DoorX, SecurityOffice.DoorHeight / 2f, SecurityOffice.OfficeHalfWidth + (WallThickness / 2f)), new Vector3(SecurityOffice.DoorWidth, SecurityOffice.DoorHeight, PortalDepth), officeHinge);
        // Always open: the food court shows through the crawl gap under the jammed shutter.
        Portal(b, "Corridor shutter", corridor, foodCourt, new Vector3(SecurityOffice.DoorX, ServiceCorridor.CorridorHeight / 2f, ServiceCorridor.ShutterZ), new Vector3(ServiceCorridor.CorridorEast - ServiceCorridor.CorridorWest, ServiceCorridor.CorridorHeight, PortalDepth), leaf: null);
        Portal(b, "Vent mouth", foodCourt, vents, new Vector3(FoodCourt.Max.X + (WallThickness / 2f), FoodCourt.VentHeight / 2f, FoodCourt.VentZ), new Vector3(PortalDepth, FoodCourt.VentHeight, FoodCourt.VentWidth));
        Portal(b, "Hole over the police post", vents, police, new Vector3(holeX, gapY, Vents.DuctZ), new Vector3(Vents.RunEnd - Vents.HoleStart, gapHeight, Vents.DuctWidth));
        Portal(b, "Grille over the east corridor", vents, east, new Vector3(Vents.SideX, gapY, grilleZ), new Vector3(Vents.DuctWidth, gapHeight, Vents.GrilleEnd - Vents.GrilleStart));
        Portal(b, "Police post gate", police, east, new Vector3(PolicePost.GateX, PolicePost.GateHeight / 2f, PolicePost.Max.Y + (WallThickness / 2f)), new Vector3(PolicePost.GateWidth, PolicePost.GateHeight, PortalDepth));
        Portal(b, "East corridor end", east, atrium, new Vector3(Atrium.CorridorX, EastCorridor.Height / 2f, EastCorridor.Max.Y + (WallThickness / 2f)), new Vector3(Atrium.CorridorWidth, EastCorridor.Height, PortalDepth));
        Portal(b, "Concourse into the atrium", foodCourt, atrium, new Vector3(Atrium.Min.X - (WallThickness / 2f), FoodCourt.ConcourseHeight / 2f, Atrium.ConcourseZ), new Vector3(PortalDepth, FoodCourt.ConcourseHeight, FoodCourt.ConcourseWidth));
        Portal(b, "Toy store door", atrium, toys, new Vector3(Atrium.Min.X - (WallThickness / 2f), UpperFloor + (upstairsHeight / 2f), Atrium.ToyStoreDoorZ), new Vector3(PortalDepth, upstairsHeight, Atrium.ToyStoreDoorWidth));
        Portal(b, "Main entrance", atrium, run, new Vector3(Atrium.EntranceX, Atrium.EntranceHeight / 2f, TheRun.DoorsZ), new Vector3(Atrium.EntranceWidth, Atrium.EntranceHeight, PortalDepth));
    }

    /// <summary>A room's box from its floor plan, the height of its floor and its height.</summary>
    private static Bounds Box(Vector2 min, Vector2 max, float floor, float height) =>
        new(new Vector3(min.X, floor, min.Y), new Vector3(max.X, floor + height, max.Y));

    /// <summary>An opening between two zones; with a leaf it is shut while the leaf is, without one always open.</summary>
    private static void Portal(LevelBuild b, string name, RenderZone? from, RenderZone? to, Vector3 centre, Vector3 size, Transform? leaf = null)
    {
        if (from == null || to == null)
        {
            return;
        }

        b.Root("Portal: " + name, centre).AddComponent(new RenderPortal { From = from, To = to, Size = size, Leaf = leaf });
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
