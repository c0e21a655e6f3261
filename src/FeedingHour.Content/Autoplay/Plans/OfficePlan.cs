using System.Numerics;
using FeedingHour.Content.Text;
using static FeedingHour.Content.Scenes.Level.Areas.SecurityOffice;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Autoplay;

/// <summary>
/// The security office: Dorran's call, the note and the coffee on the console, the keycard in the
/// cabinet, a death at C0 (nothing hunts here yet, so by the developer key), and the door.
/// </summary>
internal static class OfficePlan
{
    /// <summary>Where the door's reader and handle are, to look at.</summary>
    public static readonly Vector3 DoorFace = new(DoorX, 1.2f, OfficeHalfWidth + 0.1f);

    public static AreaPlan Create() => new()
    {
        Name = "Security office",
        Min = new Vector3(-OfficeHalfWidth, 0f, -OfficeHalfWidth),
        Max = new Vector3(OfficeHalfWidth, OfficeHeight, OfficeHalfWidth),
        Beats =
        [
            new DialogueBeat("Dorran calls on the walkie", OfficeText.WalkieCall[0].Text),
            new WalkBeat("to the console", new Vector3(-1.05f, 0f, -0.4f)),
            new UseBeat("read the note", NotePosition, OfficeText.ReadNotePrompt),
            new DialogueBeat("the note", OfficeText.NoteOnDesk[0].Text),
            new UseBeat("drink the coffee", CoffeePosition, OfficeText.CoffeePrompt),
            new WaitBeat("the coffee is gone", p => p.PromptText != OfficeText.CoffeePrompt),
            new WalkBeat("to the filing cabinet", new Vector3(1.3f, 0f, -0.6f)),
            new UseBeat("take the keycard", KeycardPosition, OfficeText.KeycardPrompt),
            new DialogueBeat("the keycard in hand", OfficeText.KeycardTaken[0].Text),
            new WalkBeat("to the office door", new Vector3(DoorX, 0f, 1.7f)),
            new DieBeat("die at C0", DeathBy.DeveloperKey),
            new WalkBeat("back to the office door", new Vector3(DoorX, 0f, 1.7f)),
            new UseBeat("open the door with the card", DoorFace, OfficeText.DoorPrompt),
            new DialogueBeat("the reader turns green", OfficeText.DoorOpening[0].Text),
            new DoorOpenBeat("the door swings open", DoorFace),
        ],
    };
}
