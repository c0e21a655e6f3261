using System.Collections;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Routines;

namespace FeedingHour.Game.Player;

/// <summary>
/// A shot's smoke, which clears itself after a few seconds of game time. The timer belongs to the
/// smoke, not to the gun that fired it, so putting the gun away (a pause, a death) never leaves the
/// smoke hanging in the air.
/// </summary>
public sealed class ShotgunSmoke : Component
{
    public float lifetime = 3f;

    protected override void OnCreate() => StartRoutine(ClearAfterLifetime());

    private IEnumerator ClearAfterLifetime()
    {
        yield return Wait.Seconds(lifetime);
        Destroy(SceneObject);
    }
}
