namespace FeedingHour.Game.Player;

/// <summary>
/// The tags a floor's surface marker carries to choose the footsteps; the content tags its markers
/// with these and <see cref="PlayerMovement"/> reads them.
/// </summary>
public static class SurfaceTags
{
    public const string Vent = "VentSurface";
    public const string Carpet = "CarpetSurface";
    public const string Escalator = "EscalatorSurface";
}
