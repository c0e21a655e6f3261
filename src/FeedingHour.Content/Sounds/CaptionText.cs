namespace FeedingHour.Content.Sounds;

/// <summary>What the sound captions call the sounds that matter, a few words each.</summary>
internal static class CaptionText
{
    public const string DoorOpens = "Door swings open";

    public const string CardReader = "Card reader beeps";

    public const string Stinger = "Sudden music";
}
