using FeedingHour.Content.Scenes.Level;
using FeedingHour.Engine.Input;
using FeedingHour.Game.DialogueAndCutscenes;

namespace FeedingHour.Content.Autoplay;

/// <summary>
/// Every scene's plan, in play order. A scene's plan is its areas in the order a player meets
/// them; each area's beats live in a file of its own beside this one. A new area adds its file
/// (a <c>Create()</c> returning an <see cref="AreaPlan"/>) and one line in <see cref="Level"/>; a
/// new scene (the disclaimer, the menu, the ending film) adds its <see cref="ScenePlan"/> to
/// <see cref="Create"/>.
/// </summary>
internal static class AutoplayPlans
{
    /// <summary>Fresh plans for one run (beats keep state).</summary>
    public static IReadOnlyList<ScenePlan> Create() =>
    [
        MenuPlans.Disclaimer(),
        MenuPlans.Menu(),
        OpeningFilmPlan.Create(),
        Level(),
        EndingFilmPlan.Create(),
    ];

    /// <summary>The mall, area by area.</summary>
    public static ScenePlan Level() => new()
    {
        Scene = LevelScene.SceneName,

        // The ending film follows and hands back to the menu, which ends the run. A run started in
        // a later area plays on from there the same way.
        Areas =
        [
            OfficePlan.Create(),
            CorridorPlan.Create(),
            FoodCourtPlan.Create(),
            VentsPlan.Create(),
            PolicePostPlan.Create(),
            EastCorridorPlan.Create(),
            AtriumPlan.Create(),
            ToyStorePlan.Create(),
            TheRunPlan.Create(),
        ],
    };
}

/// <summary>The opening film plays by itself; the pilot watches it and waits for the level.</summary>
internal static class OpeningFilmPlan
{
    public static ScenePlan Create() => new()
    {
        Scene = OpeningCutsceneController.SceneName,
        IsFilm = true,
        Areas =
        [
            new AreaPlan
            {
                Name = "The opening film",
                Beats =
                [
                    new PauseBeat("the party room", 6),
                    new PauseBeat("the blood on the walls", 14),
                    new PauseBeat("the dark doorway", 14),
                    new WaitBeat("the film hands over to the level", p => p.World.Scenes.ActiveScene.Name == LevelScene.SceneName),
                ],
            },
        ],
    };
}

/// <summary>The ending film plays by itself; the pilot watches it until the static comes up to take the tape back to the menu.</summary>
internal static class EndingFilmPlan
{
    public static ScenePlan Create() => new()
    {
        Scene = Scenes.EndingCutscene.EndingCutsceneScene.SceneName,
        IsFilm = true,

        // The tape running out is the end of the game, however the run began.
        EndsRun = true,
        Areas =
        [
            new AreaPlan
            {
                Name = "The ending film",
                Beats =
                [
                    new PauseBeat("the egg on the table", 8),
                    new PauseBeat("the doors", 5),
                    new WaitBeat("the tape runs out under the static, back to the menu", p => FeedingHour.Engine.Rendering.ScreenEffects.For(p.World).StaticOn),
                ],
            },
        ],
    };
}

/// <summary>
/// The first screens: the disclaimer plays by itself and hands over to the menu; on the menu, Start
/// is the selected button, so Enter starts the game. Coming back to the menu (the ending film
/// returns there) ends the run.
/// </summary>
internal static class MenuPlans
{
    /// <summary>The first scene's name; the disclaimer's own builder holds it once that scene is in.</summary>
    public const string DisclaimerSceneName = Scenes.Disclaimer.DisclaimerScene.SceneName;

    /// <summary>Enter again only after this long: the first press starts the tape's loading screen.</summary>
    private const double StartRetrySeconds = 6;

    public static ScenePlan Disclaimer() => new()
    {
        Scene = DisclaimerSceneName,
        IsFilm = true,
        // The warning is up from 1.5 s until the static at 1.8 s: its picture is taken in between.
        Areas = [new AreaPlan { Name = "The disclaimer", Beats = [new PauseBeat("the warning", 1.65)] }],
    };

    public static ScenePlan Menu() => new()
    {
        Scene = ActualEndingCutscene.MenuSceneName,
        EndsRunWhenSeenAgain = true,
        Areas =
        [
            new AreaPlan
            {
                Name = "The main menu",
                Beats =
                [
                    new PauseBeat("the menu", 1.5),
                    new KeyBeat("Start: the game begins", Key.Enter, p => p.World.Scenes.ActiveScene.Name != ActualEndingCutscene.MenuSceneName, StartRetrySeconds),
                ],
            },
        ],
    };
}
