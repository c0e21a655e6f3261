using System.Numerics;
using FeedingHour.Content.Scenes.Level.Areas;
using static FeedingHour.Content.Scenes.Level.Areas.Vents;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Autoplay;

/// <summary>
/// The vents: crouched through the mouth, up the ramp and along the run to where the sheet is torn,
/// and on onto the last sheet, which gives way. The fall is a film: it takes the controls as the
/// player steps in, and gives them back 12.8 s later on the police post's floor; the crawl ends when
/// the body is down there, and the last beats wait for the controls and stand up.
/// </summary>
internal static class VentsPlan
{
    /// <summary>On the last sheet, in the middle of the fall's volume.</summary>
    public static readonly Vector3 FallPoint = FallCentre;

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
                new Vector3(HoleStart - 0.4f, UpperDuct, DuctZ)),
            new CrawlBeat("onto the last sheet, which gives way: the fall's film holds the controls to the post's floor", FallPoint),
            new WaitBeat("the fall's end: on the police post floor with the controls back", p => p.Player is { Enabled: true } && p.Feet.Y < UpperDuct - 2f && p.InControl),
            new CrouchBeat("stand up after the fall", down: false),
        ],
    };
}
