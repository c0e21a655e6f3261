using System.Numerics;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Content.Scenes.Level.Areas;
using FeedingHour.Content.Text;
using FeedingHour.Engine.Input;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Interaction;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Autoplay;

/// <summary>The east corridor: north from the police post gate to C3, just before the atrium.</summary>
internal static class EastCorridorPlan
{
    public static AreaPlan Create() => new()
    {
        Name = "East corridor",
        Min = new Vector3(EastCorridor.Min.X, GroundFloor, EastCorridor.Min.Y),
        Max = new Vector3(EastCorridor.Max.X, EastCorridor.Height, EastCorridor.Max.Y),
        Beats =
        [
            new WalkBeat("up the east corridor to C3", EastCorridor.CheckpointC3),
            new WaitBeat("C3 saves before the atrium", p => p.LastCheckpoint?.Name == "C3"),
        ],
    };
}

/// <summary>
/// The atrium's ambush: caught once on purpose (C3 puts it back as not having come), then met with
/// the gun: aimed and fired at until it runs, and Dorran breathes out on the radio. Then up the
/// escalator to the gallery and the toy store's door.
/// </summary>
internal static class AtriumPlan
{
    /// <summary>Out on the hall's floor, where the ambush comes at the player from the east.</summary>
    public static readonly Vector3 OnTheFloor = new(Atrium.CorridorX, GroundFloor, Atrium.Min.Y + 6f);

    /// <summary>The corridor's end, a step short of the hall.</summary>
    public static readonly Vector3 Threshold = new(Atrium.CorridorX, GroundFloor, Atrium.Min.Y - 0.5f);

    /// <summary>The far corner of the hall, by the shutters, where the ambush comes out: chest high.</summary>
    public static readonly Vector3 AmbushFrom = Atrium.AmbushSpawn + new Vector3(0f, 1.4f, 0f);

    public static AreaPlan Create() => new()
    {
        Name = "Atrium",

        // The strip before the main doors is the run's own.
        Min = new Vector3(Atrium.GalleryEdge, GroundFloor, Atrium.Min.Y),
        Max = new Vector3(Atrium.Max.X, Atrium.Height, TheRunPlan.StripStart),
        Beats =
        [
            new DieBeat("die at C3 in the ambush", DeathBy.Dinosaur, OnTheFloor),
            new WalkBeat("to the atrium's threshold, ready this time", Threshold),
            new AimBeat("raise the gun"),
            new LookBeat("face the corner it comes from", AmbushFrom),

            // The gun swings after the view and settles on its line a moment later.
            new PauseBeat("the barrel settles", 0.5),
            new StepBeat("a step into the hall, and it comes", InputAction.MoveForward, p => Ambusher(p) is not null),
            new ShootBeat("aim and fire at the dinosaur until it runs", p => Ambusher(p)?.Transform, p => Ambusher(p) is null or { isRunningAway: true }),
            new DialogueBeat("Dorran, when it runs", MallText.AmbushOver[0].Text),
            new WalkBeat("to the foot of the escalator", Atrium.EscalatorBottom + new Vector3(1f, 0f, 0f)),
            new WalkBeat("up the escalator to the gallery", Atrium.EscalatorTop + new Vector3(-1f, 0f, 0f)),
        ],
    };

    private static Dinosaur? Ambusher(Autopilot p) => p.World.FindFirst<InstantDinoSpawner>()?.currentDinosaur is { Exists: true } d ? d : null;
}

/// <summary>
/// The toy store: C4 at its door, the egg from the nest, caught once by the mother (C4 puts the egg
/// back), then the egg again and the run.
/// </summary>
internal static class ToyStorePlan
{
    public static readonly Vector3 C4 = new(Atrium.Min.X + 1.6f, UpperFloor, Atrium.ToyStoreDoorZ);

    public static readonly Vector3 ByTheNest = ToyStore.Nest + new Vector3(1f, 0f, 0f);

    public static AreaPlan Create() => new()
    {
        Name = "Toy store",
        Min = new Vector3(ToyStore.Min.X, UpperFloor, ToyStore.Min.Y),
        Max = new Vector3(Atrium.GalleryEdge, UpperFloor + ToyStore.Height, ToyStore.Max.Y),
        Beats =
        [
            new WalkBeat("to the toy store's door", C4),
            new WaitBeat("C4 saves at the door", p => p.LastCheckpoint?.Name == "C4"),
            new WalkBeat("to the nest (first)", ByTheNest, within: 0.7f),
            new UseBeat("take the egg (first)", ToyStore.EggPosition, MallText.EggPrompt),
            new DieBeat("die at C4 to the mother", DeathBy.Dinosaur, ByTheNest),
            new WaitBeat("the egg is back in its nest", p => p.World.FindFirst<I_DinoEgg>() is { Exists: true }),
            new WalkBeat("to the nest (again)", ByTheNest, within: 0.7f),
            new UseBeat("take the egg (again)", ToyStore.EggPosition, MallText.EggPrompt),
            new WalkBeat("run out of the store", C4, within: 0.6f, sprint: true),
            new WalkBeat("run to the top of the escalator", Atrium.EscalatorTop + new Vector3(-0.5f, 0f, 0f), within: 0.6f, sprint: true),
            new WalkBeat("run down the escalator", Atrium.EscalatorBottom + new Vector3(1f, 0f, 0f), within: 0.6f, sprint: true),
        ],
    };
}

/// <summary>The run's last stretch: across the hall to the main doors, which the ending opens.</summary>
internal static class TheRunPlan
{
    /// <summary>Where the strip before the doors begins.</summary>
    public static readonly float StripStart = Atrium.Max.Y - 3f;

    public static AreaPlan Create() => new()
    {
        Name = "The run",
        Min = new Vector3(Atrium.EntranceX - 6f, GroundFloor, StripStart),
        Max = new Vector3(Atrium.EntranceX + 6f, Atrium.Height, Atrium.Max.Y),
        Beats =
        [
            new WalkBeat("run for the main entrance", new Vector3(Atrium.EntranceX, GroundFloor, Atrium.Max.Y - 1.5f), within: 0.6f, until: p => p.Player is { Enabled: false }, sprint: true),
            // The mother at the glass takes the controls; the pilot reads the final words as they come.
            new WaitBeat("the ending: the tape goes on to its last film", p => p.World.Scenes.ActiveScene.Name == Scenes.EndingCutscene.EndingCutsceneScene.SceneName),
        ],
    };
}
