using FeedingHour.Engine.Animation;

namespace FeedingHour.Game.Interaction;

/// <summary>A vent cover that opens once, by its "Open" animation, after its dialogue closes.</summary>
public sealed class I_Vent : OpenOnceInteractable
{
    public AnimationController? ventAnimator;

    protected override void OpenWay() => ventAnimator?.SetTrigger(VentAnimatorNames.Open);
}
