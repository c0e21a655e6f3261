/*
 * Holds the fixed prompts and dialogue of the office and corridor as constants and shared arrays
 * of Line, with no logic of its own. Each array is one exchange, its entries in speaking order,
 * and each entry carries its own speaker. The readonly keyword guards only the array reference, so
 * code that writes to an element changes it for every reader.
 */
namespace FeedingHour.Content.Text;

/// <summary>
/// Everything said in the security office and the service corridor. Short, spoken, a little dry:
/// the fear is left to the sounds.
/// </summary>
internal static class OfficeText
{
    /// <summary>
    /// Re-exported from Speakers to keep the entries below short; SetPieceText also takes Guard and
    /// Dorran from here, so renaming either breaks it.
    /// </summary>
    public const string Guard = Speakers.Guard;
    public const string Dorran = Speakers.Dorran;
    public const string Note = Speakers.Note;

    public const string ReadNotePrompt = "Read the note";
    public const string CoffeePrompt = "Drink the cold coffee";
    public const string KeycardPrompt = "Take the keycard";
    public const string DoorPrompt = "Open the door";

    /// <summary>Captain Dorran calls a few seconds into the shift.</summary>
    public static readonly Line[] WalkieCall =
    [
        new(Dorran, "Night desk, this is Dorran. You the new one?"),
        new(Dorran, "The animal-park truck at your loading dock. Back door's open. Crate's empty."),
        new(Dorran, "Whatever was in it is inside. Stay in the office. Lock the door. We're on our way."),
        new(Dorran, "If it gets bad, the service corridor takes you out. Spare card's in the cabinet."),
        new(Guard, "First night. Of course."),
    ];

    /// <summary>
    /// The speaker changes partway: two written entries, then the guard's spoken reaction.
    /// </summary>
    public static readonly Line[] NoteOnDesk =
    [
        new(Note, "Welcome aboard. Coffee's yours, if you're brave."),
        new(Note, "Card for the service door: cabinet, top drawer. Don't lose it like I did. - M."),
        new(Guard, "Friendly."),
    ];

    public static readonly Line[] KeycardTaken =
    [
        new(Guard, "The service card. Someone wrote DO NOT LOSE on it. Twice."),
    ];

    public static readonly Line[] DoorLocked =
    [
        new(Guard, "Locked. The reader wants a card."),
    ];

    public static readonly Line[] DoorOpening =
    [
        new(Guard, "Green light. Right."),
    ];

    /// <summary>
    /// The last entry tells the player the way through, crouching under the shutter.
    /// </summary>
    public static readonly Line[] ShutterJammed =
    [
        new(Guard, "The shutter's jammed. It won't give an inch."),
        new(Guard, "There's light under it. Red light."),
        new(Guard, "Room enough to crawl under, if I get down."),
    ];
}
