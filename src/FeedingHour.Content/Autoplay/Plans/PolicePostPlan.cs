using System.Numerics;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Content.Text;
using static FeedingHour.Content.Scenes.Level.Areas.PolicePost;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Autoplay;

/// <summary>
/// The police post: C2 on the landing, a death there (nothing hunts here, so by the developer key),
/// and the gate north, which the officer opens when he hands over the gun.
/// </summary>
internal static class PolicePostPlan
{
    /// <summary>The channel the officer's handover raises; it opens the gate (and the corridor's shutter).</summary>
    public static readonly string GunReceived = new LevelChannels().GunReceived.name;

    /// <summary>Through the gate, in the east corridor.</summary>
    public static readonly Vector3 BeyondTheGate = new(GateX, GroundFloor, Max.Y + 1.5f);

    public static AreaPlan Create() => new()
    {
        Name = "Police post",
        Min = new Vector3(Min.X, GroundFloor, Min.Y),
        Max = new Vector3(Max.X, Height, Max.Y),
        Beats =
        [
            new WaitBeat("C2 saves on the landing", p => p.LastCheckpoint?.Name == "C2"),
            new DieBeat("die at C2", DeathBy.DeveloperKey),
            new WalkBeat("up to the officer's window", new Vector3(Max.X - 0.6f, GroundFloor, WindowZ), untilDialogue: true),
            new DialogueBeat("the officer talks and hands the shotgun through", SetPieceText.OfficerTalk[0].Text),
            new WayOnBeat("the officer hands over the gun and the gate rolls up", BeyondTheGate, GunReceived),
            new WalkBeat("through the gate into the east corridor", BeyondTheGate),
        ],
    };
}
