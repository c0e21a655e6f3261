using System.Numerics;
using FeedingHour.Content.Scenes.Level.Areas;
using static FeedingHour.Content.Scenes.Level.Areas.Vents;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Autoplay;

/// <summary>
/// The vents: crouched through the mouth, up the ramp and along the run to where the sheet has torn
/// away, and down through it onto the police post's landing. The fall's film, once it is in, holds
/// the controls until it ends; the last beat waits for that end either way.
/// </summary>
internal static class VentsPlan
{
    /// <summary>Past the duct's torn edge, over the hole.</summary>
    public static readonly Vector3 FallPoint = new((HoleStart + RunEnd) / 2f, UpperDuct, DuctZ);

    public static AreaPlan Create() => new()
    {
        Name = "Vents",
        Min = new Vector3(EntryStart - 0.2f, GroundFloor, DuctZ - DuctWidth),
        // Up to the police post's wall: the run over it ends in the fall onto its floor, which is the post's.
        Max = new Vector3(PolicePost.Min.X, UpperDuct + DuctHeight, DuctZ + DuctWidth),
        Beats =
        [
            new CrouchBeat("crouch at the vent's mouth", down: true),
            new CrawlBeat(
                "crawl up the duct to the torn sheet",
                new Vector3(EntryStart + 0.4f, GroundFloor, DuctZ),
                RampPoint(0f),
                RampPoint(1f),
                new Vector3(HoleStart - 0.4f, UpperDuct, DuctZ),
                FallPoint),
            new WaitBeat("the fall's end: on the police post floor with the controls back", p => p.Feet.Y < UpperFloor - 2f && p.InControl),
            new CrouchBeat("stand up after the fall", down: false),
        ],
    };
}
