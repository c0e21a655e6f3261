/*
 * Scripts an automated run through the service corridor as a list of beats, with its targets
 * worked out from the level's layout constants, so the route follows the door, the stinger and the
 * shutter when they move.
 */
using System.Numerics;
using FeedingHour.Content.Scenes.Level.Areas;
using FeedingHour.Content.Text;
using static FeedingHour.Content.Scenes.Level.Areas.SecurityOffice;
using static FeedingHour.Content.Scenes.Level.Areas.ServiceCorridor;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Autoplay;

/// <summary>The service corridor: in past the stinger, up under the failing light to the jammed shutter, and under it on hands and knees.</summary>
internal static class CorridorPlan
{
    /// <summary>
    /// The beats depend on their order: the crouch must come before the crawl, and the standing up
    /// only once the crawl has ended 1.5 beyond ShutterZ. ShutterPromptTrigger has its Y zeroed to
    /// make it a point on the floor.
    /// </summary>
    public static AreaPlan Create() => new()
    {
        Name = "Service corridor",
        Min = new Vector3(CorridorWest, 0f, CorridorStart),
        Max = new Vector3(CorridorEast, CorridorHeight, CorridorEnd),
        Beats =
        [
            new WalkBeat("through the door into the corridor", new Vector3(DoorX, 0f, StingerTrigger.Z + 1.3f)),
            new WaitBeat("the corridor's stinger plays", p => p.Game?.stingerAudio is { IsPlaying: true }),
            new WalkBeat("up the corridor to the shutter", ShutterPromptTrigger with { Y = 0f }, untilDialogue: true),
            new DialogueBeat("the shutter is jammed", OfficeText.ShutterJammed[0].Text),
            new CrouchBeat("get down at the shutter", down: true),
            new CrawlBeat("crawl under the shutter", new Vector3(DoorX, 0f, ShutterZ + 1.5f)),
            new CrouchBeat("stand up beyond it", down: false),
        ],
    };
}
