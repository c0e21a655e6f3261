namespace FeedingHour.Game.Dinosaurs;

/// <summary>
/// The parameters the dinosaurs write to their animation controllers; the content's graphs define
/// them under the same names.
/// </summary>
public static class DinoAnimation
{
    public const string ChasingPlayer = "ChasingPlayer";
    public const string PlayerDistance = "PlayerDistance";
    public const string EatFood = "EatFood";
    public const string FireSpear = "FireSpear";
    public const string Stun = "Stun";
    public const string ShotWhileEating = "ShotWhileEating";
    public const string RunAway = "RunAway";
    public const string WalkAway = "WalkAway";
}
