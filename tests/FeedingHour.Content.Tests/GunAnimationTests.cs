/*
 * Builds a small world with a gun object, a model child and a sound counter, then plays the shared
 * gun graph through rest, aim and one shot. The animator's bool and trigger are the only inputs;
 * the model's position, the two counts, the state name and the log are what it must change.
 */
using System.Numerics;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Content.Tests;

/// <summary>The shotgun's graph drives the model it is meant to and calls the gun's sound operations.</summary>
public sealed class GunAnimationTests
{
    /// <summary>
    /// Nothing in the test calls these methods directly, so a count can grow only through the
    /// running graph.
    /// </summary>
    private sealed class SoundCounter : Component
    {
        public int shells;
        public int spins;

        public void LoadShellSound() => shells++;

        public void ReloadSpinSound() => spins++;
    }

    [Fact]
    public void AimingRaisesTheModelAndEachShotLoadsAShellAndSpinsOnce()
    {
        var w = new TestWorld();
        var gun = w.Create("Gun");
        var model = gun.CreateChild("Shotgun model");
        var sounds = gun.AddComponent<SoundCounter>();
        var animator = gun.AddComponent(new AnimationController(LevelAssets.Shared.GunGraph));
        w.StepSeconds(0.5);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);

        animator.SetBool("isAiming", true);
        w.StepSeconds(0.5);
        var aimed = model.Transform.LocalPosition;
        Assert.True(aimed.X < -0.2f && aimed.Y > 0.05f, $"the model did not come up to the view's centre: {aimed}");

        animator.SetTrigger("Shoot");
        w.StepSeconds(1.5);
        // A repeated animation event would give 2 here, a lost one 0.
        Assert.Equal((1, 1), (sounds.shells, sounds.spins));
        Assert.Equal("Aim", animator.CurrentStateName);
        Assert.True(Vector3.Distance(aimed, model.Transform.LocalPosition) < 1e-3f);
        Assert.DoesNotContain(w.Capture.Lines, l => l.Level >= LogLevel.Warning);
    }
}
