using FeedingHour.Content.Scenes.Level;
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
        // The disclaimer and the menu go first here once they exist; the run then starts at the
        // disclaimer and plays through the menu's Start into the opening film.
        OpeningFilmPlan.Create(),
        Level(),
    ];

    /// <summary>The mall, area by area.</summary>
    public static ScenePlan Level() => new()
    {
        Scene = LevelScene.SceneName,

        // The last area built so far ends the run; the ending film's plan takes this over.
        EndsRun = true,
        Areas =
        [
            OfficePlan.Create(),
            CorridorPlan.Create(),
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
