namespace FeedingHour.Content.Text;

/// <summary>What is said at the police post's gate, in the east corridor and at the main entrance.</summary>
internal static class MallText
{
    /// <summary>Dorran, once the atrium's dinosaur has run.</summary>
    public static readonly Line[] AmbushOver =
    [
        new(Speakers.Dorran, "That was a shot. You hit it? Good. It ran."),
        new(Speakers.Dorran, "It'll be back, and it won't come alone. Whatever it's guarding is upstairs. The toy store."),
    ];

    public const string EggPrompt = "Take the egg";

    public static readonly Line[] PoliceGateLocked =
    [
        new(Speakers.Guard, "The gate's down. The release is on his side of the counter."),
    ];

    public static readonly Line[] MainEntranceChained =
    [
        new(Speakers.Guard, "Chained. From outside. They locked us in with it."),
    ];
}
