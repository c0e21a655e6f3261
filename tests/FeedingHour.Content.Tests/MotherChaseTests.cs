using System.Numerics;
using FeedingHour.Content.Autoplay;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Content.Scenes.Level.Areas;
using FeedingHour.Content.Text;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Storage;
using FeedingHour.Engine.Testing;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.GameFlow;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Tests;

/// <summary>
/// The egg and the run for the doors on the real level, played through the input alone: a player
/// who runs as soon as the mother is heard makes the doors; one who stands about is caught.
/// </summary>
public sealed class MotherChaseTests
{
    /// <summary>
    /// A first-time player takes a moment to hear the blows on the door and turn to run: half a
    /// second, a whole one, or one and a half. From the egg she was placed with the player's hand
    /// still on it, 6.8 m away, and caught them within a second and a half whatever they did.
    /// </summary>
    [Theory]
    [InlineData(30, 0.5)]
    [InlineData(60, 0.5)]
    [InlineData(144, 0.5)]
    [InlineData(60, 1.0)]
    [InlineData(144, 1.5)]
    public void A_player_who_runs_at_once_from_the_egg_reaches_the_main_doors(int fps, double reaction)
    {
        var run = new ChaseRun(fps, reaction);
        run.Play();

        Assert.True(run.AtTheDoors, run.Report());
        Assert.Equal(0, run.Pilot.Deaths);
    }

    [Theory]
    [InlineData(30, 2.5)]
    [InlineData(60, 2.5)]
    [InlineData(144, 2.5)]
    [InlineData(60, 5.0)]
    public void A_player_who_stands_by_the_nest_with_the_egg_is_caught(int fps, double dawdle)
    {
        var run = new ChaseRun(fps, dawdle);
        run.Play();

        Assert.True(run.CaughtInTheStore, run.Report());
    }

    /// <summary>Into the store along the middle of its door and along either jamb: C4 saves whichever way.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1.5f)]
    [InlineData(1.5f)]
    public void Walking_into_the_toy_store_anywhere_across_its_door_saves_c4(float along)
    {
        var level = new LoadedLevel(startArea: "Atrium");
        level.W.StepSeconds(0.5);
        var player = level.World.FindFirst<FeedingHour.Game.Player.PlayerMovement>()!;
        player.Transform.Position = new Vector3(Atrium.Min.X + 3.5f, UpperFloor, Atrium.ToyStoreDoorZ + along);
        player.Transform.Rotation = FeedingHour.Engine.Core.GameMath.Euler(0f, -90f, 0f);
        level.W.Step();
        level.Input.SetKey(Key.W, true);
        level.W.StepSeconds(2.5);
        level.Input.SetKey(Key.W, false);
        level.W.Step();

        Assert.True(player.Transform.Position.X < Atrium.Min.X, $"the walk did not reach the store (at {player.Transform.Position})");
        Assert.Equal("C4", CheckpointManager.For(level.World)!.currentCheckpoint?.SceneObject.Name);
    }

    /// <summary>Story mode is the easier hunt at the end too: a player who stands by the nest for as long as gets one caught otherwise still gets out.</summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void In_story_mode_a_player_who_lingers_by_the_nest_still_reaches_the_main_doors(int fps)
    {
        var run = new ChaseRun(fps, 2.5, storyMode: true);
        run.Play();

        Assert.True(run.AtTheDoors, $"caught {GameManager.For(run.W.World)?.HasBeenKilled} at {run.Pilot.Feet}, {run.W.World.Time.Time:0.0} s in\n" + run.Report());
        Assert.Equal(0, run.Pilot.Deaths);
    }

    [Fact]
    public void A_reload_before_she_is_through_the_door_calls_her_off()
    {
        var level = new LoadedLevel(developer: true, startArea: "Toy store");
        level.W.StepSeconds(0.5);
        var warning = level.World.FindFirst<MotherAtTheDoor>()!;
        var arrow = level.Find("Arrow to the escalator").GetComponent<FeedingHour.Engine.Rendering.MeshRenderer>()!;
        Assert.False(arrow.Enabled);

        // The egg taken, the way down is marked; the reload takes the mark down with her.
        warning.gameEvent!.Raise();
        level.W.StepSeconds(ToyStore.MotherBreakInSeconds / 2f);
        Assert.Null(level.World.FindFirst<ChaseDinosaur>());
        Assert.True(arrow.Enabled, "nothing marks the way down from the gallery");
        warning.resetEvent!.Raise();
        level.W.StepSeconds(ToyStore.MotherBreakInSeconds * 2f);
        Assert.Null(level.World.FindFirst<ChaseDinosaur>());
        Assert.False(arrow.Enabled);

        // Taken again, the egg brings her in after the warning as before.
        warning.gameEvent.Raise();
        level.W.StepSeconds(ToyStore.MotherBreakInSeconds + 0.2f);
        Assert.NotNull(level.World.FindFirst<ChaseDinosaur>());
    }

    /// <summary>The toy store from C4: the egg, a pause of the given length, then the sprint to the doors.</summary>
    private sealed class ChaseRun
    {
        public ChaseRun(int fps, double pause, bool storyMode = false)
        {
            W = new TestWorld(1f / fps, seed: 16);
            if (storyMode)
            {
                W.World.SetService(new StoredSettings(Path.Combine(Path.GetTempPath(), $"fh-chase-{Guid.NewGuid():N}.json"), new FeedingHour.Engine.Core.Log()));
                MenuScript.SetStoryModeIn(W.World, value: true);
            }

            FeedingHourContent.Register(W.World, new ContentOptions { DeveloperMode = false, StartArea = "Toy store" });
            var store = ToyStorePlan.Create();
            var area = new AreaPlan
            {
                Name = store.Name,
                Min = store.Min,
                Max = store.Max,
                Beats =
                [
                    new WalkBeat("to the door", ToyStorePlan.C4),
                    new WaitBeat("C4 saves", p => p.LastCheckpoint?.Name == "C4"),
                    new WalkBeat("to the nest", ToyStorePlan.ByTheNest, within: 0.7f),
                    new UseBeat("take the egg", ToyStore.EggPosition, MallText.EggPrompt),
                    new PauseBeat("the crash from the stockroom", pause),
                    new WalkBeat("run out of the store", ToyStorePlan.C4, within: 0.6f, sprint: true),
                    new WalkBeat("run to the top of the escalator", Atrium.EscalatorTop + new System.Numerics.Vector3(-0.5f, 0f, 0f), within: 0.6f, sprint: true),
                    new WalkBeat("run down the escalator", Atrium.EscalatorBottom + new System.Numerics.Vector3(1f, 0f, 0f), within: 0.6f, sprint: true),
                ],
            };
            ScenePlan[] plans =
            [
                new ScenePlan { Scene = LevelScene.SceneName, Areas = [area, TheRunPlan.Create()] },
                new ScenePlan { Scene = Scenes.EndingCutscene.EndingCutsceneScene.SceneName, IsFilm = true, EndsRun = true, Areas = [] },
            ];
            Pilot = new Autopilot(W.World, plans, Lines.Add);
            W.World.Scenes.LoadScene(LevelScene.SceneName);

            // In play the walkable mesh is baked long before the toy store; started here, the bake
            // runs on a worker thread while frames go on, and a mother with nothing to walk on
            // catches nobody. So the pilot takes the controls once it is there (waited for in real time).
            W.Step();
            Assert.NotNull(W.World.FindFirst<LevelNavigation>());
            Assert.True(WalkableMesh.Wait(W, seconds: 60), "the walkable mesh was not baked within a minute");

            W.World.GetSystem<InputSystem>().Backend = Pilot;
        }

        public TestWorld W { get; }

        public Autopilot Pilot { get; }

        public List<string> Lines { get; } = [];

        public bool CaughtInTheStore { get; private set; }

        /// <summary>The ending has the controls: the player stood at the doors.</summary>
        public bool AtTheDoors { get; private set; }

        /// <summary>To the end of the run, or to the first catch.</summary>
        public void Play() => W.StepUntil(
            () =>
            {
                var game = GameManager.For(W.World);
                var feet = Pilot.Feet;
                CaughtInTheStore |= game is { HasBeenKilled: true } && feet.Y > UpperFloor - 0.5f;
                AtTheDoors |= W.World.Scenes.ActiveScene.Name == Scenes.EndingCutscene.EndingCutsceneScene.SceneName;
                return AtTheDoors || Pilot.Done || (game?.HasBeenKilled ?? false);
            },
            (int)(200 / W.FrameTime));

        public string Report() => string.Join('\n', Lines);
    }
}
