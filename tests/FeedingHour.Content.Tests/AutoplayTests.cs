using System.Numerics;
using FeedingHour.Content.Autoplay;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Testing;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Interaction;
using static FeedingHour.Content.Scenes.Level.Areas.SecurityOffice;
using static FeedingHour.Content.Scenes.Level.Areas.ServiceCorridor;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Tests;

/// <summary>
/// The pilot playing the real level through nothing but its input, headless: the plan played to its
/// end at real frame rates, the same run from the same seed, and the ways a run fails (stuck, a
/// respawn that does not put the level back), each said in one line.
/// </summary>
public sealed class AutoplayTests
{
    [Theory]
    [InlineData(30, DefaultSeed)]
    [InlineData(60, DefaultSeed)]
    [InlineData(144, DefaultSeed)]

    // Other seeds: the hunters' dice differ (a spear, or not, at the ambush and in the food court).
    [InlineData(60, 1ul)]
    [InlineData(60, 2ul)]
    [InlineData(60, 3ul)]
    [InlineData(144, 7ul)]
    [InlineData(30, 42ul)]
    public void The_plan_plays_the_whole_mall_dying_once_at_each_checkpoint_and_the_tape_ends_at_the_menu(int fps, ulong seed)
    {
        var run = new PilotRun(fps, developer: true, seed: seed);
        run.PlayToTheEnd();

        Assert.True(run.Pilot.ExitCode == 0, run.Report());
        Assert.Equal(5, run.Pilot.Deaths);
        run.AssertInOrder(
            "scene Level",
            "area Security office",
            "checkpoint C0 in Security office",
            "died in Security office",
            "respawned at C0 in Security office",
            "back at C0 as it saved",
            "area Service corridor",
            "area Food court",
            "respawned at C1",
            "area Vents",
            "area Police post",
            "respawned at C2",
            "area East corridor",
            "respawned at C3",
            "area Toy store",
            "respawned at C4",
            "area The run",
            "scene EndingCutscene",
            "finished in ");
        Assert.EndsWith("s of game time, 5 deaths", run.Lines[^1]);
        Assert.DoesNotContain(run.Lines, l => l.Contains("not on purpose", StringComparison.Ordinal));

        // Read from the game itself: the ending film ran to its static.
        Assert.True(FeedingHour.Engine.Rendering.ScreenEffects.For(run.World).StaticOn, run.Report());
    }

    public static TheoryData<string, string[]> LaterAreas => new()
    {
        {
            // The feeding, a death in its view, the feeding again, the sneak to the vent, the crawl and the fall onto C2.
            "Food court",
            ["checkpoint C1 in Food court", "starting at Food court", "died in Food court", "respawned at C1", "back at C1 as it saved",
                "area Vents", "checkpoint C2", "died in", "back at C2 as it saved", "area East corridor", "respawned at C3", "respawned at C4",
                "scene EndingCutscene"]
        },
        {
            // C3, caught in the ambush, the ambush shot off, the egg, caught by the mother, the egg again and the run to the doors.
            "East corridor",
            ["starting at East corridor", "checkpoint C3", "died in Atrium", "respawned at C3", "back at C3 as it saved", "area Atrium",
                "area Toy store", "checkpoint C4", "died in Toy store", "back at C4 as it saved", "area The run",
                "scene EndingCutscene"]
        },
    };

    [Theory]
    [MemberData(nameof(LaterAreas))]
    public void Started_in_a_later_area_the_plan_plays_on_from_there_dying_once_at_each_checkpoint_to_the_end(string area, string[] lines)
    {
        var run = new PilotRun(60, developer: true, startArea: area);
        run.PlayToTheEnd();

        Assert.True(run.Pilot.ExitCode == 0, run.Report());
        run.AssertInOrder(lines);
        // One death on purpose at each checkpoint on the way, and none by accident.
        var deaths = run.Lines.Count(l => l.Contains("died in", StringComparison.Ordinal));
        Assert.True(deaths == (area == "Food court" ? 4 : 2), run.Report());
        Assert.DoesNotContain(run.Lines, l => l.Contains("not on purpose", StringComparison.Ordinal));
    }

    [Fact]
    public void A_shut_way_that_opens_when_its_channel_is_raised_is_walked_through_and_the_plan_goes_on()
    {
        // A plan that waits at the police gate without talking to the officer: the handover, raised
        // from outside while the pilot waits, rolls the gate up and the plan walks on.
        var post = new AreaPlan
        {
            Name = "Police post",
            Min = PolicePostPlan.Create().Min,
            Max = PolicePostPlan.Create().Max,
            Beats = [new WayOnBeat("the gate rolls up", PolicePostPlan.BeyondTheGate, PolicePostPlan.GunReceived), new WalkBeat("through the gate", PolicePostPlan.BeyondTheGate)],
        };
        ScenePlan[] plans = [new ScenePlan { Scene = LevelScene.SceneName, EndsRun = true, Areas = [post, EastCorridorPlan.Create()] }];
        var run = new PilotRun(60, developer: true, plans, startArea: "Police post");
        Assert.True(run.W.StepUntil(() => run.Pilot.CurrentBeat is WayOnBeat, 60 * 30), run.Report());
        run.W.StepSeconds(2.0);
        Assert.IsType<WayOnBeat>(run.Pilot.CurrentBeat);
        GunReceived(run.World).Raise();
        Assert.True(run.W.StepUntil(() => run.Lines.Any(l => l.Contains("area East corridor", StringComparison.Ordinal)) || run.Pilot.Done, 60 * 30), run.Report());

        Assert.False(run.Pilot.Done, run.Report());
        Assert.DoesNotContain(run.Lines, l => l.Contains("stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void Dying_again_and_again_by_accident_in_one_area_fails_the_run_instead_of_playing_it_for_ever()
    {
        // A plan that walks into the ambush with no gun raised: caught every time.
        var corridor = EastCorridorPlan.Create();
        var atrium = new AreaPlan
        {
            Name = "Atrium",
            Min = AtriumPlan.Create().Min,
            Max = AtriumPlan.Create().Max,
            Beats = [new DieBeat("die at C3", DeathBy.Dinosaur, AtriumPlan.OnTheFloor), new WalkBeat("stroll into the hall", AtriumPlan.OnTheFloor), new PauseBeat("look around", 30)],
        };
        ScenePlan[] plans = [new ScenePlan { Scene = LevelScene.SceneName, EndsRun = true, Areas = [corridor, atrium] }];
        var run = new PilotRun(60, developer: true, plans, startArea: "East corridor");
        run.PlayToTheEnd();

        Assert.Equal(1, run.Pilot.ExitCode);
        Assert.Equal(1 + Autopilot.MaxAccidentsPerArea, run.Pilot.Deaths);

        // Each accident takes the plan back to the area C3 saved in, not just the start of the atrium.
        run.AssertInOrder("checkpoint C3", "died in Atrium at", "not on purpose", "playing East corridor again from its first beat", "area Atrium");
        Assert.Contains($"FAILED died {Autopilot.MaxAccidentsPerArea} times not on purpose in Atrium, the last while '", run.Lines[^1]);
    }

    /// <summary>The channel the officer's handover raises, found where the police post listens to it.</summary>
    private static FeedingHour.Game.Events.GameEvent GunReceived(World world)
    {
        foreach (var relay in world.FindAll<FeedingHour.Content.Scenes.Bindings.RelayEvent>())
        {
            if (relay.gameEvent?.name == PolicePostPlan.GunReceived)
            {
                return relay.gameEvent;
            }
        }

        throw new InvalidOperationException("nothing listens to the gun's handover");
    }

    [Fact]
    public void A_steady_walk_allocates_nothing_in_the_pilot()
    {
        var run = new PilotRun(60, developer: true);
        var meter = new PollMeter(run.Pilot);
        run.World.GetSystem<InputSystem>().Backend = meter;
        run.PlayToTheEnd();

        Assert.True(run.Pilot.ExitCode == 0, run.Report());
        Assert.True(meter.SteadyFrames > 60, $"only {meter.SteadyFrames} frames of the walk up the corridor");
        Assert.Equal(0, meter.SteadyBytes);
    }

    [Fact]
    public void The_same_seed_gives_the_same_run()
    {
        var first = new PilotRun(60, developer: true);
        first.PlayToTheEnd();
        var second = new PilotRun(60, developer: true);
        second.PlayToTheEnd();

        Assert.Equal(first.Lines, second.Lines);
        Assert.Equal(first.World.Time.FrameCount, second.World.Time.FrameCount);
        Assert.Equal(first.Pilot.Feet, second.Pilot.Feet);
    }

    [Fact]
    public void Without_the_developer_switch_the_death_at_C0_is_passed_by_and_said_so()
    {
        var run = new PilotRun(60, developer: false);
        Assert.True(run.W.StepUntil(() => run.Lines.Any(l => l.Contains("area Food court", StringComparison.Ordinal)) || run.Pilot.Done, 60 * 200), run.Report());

        Assert.False(run.Pilot.Done, run.Report());
        Assert.Equal(0, run.Pilot.Deaths);
        Assert.Contains(run.Lines, l => l.Contains("no death at C0: nothing hunts there and the developer death key needs --dev", StringComparison.Ordinal));
    }

    [Fact]
    public void A_walk_with_no_way_through_is_stuck_after_a_minute_and_says_where_and_why()
    {
        // Straight for the corridor with the door still locked: the walkable mesh has no way there.
        var run = new PilotRun(60, developer: true, OfficeOnly(new WalkBeat("to the corridor", new Vector3(DoorX, 0f, 10f))));
        run.PlayToTheEnd();

        Assert.True(run.Pilot.ExitCode == 1, run.Report());
        var last = run.Lines[^1];
        Assert.Contains("FAILED stuck for 60 s in Security office at (", last);
        Assert.Contains("'to the corridor': walking to (1.80, 0.00, 10.00)", last);
        Assert.Contains("no way there on the walkable mesh", last);

        // The minute is counted from the last thing that moved on (Dorran's call), not from the start.
        Assert.True(run.Pilot.ElapsedTime >= Autopilot.StuckSeconds + 10, $"gave up after {run.Pilot.ElapsedTime:0.0} s");
    }

    [Fact]
    public void A_respawn_that_leaves_the_player_elsewhere_fails_the_run()
    {
        var run = new PilotRun(60, developer: true);
        var game = () => GameManager.For(run.World)!;
        Assert.True(run.W.StepUntil(() => game().HasBeenKilled, 60 * 90), run.Report());
        Assert.True(run.W.StepUntil(() => !game().HasBeenKilled, 60 * 10), run.Report());

        // Under the static, before the controls come back, something puts the player in the wrong place.
        var player = game().Player!;
        var controller = player.GetComponent<CharacterController>()!;
        controller.Enabled = false;
        player.Transform.Position = new Vector3(-1f, 0f, 2f);
        controller.Enabled = true;
        run.PlayToTheEnd();

        Assert.Equal(1, run.Pilot.ExitCode);
        Assert.Contains("FAILED the respawn at C0 did not put the level back: the player stands", run.Lines[^1]);
        Assert.Contains("m from where C0 saved", run.Lines[^1]);
    }

    [Fact]
    public void A_death_by_a_dinosaur_walks_into_its_way_waits_there_and_checks_the_respawn()
    {
        // No dinosaur hunts in the office yet; the test catches the player the way an execution ends,
        // once the pilot has stood at its point for a second.
        var stand = new Vector3(-1f, 0f, 1.5f);
        var run = new PilotRun(60, developer: false, OfficeOnly(
            new DialogueBeat("Dorran calls"),
            new DieBeat("caught in the office", DeathBy.Dinosaur, stand),
            new WalkBeat("on to the cabinet", new Vector3(1.3f, 0f, -0.6f))));
        var game = () => GameManager.For(run.World)!;
        var near = () => Vector2.Distance(new Vector2(run.Pilot.Feet.X, run.Pilot.Feet.Z), new Vector2(stand.X, stand.Z)) < 0.3f;
        Assert.True(run.W.StepUntil(near, 60 * 60), run.Report());
        run.W.StepSeconds(1.0);
        Assert.False(game().HasBeenKilled);
        game().Die();
        run.PlayToTheEnd();

        Assert.True(run.Pilot.ExitCode == 0, run.Report());
        Assert.Equal(1, run.Pilot.Deaths);
        run.AssertInOrder("checkpoint C0", "died in Security office at (-0.", "respawned at C0", "back at C0 as it saved", "finished in ");
        Assert.DoesNotContain(run.Lines, l => l.Contains("not on purpose", StringComparison.Ordinal));
    }

    [Fact]
    public void The_film_is_watched_to_its_end_and_the_level_played_after_it()
    {
        var run = new PilotRun(60, developer: true, scene: FeedingHour.Game.DialogueAndCutscenes.OpeningCutsceneController.SceneName);
        run.PlayToTheEnd();

        Assert.True(run.Pilot.ExitCode == 0, run.Report());
        run.AssertInOrder("scene OpeningCutscene", "scene Level", "checkpoint C0", "scene EndingCutscene", "finished in ");
    }

    [Fact]
    public void A_screen_that_waits_for_a_key_gets_it_and_coming_back_to_it_ends_the_run()
    {
        // A title screen of its own that starts the next scene on Enter, as a menu's Start does.
        var w = new TestWorld();
        w.World.Scenes.Register(TitleScene, (scene, _) => scene.CreateRoot("Title").AddComponent<StartOnEnter>());
        w.World.Scenes.Register(NextScene, (scene, _) => scene.CreateRoot("Next").AddComponent<BackToTitle>());
        var lines = new List<string>();
        ScenePlan[] plans =
        [
            new ScenePlan
            {
                Scene = TitleScene,
                EndsRunWhenSeenAgain = true,
                Areas = [new AreaPlan { Name = "Title", Beats = [new KeyBeat("the next scene loads", Key.Enter, p => p.World.Scenes.ActiveScene.Name != TitleScene)] }],
            },
            new ScenePlan { Scene = NextScene, IsFilm = true, Areas = [] },
        ];
        var pilot = new Autopilot(w.World, plans, lines.Add);
        w.World.GetSystem<InputSystem>().Backend = pilot;
        w.World.Scenes.LoadScene(TitleScene);
        w.StepUntil(() => pilot.Done, 600);

        // Back on the title screen, as the ending film returns to the menu, the run is over.
        Assert.True(pilot.ExitCode == 0, string.Join('\n', lines));
        Assert.Equal(4, lines.Count);
        Assert.StartsWith("autoplay: scene Title [", lines[0]);
        Assert.StartsWith("autoplay: scene Next [", lines[1]);
        Assert.StartsWith("autoplay: scene Title [", lines[2]);
        Assert.Matches(@"^autoplay: finished in 2\.\d s of game time, 0 deaths$", lines[3]);
    }

    private const string TitleScene = "Title";
    private const string NextScene = "Next";

    /// <summary>Loads the next scene the first time Enter goes down.</summary>
    private sealed class StartOnEnter : Component
    {
        protected override void OnUpdate()
        {
            if (World.GetSystem<InputSystem>().GetKeyDown(Key.Enter))
            {
                World.Scenes.LoadScene(NextScene);
            }
        }
    }

    /// <summary>Goes back to the title screen two seconds in, as a film returns to the menu.</summary>
    private sealed class BackToTitle : Component
    {
        private double started = double.NaN;

        protected override void OnUpdate()
        {
            started = double.IsNaN(started) ? Time.Time : started;
            if (Time.Time - started >= 2.0)
            {
                World.Scenes.LoadScene(TitleScene);
                Enabled = false;
            }
        }
    }

    /// <summary>A level plan of the office alone, with the beats given; its end ends the run.</summary>
    private static ScenePlan[] OfficeOnly(params Beat[] beats)
    {
        var office = OfficePlan.Create();
        var area = new AreaPlan { Name = office.Name, Min = office.Min, Max = office.Max, Beats = beats };
        return [new ScenePlan { Scene = LevelScene.SceneName, EndsRun = true, Areas = [area] }];
    }

    /// <summary>Counts what the pilot's frames allocate while it walks up the corridor, after the walk's first frame.</summary>
    private sealed class PollMeter(Autopilot pilot) : IInputBackend
    {
        private Beat? previous;

        public long SteadyBytes { get; private set; }

        public int SteadyFrames { get; private set; }

        public Vector2 MouseDelta => pilot.MouseDelta;

        public Vector2 PointerPosition => pilot.PointerPosition;

        public Vector2 WindowSize => pilot.WindowSize;

        public int TouchCount => 0;

        public void Poll(int frame, double realTime)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            pilot.Poll(frame, realTime);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var beat = pilot.CurrentBeat;
            if (beat != null && beat == previous && beat.Description == "up the corridor to the shutter")
            {
                SteadyBytes += bytes;
                SteadyFrames++;
            }

            previous = beat;
        }

        public bool IsKeyHeld(Key key) => pilot.IsKeyHeld(key);

        public int KeyPressCount(Key key) => pilot.KeyPressCount(key);

        public bool IsMouseButtonHeld(MouseButton button) => pilot.IsMouseButtonHeld(button);

        public TouchPoint GetTouch(int index) => pilot.GetTouch(index);

        public float GetAxis(InputAxis axis) => pilot.GetAxis(axis);
    }

    /// <summary>The test world's own seed.</summary>
    private const ulong DefaultSeed = 1234;

    /// <summary>A world with the content, the pilot as its only input, and the first scene loading.</summary>
    private sealed class PilotRun
    {
        public PilotRun(int fps, bool developer, IReadOnlyList<ScenePlan>? plans = null, string scene = LevelScene.SceneName, string? startArea = null, ulong seed = DefaultSeed)
        {
            W = new TestWorld(1f / fps, seed);
            FeedingHourContent.Register(World, new ContentOptions { DeveloperMode = developer, StartArea = startArea });
            Pilot = new Autopilot(World, plans ?? AutoplayPlans.Create(), Lines.Add);
            World.GetSystem<InputSystem>().Backend = Pilot;
            World.Scenes.LoadScene(scene);
        }

        public TestWorld W { get; }

        public World World => W.World;

        public Autopilot Pilot { get; }

        public List<string> Lines { get; } = [];

        public void PlayToTheEnd() => W.StepUntil(() => Pilot.Done, (int)(400 / W.FrameTime));

        public string Report() => string.Join('\n', Lines);

        public SceneObject Find(string name)
        {
            foreach (var root in World.Scenes.ActiveScene.Roots)
            {
                var found = root.Name == name ? root : root.Transform.FindDeep(name)?.SceneObject;
                if (found != null)
                {
                    return found;
                }
            }

            throw new InvalidOperationException($"no object named {name}");
        }

        /// <summary>Each text appears in a line of its own, later than the one before.</summary>
        public void AssertInOrder(params string[] texts)
        {
            var at = 0;
            foreach (var text in texts)
            {
                while (at < Lines.Count && !Lines[at].Contains(text, StringComparison.Ordinal))
                {
                    at++;
                }

                Assert.True(at < Lines.Count, $"no line with '{text}' in order:\n{Report()}");
                at++;
            }
        }
    }
}
