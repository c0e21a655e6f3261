using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Rendering;

/// <summary>
/// An opening between two <see cref="RenderZone"/>s: a doorway, a door, a shutter, a vent grille. Place
/// it at the opening's centre and give it the opening's <see cref="Size"/>. Cameras see through it into
/// the other zone while it is open and its opening lies in their view and short of the fog's end.
/// </summary>
/// <remarks>
/// A portal with a <see cref="Leaf"/> follows that door leaf (its hinge or its sliding panel): it is
/// closed while the leaf stands in the pose it had when the portal was switched on, and open as soon as
/// the leaf has moved from it, so a door needs no code of its own to hide the room behind it. A portal
/// without a leaf is open or closed as <see cref="Open"/> says (a doorway stays open; a blocker that is
/// removed by the story sets it).
/// </remarks>
public sealed class RenderPortal : Component
{
    private const float MovedMetres = 0.005f;
    private const float TurnedDot = 0.99999f;

    private Vector3 closedPosition;
    private Quaternion closedRotation = Quaternion.Identity;
    private bool poseKept;

    /// <summary>The zones on either side; a portal missing either joins nothing.</summary>
    public RenderZone? From { get; set; }

    public RenderZone? To { get; set; }

    /// <summary>Width, height and depth in metres of the opening, centred on the portal's object.</summary>
    public Vector3 Size { get; set; } = new(1f, 2.2f, 0.4f);

    /// <summary>Whether a portal without a <see cref="Leaf"/> lets the view through.</summary>
    public bool Open { get; set; } = true;

    /// <summary>The moving part that closes the opening; its pose when the portal is switched on counts as shut.</summary>
    public Transform? Leaf { get; set; }

    /// <summary>The opening as a world-space box.</summary>
    public Bounds Opening => Bounds.FromCenterAndSize(Transform.Position, Size);

    /// <summary>True while the view passes through: the leaf has left its closed pose, or, without a leaf, <see cref="Open"/>.</summary>
    public bool IsOpen
    {
        get
        {
            if (Leaf == null)
            {
                return Open;
            }

            if (!poseKept)
            {
                KeepClosedPose();
            }

            return Vector3.DistanceSquared(Leaf.LocalPosition, closedPosition) > MovedMetres * MovedMetres
                || MathF.Abs(Quaternion.Dot(Leaf.LocalRotation, closedRotation)) < TurnedDot;
        }
    }

    /// <summary>The zone across the portal from <paramref name="zone"/>, or null when the portal does not touch it.</summary>
    public RenderZone? Across(RenderZone zone) =>
        ReferenceEquals(zone, From) ? To : ReferenceEquals(zone, To) ? From : null;

    protected internal override void OnEnable()
    {
        KeepClosedPose();
        World.GetSystem<RenderSystem>().Add(this);
    }

    protected internal override void OnDisable() => World.GetSystem<RenderSystem>().Remove(this);

    private void KeepClosedPose()
    {
        if (Leaf != null)
        {
            closedPosition = Leaf.LocalPosition;
            closedRotation = Leaf.LocalRotation;
            poseKept = true;
        }
    }
}
