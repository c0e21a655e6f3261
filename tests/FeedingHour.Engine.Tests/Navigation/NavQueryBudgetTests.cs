/*
 * Checks how path searches are rationed when several agents ask in the same frame. A navigation
 * system holds two limits, a number of queries and a time in milliseconds, and a request beyond
 * either stays pending until a later step serves it. The tests set one limit tight and the other
 * loose, then read the agents' pending flags and the system's counters after each step. Chaser
 * supplies the heaviest load by asking again in every update.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.Tests.Support;

namespace FeedingHour.Engine.Tests.Navigation;

/// <summary>Sets its agent's destination every frame from its update, as a chase does.</summary>
internal sealed class Chaser : Component
{
    public NavAgent agent = null!;
    public Func<Vector3> target = () => Vector3.Zero;
    /// <summary>
    /// Gains an entry for each frame spent waiting, so a long run makes it grow; the allocation
    /// test swaps in a list with room to spare.
    /// </summary>
    public List<int> pendingFrames = [];

    protected internal override void OnUpdate()
    {
        // The pending flag is read straight after the request, so it tells whether this very
        // request was put off.
        agent.SetDestination(target());
        if (agent.pathPending)
        {
            pendingFrames.Add(World.Time.FrameCount);
        }
    }
}

/// <summary>Path queries share a per-frame budget; agents beyond it wait for a later frame.</summary>
public class NavQueryBudgetTests
{
    private static readonly NavMeshData Mesh = TwoFloors.Bake();

    /// <summary>
    /// Frame rates from 30 to 1000 a second, since turn-taking counted in frames must hold however
    /// short a frame is. It is public and static because xUnit's MemberData reads it that way.
    /// </summary>
    public static TheoryData<float> FrameTimes => new() { 1f / 30f, 1f / 60f, 1f / 144f, 1f / 1000f };

    /// <summary>
    /// The default of a whole second per frame keeps the time limit out of play, so the number of
    /// queries alone decides and a slow machine does not change the outcome.
    /// </summary>
    private static (TestWorld W, NavigationWorld Nav) World(float frameTime, int perFrame, double milliseconds = 1000)
    {
        var w = new TestWorld(frameTime);
        var nav = w.World.GetSystem<NavigationWorld>();
        nav.SetData(Mesh);
        nav.MaxPathQueriesPerFrame = perFrame;
        nav.PathQueryBudgetMilliseconds = milliseconds;
        return (w, nav);
    }

    private static NavAgent Agent(TestWorld w, string name, Vector3 at)
    {
        var o = w.Create(name);
        o.Transform.Position = at;
        var agent = o.AddComponent<NavAgent>();
        agent.speed = 3.5f;
        return agent;
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Five_agents_re_planning_every_frame_never_run_more_queries_than_the_budget_and_none_waits_long(float frameTime)
    {
        var (w, nav) = World(frameTime, perFrame: 2);
        var chasers = new List<Chaser>();
        for (var i = 0; i < 5; i++)
        {
            var agent = Agent(w, $"Dino{i}", new Vector3(1f + (i * 0.8f), 0f, 2f + (i * 1.5f)));
            var chaser = agent.SceneObject.AddComponent<Chaser>();
            chaser.agent = agent;
            // The target swings between z = 2 and z = 8, so successive plans end at different
            // points and can be told apart below.
            chaser.target = () => new Vector3(18.5f, 0f, 5f + (MathF.Sin((float)w.Time.Time) * 3f));
            chasers.Add(chaser);
        }

        // Seven simulated seconds at any rate: about 210 frames at 30 a second and about 7000 at
        // 1000, so the agents have the same time to walk.
        var frames = (int)MathF.Ceiling(7f / frameTime);
        var starts = new Vector3[5];
        var ends = new Vector3[5];
        var stale = new int[5];
        var waited = new int[5];
        for (var f = 0; f < frames; f++)
        {
            w.Step();
            // The lower bound matters too: with five agents asking all the time, a frame without a
            // query would be a wasted turn.
            Assert.InRange(nav.PathQueriesThisFrame, 1, 2);

            // A path is new when it starts or ends somewhere else (the agents and the target move).
            for (var i = 0; i < chasers.Count; i++)
            {
                var path = chasers[i].agent.Path;
                var replanned = path.Start != starts[i] || path.End != ends[i];
                (starts[i], ends[i]) = (path.Start, path.End);
                // One counter holds the current run of frames without a new path and starts over
                // at each plan; the other adds up all such frames.
                stale[i] = replanned ? 0 : stale[i] + 1;
                waited[i] += replanned ? 0 : 1;
                // Two queries a frame get round five agents in three frames, so a fair queue
                // leaves nobody more than two frames in a row without one.
                Assert.True(stale[i] <= 2, $"{chasers[i].SceneObject.Name} went {stale[i]} frames without a new path at frame {f}");
            }
        }

        // Two queries a frame for five agents asking every frame: they take turns, so everyone waited
        // at some point and each got a new path at least every third frame.
        for (var i = 0; i < chasers.Count; i++)
        {
            // A fair share is two plans in five frames, which means waiting in about 0.6 of them;
            // 0.8 leaves a margin but still catches an agent that is pushed back.
            Assert.InRange(waited[i], 1, frames * 0.8);
            Assert.True(chasers[i].agent.hasPath);
            Assert.NotEmpty(chasers[i].pendingFrames);
        }

        // And they all got there, meanwhile following the paths they had: the target is about 18 m away round the wall.
        Assert.All(chasers, c => Assert.True(Vector3.Distance(c.agent.Transform.Position, c.target()) < 4f, $"{c.SceneObject.Name} at {c.agent.Transform.Position}"));
    }

    [Fact]
    public void Within_the_budget_a_destination_is_planned_at_once_and_beyond_it_in_the_next_frame()
    {
        var (w, nav) = World(1f / 60f, perFrame: 3);
        var agents = new NavAgent[4];
        for (var i = 0; i < agents.Length; i++)
        {
            agents[i] = Agent(w, $"Dino{i}", new Vector3(2f, 0f, 1f + (i * 2f)));
        }

        // No agent has a destination yet, so this frame spends none of the budget and the requests
        // below find all three queries free.
        w.Step();
        for (var i = 0; i < agents.Length; i++)
        {
            // True means the destination was accepted, not that a path exists: the fourth agent
            // gets it too, although it has to wait.
            Assert.True(agents[i].SetDestination(new Vector3(18.5f, 0f, 8f)));
        }

        // The first three read their status right away, as callers always could.
        for (var i = 0; i < 3; i++)
        {
            Assert.False(agents[i].pathPending);
            Assert.Equal(NavPathStatus.Complete, agents[i].pathStatus);
            // The straight line alone is 16.5 m, so a distance above 10 m shows a real path and
            // not a leftover zero.
            Assert.True(agents[i].remainingDistance > 10f);
        }

        Assert.True(agents[3].pathPending);
        Assert.False(agents[3].hasPath);
        Assert.Equal(1, nav.PendingPathQueries);

        w.Step();
        Assert.False(agents[3].pathPending);
        Assert.Equal(NavPathStatus.Complete, agents[3].pathStatus);
        Assert.Equal(0, nav.PendingPathQueries);
    }

    [Fact]
    public void A_spent_time_budget_lets_one_query_a_frame_through()
    {
        // A hundred queries are far more than three agents need, so only the time limit of zero
        // can hold them back. One query still gets through each frame, or nobody would ever be
        // served.
        var (w, nav) = World(1f / 60f, perFrame: 100, milliseconds: 0);
        var agents = new NavAgent[3];
        for (var i = 0; i < agents.Length; i++)
        {
            agents[i] = Agent(w, $"Dino{i}", new Vector3(2f, 0f, 1f + (i * 2f)));
        }

        w.Step();
        foreach (var agent in agents)
        {
            agent.SetDestination(new Vector3(18.5f, 0f, 8f));
        }

        // The requests are served in the order they were made, one more after each step.
        Assert.Equal([false, true, true], agents.Select(a => a.pathPending));
        w.Step();
        Assert.Equal([false, false, true], agents.Select(a => a.pathPending));
        w.Step();
        Assert.Equal([false, false, false], agents.Select(a => a.pathPending));
    }

    [Fact]
    public void A_waiting_agent_that_is_reset_or_disabled_spends_nothing_and_a_re_enabled_one_gets_its_path()
    {
        var (w, nav) = World(1f / 60f, perFrame: 1);
        var first = Agent(w, "First", new Vector3(2f, 0f, 1f));
        var reset = Agent(w, "Reset", new Vector3(2f, 0f, 3f));
        var disabled = Agent(w, "Disabled", new Vector3(2f, 0f, 5f));
        w.Step();
        // The first agent takes the only query of this frame, which leaves the other two waiting.
        first.SetDestination(new Vector3(18.5f, 0f, 8f));
        reset.SetDestination(new Vector3(18.5f, 0f, 8f));
        disabled.SetDestination(new Vector3(18.5f, 0f, 8f));
        reset.ResetPath();
        disabled.Enabled = false;
        // A reset withdraws the request, while disabling only suspends it: the flag stays up.
        Assert.False(reset.pathPending);
        Assert.True(disabled.pathPending);

        w.Step();
        // Neither waiting agent may use up a query: one has nothing left to plan and the other is
        // switched off.
        Assert.Equal(0, nav.PathQueriesThisFrame);
        Assert.False(reset.hasPath);

        // The destination is not set again; the request kept from before is served in the next
        // step.
        disabled.Enabled = true;
        w.Step();
        Assert.False(disabled.pathPending);
        Assert.Equal(NavPathStatus.Complete, disabled.pathStatus);
    }

    [Fact]
    public void Agents_taking_turns_at_the_budget_allocate_nothing_after_warm_up()
    {
        var (w, _) = World(1f / 60f, perFrame: 2);
        for (var i = 0; i < 5; i++)
        {
            var agent = Agent(w, $"Dino{i}", new Vector3(1f + (i * 0.8f), 0f, 2f + (i * 1.5f)));
            var chaser = agent.SceneObject.AddComponent<Chaser>();
            chaser.agent = agent;
            chaser.target = () => new Vector3(18.5f, 0f, 5f + (MathF.Sin((float)w.Time.Time) * 3f));
            // Room is reserved up front because a list that grew during the measurement would
            // count as an allocation of the agents.
            chaser.pendingFrames = new List<int>(4096);
        }

        // The first 30 frames let every agent plan several times before measuring, so that buffers
        // filled on first use are not counted.
        w.Step(30);
        Assert.Equal(0, Allocations.SteadyStateBytes(() => w.Step(60)));
    }
}
