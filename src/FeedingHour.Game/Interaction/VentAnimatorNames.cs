namespace FeedingHour.Game.Interaction;

/// <summary>The trigger <see cref="I_Vent"/> sets on the cover's animator; the cover's graph defines it.</summary>
public static class VentAnimatorNames
{
    public const string Open = "Open";
}
