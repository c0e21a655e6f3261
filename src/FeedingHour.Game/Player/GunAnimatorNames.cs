namespace FeedingHour.Game.Player;

/// <summary>The parameters <see cref="Gun"/> sets on its animator; the gun's animation graph defines them.</summary>
public static class GunAnimatorNames
{
    public const string IsAiming = "isAiming";
    public const string Shoot = "Shoot";
    public const string Movement = "Movement";
    public const string Sprinting = "Sprinting";
}
