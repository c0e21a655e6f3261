using System.Numerics;
using FeedingHour.Content.Building;
using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>
/// The mall at night. Generation (every area's shell, the textures, the sounds) happens once per
/// process in <see cref="PrepareAssets"/>, on worker threads; <see cref="Build"/> only creates objects
/// from it: the night, the floors, the player and the managers, then each area under its own root,
/// and the walkable mesh baked in the background.
/// </summary>
internal sealed partial class LevelScene(ContentOptions options) : SceneBuilder<LevelAssets>
{
    public const string SceneName = Game.GameFlow.SceneNames.Level;

    public const string AreaMarkersRoot = "Area markers";
    public const string DinosaurPointsRoot = "Dinosaur points";
    public const string CheckpointPointsRoot = "Checkpoint points";

    public override string Name => SceneName;

    protected override LevelAssets PrepareAssets()
    {
        // The pieces' and the dinosaurs' meshes and sounds are made here too, and the save file's
        // encoder readied, so no load and no first checkpoint pays for them on the main thread. Side by
        // side: one after the other they took some 1.1 s before the level's first frame could come,
        // the set pieces and the dinosaurs 0.28 s each, the level's own assets 0.42 s.
        LevelAssets? level = null;
        Parallel.Invoke(
            () => _ = StoryPieceAssets.Shared,
            () => _ = SetPieceAssets.Shared,
            () => _ = DinosaurPieces.Templates,
            CheckpointManager.PrepareSaving,
            () => level = LevelAssets.Shared);
        return level!;
    }

    protected override void Build(Scene scene, LevelAssets assets)
    {
        var b = new LevelBuild(scene, assets, options);
        Environment(b);
        Floors(b);
        PlayerAndManagers(b);
        b.AreaMarkers = b.Root(AreaMarkersRoot);
        b.DinosaurPoints = b.Root(DinosaurPointsRoot);
        b.CheckpointPoints = b.Root(CheckpointPointsRoot);
        foreach (var area in assets.Areas)
        {
            var root = b.Root(area.RootName);
            b.Merged(root.CreateChild("Shell"), area.Meshes);
            b.Solids(root.CreateChild("Colliders"), area.Solids);
            area.Build(b, root);
            b.Point(b.AreaMarkers, area.Name, area.Marker, area.MarkerYaw);
        }

        Zones(b);
        b.Root("Walkable mesh").AddComponent(new LevelNavigation { assets = assets });

        // Last, so a game continued from the menu is put at its checkpoint after everything has started.
        b.Root("Continue from save").AddComponent<Game.GameFlow.ContinueFromSave>();
    }

    /// <summary>
    /// Dark blue night, a thin fog that swallows the far end of every hall, and a faint directional
    /// moonlight: the one light the game turns red.
    /// </summary>
    private static void Environment(LevelBuild b)
    {
        var settings = b.World.GetSystem<RenderSystem>().SettingsFor(b.Scene);
        settings.AmbientColor = new Color4(0.045f, 0.05f, 0.07f);
        settings.SkyColor = new Color4(0.01f, 0.012f, 0.018f);
        settings.FogEnabled = true;
        settings.FogMode = FogMode.ExponentialSquared;
        settings.FogColor = new Color4(0.018f, 0.022f, 0.03f);
        settings.FogDensity = 0.08f;

        var moon = b.Root("Night fill");
        moon.Transform.LocalEulerAngles = new Vector3(60f, 30f, 0f);
        var moonLight = moon.AddComponent<Light>();
        moonLight.Type = LightType.Directional;
        moonLight.Color = new Color4(0.35f, 0.42f, 0.6f);
        moonLight.Intensity = 0.12f;
        b.DirectionalLights.Add(moonLight);
    }

    /// <summary>One solid slab per storey, under every area of it (see the content README).</summary>
    private static void Floors(LevelBuild b)
    {
        var floors = b.Root("Floors");
        b.Merged(floors, b.Assets.FloorMeshes);
        b.Solids(floors, b.Assets.FloorSolids);
    }
}
