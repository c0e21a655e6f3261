/*
 * Exercises the shotgun from aiming through the shot, its recoil and cooldown, to being put away,
 * received and allowed. Build wires a Gun under the player's camera, registers it with the manager
 * and runs one frame before a test acts. The tests then drive it through mouse buttons, events,
 * the pause, a dialogue or the manager, and read the outcome from the gun's flags, the field of
 * view, the reticle and the captured log. Time passes in world frames, and a button press itself
 * takes one.
 */
using System.Numerics;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.UI;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.Tests.Player;

public class GunTests
{
    private sealed class Rig
    {
        public required Level Level { get; init; }

        public required PlayerMovement Player { get; init; }

        public required Gun Gun { get; init; }

        public required Camera View { get; init; }

        public required GameEvent Receive { get; init; }

        public required GameEvent Activate { get; init; }

        /// <summary>
        /// Counts shots through the message logged for a miss, so a shot that strikes a collider is
        /// not included. Tests that rely on this number need empty space in front of the player.
        /// </summary>
        public int Shots => Level.W.Capture.Messages.Count(m => m == "Missed.");

        /// <summary>
        /// Takes one frame, and the button goes up only after that frame. Two presses of the same
        /// button in a row need a frame between them, or the release is never polled and the second
        /// is no new press.
        /// </summary>
        public void Press(InputButton button)
        {
            var mouse = button == InputButton.Fire1 ? MouseButton.Left : MouseButton.Right;
            Level.TapMouse(mouse);
        }
    }

    /// <summary>
    /// The template builds nothing beyond a named object; the tests find a puff by that name among
    /// the scene's roots.
    /// </summary>
    private static readonly ObjectTemplate Smoke = new("Smoke", _ => { });

    /// <summary>
    /// Returns a rig whose gun has already run one frame. With startsUsable false the gun begins
    /// hidden, and the two events in the rig hand it over and allow it.
    /// </summary>
    private static Rig Build(bool startsUsable = true)
    {
        var level = new Level();
        level.Floor();
        var player = level.Player();
        var view = player.playerCamera!;
        view.FieldOfView = 60f;
        level.Manager.cameraShake = view.SceneObject.AddComponent<CameraShake>();
        // The muzzle is off the view's axis on purpose: 0.2 m right and 0.2 m down give the
        // reticle something to correct for.
        var muzzle = view.SceneObject.CreateChild("FirePoint", new Vector3(0.2f, -0.2f, 0.6f));
        var gunCamera = view.SceneObject.CreateChild("GunCamera").AddComponent<Camera>();
        gunCamera.FieldOfView = 60f;
        var graph = new AnimationGraph("Shotgun").AddBool("isAiming").AddTrigger("Shoot").AddFloat("Movement").AddFloat("Sprinting");
        graph.AddLayer("Base").AddState("Idle", null);
        var reticle = level.World.CreateObject("Reticle");
        var receive = new GameEvent("Gun received");
        var activate = new GameEvent("Gun usable");
        var gunObject = view.SceneObject.CreateChild("Gun");
        gunObject.CreateChild("Model");
        var gun = gunObject.AddComponent(new Gun
        {
            FireButton = level.World.CreateObject("FireButton"),
            firePoint = muzzle,
            gunAnimator = gunObject.AddComponent(new AnimationController(graph)),
            playerCamera = view,
            gunCamera = gunCamera,
            reticleUI = reticle.AddComponent<UiRect>(),
            reticleImage = reticle.AddComponent<UiImage>(),
            defaultReticle = new Texture("Dot", 1, 1),
            aimingReticle = new Texture("Cross", 1, 1),
            shotgunSmoke = Smoke,
            recieveGunEvent = receive,
            activateGunEvent = activate,
            keepGunEnabledOnStart = startsUsable,
        });
        // The manager reaches the gun through this reference, which the DisableGun case depends
        // on. It is set before the first frame.
        level.Manager.gun = gun;
        level.Step();
        return new Rig { Level = level, Player = player, Gun = gun, View = view, Receive = receive, Activate = activate };
    }

    [Fact]
    public void Fire_pressed_the_frame_after_aiming_is_dropped_until_the_view_is_aimed_in()
    {
        var rig = Build();
        rig.Press(InputButton.Fire2);
        Assert.True(rig.Gun.isAiming);
        Assert.False(rig.Player.canSprint);
        rig.Press(InputButton.Fire1);
        Assert.Equal(0, rig.Shots);

        // The early press is dropped, not queued: the count after this wait and one more press is
        // 1, not 2.
        rig.Level.StepSeconds(0.5);
        Assert.True(rig.Gun.IsFullyAimedIn());
        rig.Press(InputButton.Fire1);
        Assert.Equal(1, rig.Shots);
        Assert.Equal(55f, rig.View.FieldOfView);
    }

    [Fact]
    public void After_a_shot_the_view_kicks_eases_towards_fifty_and_shots_keep_the_cooldown_apart()
    {
        var rig = Build();
        rig.Press(InputButton.Fire2);
        rig.Level.StepSeconds(0.6);
        rig.Press(InputButton.Fire1);
        Assert.Equal(1, rig.Shots);

        // The shot throws the field of view to 55; 0.17 s later it has eased close to 50, and
        // after another 0.6 s it is back near the aimed 30.
        rig.Level.StepSeconds(0.17);
        Assert.InRange(rig.View.FieldOfView, 50f, 52f);
        rig.Level.StepSeconds(0.6);
        Assert.InRange(rig.View.FieldOfView, 30f, 31f);

        // This press comes about 0.8 s after the shot and the next about 2.3 s after it; both are
        // refused. The one at about 3 s fires, so the cooldown ends between those last two and a
        // refused press does not restart it.
        rig.Press(InputButton.Fire1);
        rig.Level.StepSeconds(1.5);
        rig.Press(InputButton.Fire1);
        Assert.Equal(1, rig.Shots);

        rig.Level.StepSeconds(0.7);
        rig.Press(InputButton.Fire1);
        Assert.Equal(2, rig.Shots);
    }

    [Fact]
    public void Every_shot_leaves_smoke_at_the_muzzle_that_clears_after_three_seconds()
    {
        var rig = Build();
        rig.Press(InputButton.Fire2);
        rig.Level.StepSeconds(0.6);
        rig.Press(InputButton.Fire1);
        var puff = rig.Level.W.Scene.Roots.First(r => r.Name == "Smoke");
        var muzzle = rig.Gun.firePoint!.Transform;
        // The puff appears 1.5 m in front of the muzzle along its forward direction, not at the
        // muzzle point itself.
        Assert.Equal(muzzle.Position + (muzzle.Forward * 1.5f), puff.Transform.Position);
        // 2.9 s and then 3.1 s in total bracket the three-second lifetime.
        rig.Level.StepSeconds(2.9);
        Assert.True(puff.Exists);
        rig.Level.StepSeconds(0.2);
        Assert.False(puff.Exists);
    }

    [Fact]
    public void A_shot_that_strikes_something_is_not_a_miss()
    {
        var rig = Build();
        rig.Level.Box("Wall", new Vector3(0f, 1.4f, 5f), new Vector3(10f, 10f, 0.2f));
        rig.Press(InputButton.Fire2);
        rig.Level.StepSeconds(0.6);
        rig.Press(InputButton.Fire1);
        Assert.Equal(0, rig.Shots);
        // The miss count stays 0 whether the shot hit or never went off; the kick to 55 proves
        // that it was fired.
        Assert.Equal(55f, rig.View.FieldOfView);
    }

    [Fact]
    public void Pausing_while_aimed_drops_the_aim_and_the_gun_stays_unusable_after()
    {
        var rig = Build();
        var pause = rig.Level.W.Create<PauseManager>("Pause");
        rig.Press(InputButton.Fire2);
        pause.TogglePause(true);
        rig.Level.Step();
        Assert.False(rig.Gun.isAiming);
        Assert.False(rig.Gun.canUseGun);
        Assert.False(rig.Gun.gunAnimator!.GetBool("isAiming"));

        // The same call with the same argument resumes the game: the method toggles, and true does
        // not mean "pause". Resuming does not hand back the permission that the pause took away.
        pause.TogglePause(true);
        rig.Press(InputButton.Fire2);
        Assert.False(rig.Gun.isAiming);
        Assert.False(rig.Gun.FireButton!.ActiveSelf);
    }

    [Fact]
    public void The_gun_is_hidden_until_received_and_unusable_until_activated()
    {
        var rig = Build(startsUsable: false);
        var model = rig.Gun.SceneObject.Transform.GetChild(0).SceneObject;
        Assert.False(model.ActiveSelf);
        Assert.False(rig.Gun.gunAnimator!.Enabled);
        rig.Press(InputButton.Fire2);
        Assert.False(rig.Gun.isAiming);

        // Receiving shows the model and enables the animator at once, without a frame in between,
        // but grants no permission to use the gun. That is left to the second event.
        rig.Receive.Raise();
        Assert.True(model.ActiveSelf && rig.Gun.recievedGun && rig.Gun.gunAnimator.Enabled);
        Assert.False(rig.Gun.canUseGun);
        rig.Activate.Raise();
        rig.Level.Step();
        rig.Press(InputButton.Fire2);
        Assert.True(rig.Gun.isAiming);
    }

    [Fact]
    public void The_reticle_tracks_the_barrel_only_while_aimed_in_and_not_recovering()
    {
        var rig = Build();
        var image = rig.Gun.reticleImage!;
        Assert.Same(rig.Gun.defaultReticle, image.Sprite);

        rig.Press(InputButton.Fire2);
        rig.Level.StepSeconds(0.6);
        Assert.Same(rig.Gun.aimingReticle, image.Sprite);
        var position = rig.Gun.reticleUI!.AnchoredPosition;
        Assert.True(position.X > 0f && position.Y > 0f, $"the muzzle sits right of and below the view, reticle at {position}");

        // The shot starts the recovery in the same frame, so the reticle has to be plain and
        // centred again as soon as the press returns.
        rig.Press(InputButton.Fire1);
        Assert.Same(rig.Gun.defaultReticle, image.Sprite);
        Assert.Equal(Vector2.Zero, rig.Gun.reticleUI.AnchoredPosition);
    }

    [Fact]
    public void A_held_player_still_drives_the_movement_parameter_from_its_speed()
    {
        var rig = Build();
        rig.Player.LockControls(true);
        // The speed is set by hand because a locked player does not walk. The range below lets the
        // animator parameter lag behind 0.8 but not overshoot it.
        rig.Player.normalizedSpeed = 0.8f;
        rig.Level.StepSeconds(1);
        Assert.InRange(rig.Gun.gunAnimator!.GetFloat("Movement"), 0.3f, 0.8f);
        Assert.Equal(0f, rig.Gun.gunAnimator.GetFloat("Sprinting"), 3);
    }

    [Theory]
    [InlineData(false)] // lowered by hand
    [InlineData(true)] // put away by a dialogue, a pause or hiding
    public void Lowering_the_gun_gives_sprinting_back(bool putAway)
    {
        var rig = Build();
        rig.Press(InputButton.Fire2);
        Assert.False(rig.Player.canSprint);
        // A frame with the button up, so that the second right click in the by-hand case counts as
        // a new press.
        rig.Level.Step();
        if (putAway)
        {
            rig.Level.Manager.DisableGun();
        }
        else
        {
            rig.Press(InputButton.Fire2);
        }

        Assert.True(rig.Player.canSprint);
        Assert.False(rig.Gun.isAiming);
    }

    [Fact]
    public void A_gun_allowed_before_it_was_received_neither_aims_nor_fires()
    {
        var rig = Build(startsUsable: false);

        // A dialogue's close (or a dinosaur's reset, or the respawn) allows the gun without asking.
        rig.Level.Interaction(rig.Player);
        var dialogue = rig.Level.DialogueBox();
        rig.Level.Step();
        dialogue.StartDialogue([new() { speakerName = "Cop", text = "Hi." }], isWalkie: false, source: null, onCloseEvent: null, instantExit: false, fastMode: false);
        Assert.True(rig.Level.W.StepUntil(() => !dialogue.isLinePlaying, 600));
        rig.Level.Tap(Key.E);
        Assert.True(rig.Level.W.StepUntil(() => !dialogue.dialogueUI!.ActiveSelf, 600));
        // Permission and possession are separate: closing the dialogue sets canUseGun, while
        // IsUsable stays false until the gun is received. Code that decides on aiming or firing
        // has to ask the latter.
        Assert.True(rig.Gun.canUseGun);
        Assert.False(rig.Gun.IsUsable);

        var unzoomed = rig.View.FieldOfView;
        rig.Press(InputButton.Fire2);
        rig.Level.StepSeconds(0.6);
        rig.Press(InputButton.Fire1);
        Assert.False(rig.Gun.isAiming);
        Assert.Equal(0, rig.Shots);
        Assert.Equal(unzoomed, rig.View.FieldOfView);

        // Once it is in the player's hands, the same permission holds.
        rig.Receive.Raise();
        rig.Press(InputButton.Fire2);
        Assert.True(rig.Gun.isAiming);
    }

    [Fact]
    public void The_smoke_clears_itself_when_the_gun_is_put_away_right_after_the_shot()
    {
        var rig = Build();
        rig.Press(InputButton.Fire2);
        rig.Level.StepSeconds(0.6);
        rig.Press(InputButton.Fire1);
        var puff = rig.Level.W.Scene.Roots.First(r => r.Name == "Smoke");

        // A spear death hides the gun's object the frame after the shot.
        rig.Gun.SceneObject.SetActive(false);
        // The puff's timer must not run on the gun, since hiding the gun's object would stop it
        // and leave the smoke in the scene.
        rig.Level.StepSeconds(2.9);
        Assert.True(puff.Exists);
        rig.Level.StepSeconds(0.2);
        Assert.False(puff.Exists);
    }
}
