/*
 * Plays the opening cutscene in a test world by stepping game time, and samples its state at 14,
 * 16, 24, 28 and 41 seconds. The steps add up, so changing one moves every later check.
 */
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Content.Tests;

public sealed class OpeningFilmTests
{
    [Fact]
    public void The_opening_film_plays_its_cues_in_order_and_hands_over_to_the_level_at_its_end()
    {
        var w = new TestWorld();
        w.World.GetSystem<InputSystem>().Backend = new ScriptedInputBackend();
        FeedingHourContent.Register(w.World);
        w.World.Scenes.LoadScene(OpeningCutsceneController.SceneName);
        var controller = w.World.FindFirst<OpeningCutsceneController>()!;
        var walls = controller.walls!;
        // Taken before time advances, as the reference for the unchanged walls; the checks compare
        // object identity, not colour.
        var plain = walls.SharedMaterial;
        var light = controller.directionalLights[0];
        var warm = light.Color;

        w.StepSeconds(14.0);
        Assert.Same(plain, walls.SharedMaterial);
        // The level's load must have started by now yet stay unfinished while the film runs.
        Assert.NotNull(controller.levelLoadOp);
        Assert.False(controller.levelLoadOp!.IsDone);

        w.StepSeconds(2.0);
        Assert.Same(controller.wallsBloody, walls.SharedMaterial);
        w.StepSeconds(8.0);
        Assert.Same(controller.wallsBloody2, walls.SharedMaterial);
        Assert.Same(controller.balloons02Bloody, controller.balloons02!.SharedMaterial);
        w.StepSeconds(4.0);
        Assert.Same(controller.wallsBloody3, walls.SharedMaterial);
        // Red must exceed twice green: with R at 0.8, G must be under 0.4.
        Assert.True(light.Color.R > light.Color.G * 2f, $"the lights are turning red: {light.Color} from {warm}");

        w.StepSeconds(13.0);
        var level = w.World.Scenes.GetSceneByName("Level");
        Assert.NotNull(level);
        Assert.Same(level, w.World.Scenes.ActiveScene);
        // The film's scene must be gone, not merely inactive.
        Assert.Null(w.World.Scenes.GetSceneByName(OpeningCutsceneController.SceneName));
        Assert.NotNull(GameManager.For(w.World));
        Assert.DoesNotContain(w.Capture.Messages, m => m.StartsWith("timeline", StringComparison.Ordinal));
    }
}
