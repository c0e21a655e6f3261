namespace FeedingHour.Content.Text;

/// <summary>What is said and written in the food court and at its doors.</summary>
internal static class FoodCourtText
{
    public const string MeatPrompt = "Take the meat";
    public const string VentPrompt = "Open the vent";

    public static readonly Line[] MeatTaken =
    [
        new(Speakers.Guard, "Prime cut. Still cold. Something out there will want this more than I do."),
    ];

    public static readonly Line[] DockDoorShut =
    [
        new(Speakers.Guard, "The dock door. Scratches on it. On the inside."),
    ];

    public static readonly Line[] ConcourseOpen =
    [
        new(Speakers.Guard, "Out there, in the open? No. Not with it this close."),
    ];

    public static readonly Line[] VentLocked =
    [
        new(Speakers.Guard, "Maintenance vent. Screwed shut, and the screws are loud. Not now."),
        new(Speakers.Guard, "Not until something else has its attention."),
    ];

    /// <summary>Dorran, once the animal is eating: what to do now.</summary>
    public static readonly Line[] WhileItFeeds =
    [
        new(Speakers.Dorran, "Don't move. Listen to me. While it's eating, it isn't looking."),
        new(Speakers.Dorran, "Stay behind the counters. Keep low. The maintenance vent, the striped one down by the counters. Get in there."),
        new(Speakers.Guard, "And if it looks up?"),
        new(Speakers.Dorran, "Then don't be in the open."),
    ];

    public static readonly Line[] VentOpening =
    [
        new(Speakers.Guard, "Quietly. Quietly."),

        // The mouth is below a standing player's eyes: from close up only the wall above it shows.
        new(Speakers.Guard, "Down on my knees, then. In I go."),
    ];
}
