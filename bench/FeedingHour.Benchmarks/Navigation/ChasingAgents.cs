using System.Numerics;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Benchmarks.Navigation;

/// <summary>
/// Three dinosaurs' agents in the whole mall of <see cref="MallFixture"/>, chasing a player who runs
/// round the atrium: each frame every one sets its destination to the player (as a chase does), then
/// the world steps.
/// </summary>
internal sealed class ChasingAgents
{
    private readonly NavAgent[] agents = new NavAgent[3];
    private int frame;

    public ChasingAgents(NavMeshData mesh)
    {
        World = new TestWorld();
        Navigation = World.World.GetSystem<NavigationWorld>();
        Navigation.SetData(mesh);
        Vector3[] starts = [new(64f, 0f, 14f), new(95f, 0f, 30f), new(40f, 0f, 46f)];
        for (var i = 0; i < agents.Length; i++)
        {
            var o = World.Create($"Dino{i}");
            o.Transform.Position = starts[i];
            agents[i] = o.AddComponent<NavAgent>();
            agents[i].speed = 6.5f;
            agents[i].stoppingDistance = 1.5f;
        }
    }

    public TestWorld World { get; }

    public NavigationWorld Navigation { get; }

    public void Frame()
    {
        frame++;
        var a = frame * 0.01f;
        var player = new Vector3(76f + (MathF.Cos(a) * 12f), 0f, 55f + (MathF.Sin(a) * 12f));
        for (var i = 0; i < agents.Length; i++)
        {
            agents[i].SetDestination(player);
        }

        World.Step();
    }
}
