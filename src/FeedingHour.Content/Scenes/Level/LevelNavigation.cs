using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>
/// Bakes the level's walkable mesh without stalling a frame: on the first frame it gathers the solid
/// boxes (a quick walk over the colliders), bakes them on a worker thread and installs the mesh the
/// frame the bake is done. The level's geometry is the same on every load, so the first bake of the
/// process is kept and a reload installs it at once.
/// </summary>
internal sealed class LevelNavigation : Component
{
    /// <summary>
    /// What the mesh is baked for: a five-metre animal (radius 0.8, 2.4 m under a lintel) that climbs
    /// no more than a kerb and walks the stopped escalator. The ducts are far too low for it.
    /// </summary>
    public static readonly NavBakeSettings Settings = new() { AgentRadius = 0.8f, AgentHeight = 2.4f, MaxClimb = 0.4f, MaxSlope = 40f };

    public LevelAssets? assets;

    private Task<NavMeshData>? bake;

    /// <summary>True once the mesh is installed in the world's navigation.</summary>
    public bool IsReady { get; private set; }

    protected override void OnFirstUpdate()
    {
        if (assets == null)
        {
            return;
        }

        bake = assets.Navigation(() => NavBakeInput.FromWorld(World, LevelLayers.Navigation));
        Install();
    }

    protected override void OnUpdate()
    {
        if (!IsReady && bake != null)
        {
            Install();
        }
    }

    private void Install()
    {
        if (bake is not { IsCompleted: true })
        {
            return;
        }

        IsReady = true;
        if (bake.IsCompletedSuccessfully)
        {
            World.GetSystem<NavigationWorld>().SetData(bake.Result);
        }
        else
        {
            Log.Error($"The walkable mesh could not be baked: {bake.Exception?.GetBaseException().Message}");
        }
    }
}
