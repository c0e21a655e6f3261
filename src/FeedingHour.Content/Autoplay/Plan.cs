using System.Numerics;

namespace FeedingHour.Content.Autoplay;

/// <summary>
/// What the autoplay does in one scene. A film's plan only waits for the film to hand over (and is
/// never called stuck); a scene with areas plays them in order, beat by beat.
/// </summary>
internal sealed class ScenePlan
{
    public required string Scene { get; init; }

    /// <summary>The scene plays by itself: time in it does not count towards being stuck.</summary>
    public bool IsFilm { get; init; }

    /// <summary>Once this scene's last beat is done the run is over (the last scene of the game).</summary>
    public bool EndsRun { get; init; }

    /// <summary>Coming back to this scene ends the run (the main menu, once the ending film returns to it).</summary>
    public bool EndsRunWhenSeenAgain { get; init; }

    public required IReadOnlyList<AreaPlan> Areas { get; init; }
}

/// <summary>
/// One area: where it lies (its entry is reported when the player's feet first stand inside) and
/// the beats that play it, in order.
/// </summary>
internal sealed class AreaPlan
{
    public required string Name { get; init; }

    /// <summary>The floor plan of the area, lowest corner.</summary>
    public Vector3 Min { get; init; }

    /// <summary>The floor plan of the area, highest corner.</summary>
    public Vector3 Max { get; init; }

    /// <summary>False for a plan with no place of its own (a film, a menu).</summary>
    public bool HasBounds => Max.X > Min.X && Max.Z > Min.Z;

    public required IReadOnlyList<Beat> Beats { get; init; }

    public bool Contains(Vector3 feet) =>
        HasBounds && feet.X >= Min.X && feet.X <= Max.X && feet.Z >= Min.Z && feet.Z <= Max.Z
        && feet.Y >= Min.Y - 0.5f && feet.Y <= Max.Y;
}
