namespace FeedingHour.Game.Player;

/// <summary>The tag the player's object and colliders carry; volumes, dinosaurs and spears test it.</summary>
public static class PlayerTags
{
    public const string Player = "Player";
}
