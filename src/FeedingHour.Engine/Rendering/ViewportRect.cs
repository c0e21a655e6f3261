namespace FeedingHour.Engine.Rendering;

/// <summary>
/// The part of the target a camera draws into, in fractions of the target: (0, 0) is the bottom-left
/// corner, (1, 1) the top-right.
/// </summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static ViewportRect Full => new(0f, 0f, 1f, 1f);
}
