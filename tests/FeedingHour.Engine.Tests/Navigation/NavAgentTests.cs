/*
 * Exercises a navigation agent end to end in a simulated world: planning, walking, braking,
 * turning, warping, contacts and allocation. Every test starts from Make, which builds a fresh
 * world, hands it the shared two-floor mesh unless told otherwise, and places one agent. A test
 * then gives the agent a destination, steps the world frame by frame and reads back position,
 * velocity and path state. Nothing moves between steps, so the order of setting a property, asking
 * for a path and stepping decides what is measured.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.Tests.Physics;
using FeedingHour.Engine.Tests.Support;

namespace FeedingHour.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// Baked once for the class, because xUnit makes a new instance per test and a bake in each
    /// would be repeated work. The same object goes into many worlds, so a test must not change it.
    /// </summary>
    private static readonly NavMeshData Mesh = TwoFloors.Bake();

    /// <summary>
    /// The mesh goes in before the agent is added, so the agent finds navigation data from its
    /// first frame. Speed and acceleration are fixed here because the frame limits in the tests
    /// assume them: at 3.5 m/s an 8 m walk takes a little over two seconds, well inside 600 frames.
    /// </summary>
    private static (TestWorld W, NavAgent Agent) Make(Vector3 at, bool withMesh = true)
    {
        var w = new TestWorld();
        if (withMesh)
        {
            w.World.GetSystem<NavigationWorld>().SetData(Mesh);
        }

        var o = w.Create("Dino");
        o.Transform.Position = at;
        var agent = o.AddComponent<NavAgent>();
        agent.speed = 3.5f;
        agent.acceleration = 8f;
        return (w, agent);
    }

    [Fact]
    public void Walks_from_the_ground_floor_up_the_ramp_to_the_upper_floor_with_the_remaining_distance_shrinking()
    {
        var (w, agent) = Make(new Vector3(18.5f, 0f, 8f));
        Assert.True(agent.SetDestination(new Vector3(2f, 4f, 8f)));
        Assert.False(agent.pathPending);
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);

        var previous = agent.remainingDistance;
        var onRamp = 0;
        // The limit is 20 seconds at 60 frames a second, so an agent that gets stuck ends the loop
        // and fails the checks below instead of hanging the run.
        for (var i = 0; i < 60 * 20 && agent.remainingDistance > 0f; i++)
        {
            w.Step();
            var p = agent.Transform.Position;
            // The millimetre of slack absorbs rounding; a real detour or a worse new plan would
            // exceed it.
            Assert.True(agent.remainingDistance <= previous + 1e-3f, $"remaining distance grew at frame {i}");
            previous = agent.remainingDistance;
            // The bounds stay a metre inside the ramp's ends at x = 8 and 16, where the surface
            // meets the floors. At x = 12 the height checked below is (16 - 12) * 0.5 = 2 m.
            if (p.Z < 2.6f && p.X > 9f && p.X < 15f)
            {
                // On the ramp the agent stands on its surface: 0.5 m up for each metre towards x = 8.
                Assert.Equal((16f - p.X) * 0.5f, p.Y, 1e-2f);
                onRamp++;
            }
        }

        // Without this count the height check could pass by never having run.
        Assert.True(onRamp > 10);
        Assert.Equal(new Vector3(2f, 4f, 8f), agent.Transform.Position);
        Assert.Equal(0f, agent.remainingDistance);
        w.Step();
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Fact]
    public void Brakes_to_a_halt_at_its_stopping_distance()
    {
        var (w, agent) = Make(new Vector3(1f, 0f, 4f));
        agent.stoppingDistance = 1.5f;
        agent.SetDestination(new Vector3(9f, 0f, 4f));
        // Both conditions are needed: the distance alone is met while the agent may still be
        // rolling, and zero velocity alone is also true before it sets off.
        Assert.True(w.StepUntil(() => agent.remainingDistance <= 1.5f + 1e-3f && agent.velocity == Vector3.Zero, 600));

        Assert.Equal(1.5f, Vector3.Distance(agent.Transform.Position, new Vector3(9f, 0f, 4f)), 1e-2f);
        // Half a second more shows that the agent neither creeps on nor slides back from x = 7.5.
        w.Step(30);
        Assert.Equal(1.5f, Vector3.Distance(agent.Transform.Position, new Vector3(9f, 0f, 4f)), 1e-2f);
    }

    [Fact]
    public void Turns_its_object_at_its_angular_speed_and_never_faster()
    {
        var (w, agent) = Make(new Vector3(4f, 0f, 8f));
        agent.angularSpeed = 90f;
        agent.SetDestination(new Vector3(4f, 0f, 1f));

        // Facing +z, going to -z: half a turn at 90° a second takes two seconds.
        w.Step(60);
        // One frame turns 90 / 60 = 1.5°, so a tolerance of 1.6° allows the turn to be a single
        // frame early or late and no more.
        Assert.Equal(90f, GameMath.Angle(Quaternion.Identity, agent.Transform.Rotation), 1.6f);
        w.Step(60);
        Assert.Equal(180f, GameMath.Angle(Quaternion.Identity, agent.Transform.Rotation), 1.6f);

        // The new destination lies along +x, so an agent still steering its rotation would turn
        // visibly within these 30 frames.
        agent.updateRotation = false;
        var facing = agent.Transform.Rotation;
        agent.SetDestination(new Vector3(9f, 0f, 1f));
        w.Step(30);
        Assert.Equal(facing, agent.Transform.Rotation);
    }

    [Fact]
    public void Stopping_brakes_and_holds_and_resuming_goes_on_along_the_same_path()
    {
        var (w, agent) = Make(new Vector3(1f, 0f, 4f));
        agent.SetDestination(new Vector3(9f, 0f, 4f));
        w.Step(60);
        agent.isStopped = true;
        // The result is not checked here; an agent still rolling after 120 frames would fail the
        // comparison with the held position instead.
        w.StepUntil(() => agent.velocity == Vector3.Zero, 120);
        var held = agent.Transform.Position;
        w.Step(30);
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.hasPath);

        // No new destination is set, so arriving proves that the path outlived the stop.
        agent.isStopped = false;
        Assert.True(w.StepUntil(() => agent.remainingDistance == 0f, 600));
        Assert.Equal(new Vector3(9f, 0f, 4f), agent.Transform.Position);
    }

    [Fact]
    public void An_unreachable_destination_walks_to_the_nearest_reachable_point_and_a_far_one_is_refused()
    {
        var (w, agent) = Make(new Vector3(2f, 0f, 5f));
        // The point is on top of the platform, which is on the mesh but not connected to the
        // floor. The request is therefore accepted, and only the status tells that the path falls
        // short.
        Assert.True(agent.SetDestination(new Vector3(12.5f, 1.5f, 8f)));
        Assert.Equal(NavPathStatus.Partial, agent.pathStatus);
        w.StepUntil(() => agent.remainingDistance == 0f, 900);
        // The platform begins at x = 11 and the agent keeps its 0.4 m radius away, which gives
        // about 10.6; the rest of the range leaves room for the cell size.
        Assert.InRange(agent.Transform.Position.X, 10.3f, 10.75f);

        Assert.False(agent.SetDestination(new Vector3(60f, 0f, 60f)));
        // The refused request leaves the status of the earlier path in place.
        Assert.Equal(NavPathStatus.Partial, agent.pathStatus);
    }

    [Fact]
    public void Without_navigation_data_the_agent_refuses_destinations_and_says_so_once()
    {
        var (w, agent) = Make(new Vector3(2f, 0f, 5f), withMesh: false);
        Assert.False(agent.SetDestination(new Vector3(5f, 0f, 5f)));
        Assert.False(agent.SetDestination(new Vector3(6f, 0f, 5f)));
        // Two refusals and five idle frames must add up to one error, so neither a repeated
        // request nor a plain update may log again.
        w.Step(5);
        Assert.Equal(1, w.Capture.Count(LogLevel.Error));
        Assert.Equal(NavPathStatus.Invalid, agent.pathStatus);
    }

    [Fact]
    public void Warp_places_the_agent_on_the_mesh_and_a_moved_agent_re_plans_from_where_it_is()
    {
        var (w, agent) = Make(new Vector3(2f, 0f, 5f));
        // The height given is 0.6 m above the upper floor, and the warp drops the agent onto it at
        // y = 4.
        Assert.True(agent.Warp(new Vector3(4f, 4.6f, 6f)));
        Assert.Equal(new Vector3(4f, 4f, 6f), agent.Transform.Position);
        Assert.False(agent.hasPath);

        agent.SetDestination(new Vector3(6f, 4f, 6f));
        // Moving the transform directly bypasses Warp and leaves the agent a floor below its path.
        // It can arrive only by planning again from the ground and climbing the ramp.
        agent.Transform.Position = new Vector3(4f, 0f, 9f);
        w.StepUntil(() => agent.remainingDistance == 0f && agent.hasPath, 2000);
        Assert.Equal(new Vector3(6f, 4f, 6f), agent.Transform.Position);
    }

    [Fact]
    public void An_agent_with_a_solid_collider_enters_trigger_volumes_on_its_way()
    {
        var (w, agent) = Make(new Vector3(1f, 0f, 4f));
        var body = agent.SceneObject.AddComponent<CapsuleCollider>();
        body.center = new Vector3(0f, 1f, 0f);
        var log = new List<string>();
        // The volume spans x 4.5 to 5.5 and z 2 to 6, so the straight walk along z = 4 goes in one
        // side and out of the other.
        var volume = w.Box("Alert", new Vector3(5f, 1f, 4f), new Vector3(1f, 2f, 4f), trigger: true);
        volume.SceneObject.AddComponent(new ContactLog { lines = log });
        agent.SetDestination(new Vector3(9f, 0f, 4f));
        w.StepUntil(() => agent.remainingDistance == 0f, 600);
        w.Step();

        Assert.Equal(["Alert:Enter:Dino", "Alert:Exit:Dino"], log);
    }

    [Fact]
    public void A_frame_of_walking_agents_allocates_nothing()
    {
        var (w, agent) = Make(new Vector3(18.5f, 0f, 8f));
        agent.SceneObject.AddComponent<CapsuleCollider>();
        agent.SetDestination(new Vector3(2f, 4f, 8f));
        w.Step(5);
        var bytes = Allocations.SteadyStateBytes(() =>
        {
            for (var i = 0; i < 60; i++)
            {
                // Asking again in every frame puts the path search inside the measurement as well
                // as the walking.
                agent.SetDestination(new Vector3(2f, 4f, 8f));
                w.Step();
            }
        });

        Assert.Equal(0, bytes);
    }

    [Fact]
    public void An_agent_walking_into_a_standing_player_touches_it_once_on_both_sides()
    {
        var (w, agent) = Make(new Vector3(1f, 0f, 4f));
        var log = new List<string>();
        var body = agent.SceneObject.AddComponent<CapsuleCollider>();
        body.center = new Vector3(0f, 1f, 0f);
        agent.SceneObject.AddComponent(new ContactLog { lines = log });
        // The player stands on the straight line between start and destination, so the agent
        // cannot get past without contact.
        var player = w.Player(new Vector3(6f, 0f, 4f));
        player.SceneObject.AddComponent(new ContactLog { lines = log });
        agent.SetDestination(new Vector3(9f, 0f, 4f));

        w.StepUntil(() => agent.remainingDistance == 0f, 600);
        w.Step();

        // Both objects write to one list, so this checks the number of touches and also that the
        // walking agent is told first.
        Assert.Equal(["Dino:Touch:Player", "Player:Touch:Dino"], log);
    }
}
