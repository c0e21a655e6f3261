namespace FeedingHour.Content.Text;

/// <summary>What is said at the police post's gate, in the east corridor and at the main entrance.</summary>
internal static class MallText
{
    public static readonly Line[] PoliceGateLocked =
    [
        new(Speakers.Guard, "The gate's down. The release is on his side of the counter."),
    ];

    public static readonly Line[] MainEntranceChained =
    [
        new(Speakers.Guard, "Chained. From outside. They locked us in with it."),
    ];
}
