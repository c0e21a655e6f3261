/*
 * Checks which contact events the physics step reports, to whom and in what order. Tests place
 * boxes and players in a TestWorld, attach ContactLog listeners that write to one shared list,
 * move things by hand, and call Step, after which the list is compared with lines of the form
 * "listener:event:other". Enter and Exit are logged where a trigger is involved, Touch where two
 * solids meet. Since the listeners share a list, the expected arrays fix the order across objects
 * as well as the events themselves.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.Tests.Support;

namespace FeedingHour.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Gives each test a fresh world and an empty list, so nothing carries over between tests.
    /// </summary>
    private static (TestWorld W, List<string> Log) Make() => (new TestWorld(), []);

    /// <summary>
    /// Hands the caller's list to the new listener, and returns the listener so that a test can
    /// also hook onEnter.
    /// </summary>
    private static ContactLog Listen(Component c, List<string> log) => c.SceneObject.AddComponent(new ContactLog { lines = log });

    /// <summary>
    /// A 0.1 m trigger cube with a KinematicBody. The body matters: colliders without one do not
    /// meet each other, so a bare trigger would pass static walls unreported.
    /// </summary>
    private static BoxCollider Spear(TestWorld w, Vector3 at, List<string> log)
    {
        var spear = w.Box("Spear", at, new Vector3(0.1f, 0.1f, 0.1f), trigger: true);
        spear.SceneObject.AddComponent<KinematicBody>();
        Listen(spear, log);
        return spear;
    }

    [Fact]
    public void A_kinematic_body_moving_through_a_volume_enters_once_and_exits_once_on_both_objects()
    {
        var (w, log) = Make();
        Listen(w.Box("Volume", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true), log);
        var body = w.Box("Body", new Vector3(-3f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        body.SceneObject.AddComponent<KinematicBody>();
        Listen(body, log);

        // Steps of 0.25 are exact in binary, so the loop really ends at x = 3, well clear of the
        // volume, whose overlap with the body ends at 1.25.
        for (var x = -3f; x <= 3f; x += 0.25f)
        {
            body.Transform.Position = new Vector3(x, 0f, 0f);
            w.Step();
        }

        Assert.Equal(["Volume:Enter:Body", "Body:Enter:Volume", "Volume:Exit:Body", "Body:Exit:Volume"], log);
    }

    [Fact]
    public void A_body_that_starts_inside_enters_and_a_volume_switched_on_around_it_enters_again()
    {
        var (w, log) = Make();
        var checkpoint = w.Box("Checkpoint", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        Listen(checkpoint, log);
        Listen(w.Player(Vector3.Zero), log);

        w.Step();
        Assert.Equal(["Checkpoint:Enter:Player", "Player:Enter:Checkpoint"], log);

        // Switched off while the player is inside: the exit reaches both (the volume's object is still there).
        log.Clear();
        checkpoint.Enabled = false;
        // Two steps rather than one also show that the exit is not repeated on the following step.
        w.Step(2);
        Assert.Equal(["Checkpoint:Exit:Player", "Player:Exit:Checkpoint"], log);

        log.Clear();
        checkpoint.Enabled = true;
        w.Step(2);
        Assert.Equal(["Checkpoint:Enter:Player", "Player:Enter:Checkpoint"], log);

        // Destroyed while the player is inside: only the player is left to hear the exit.
        log.Clear();
        w.World.Destroy(checkpoint.SceneObject);
        w.Step(2);
        Assert.Equal(["Player:Exit:Checkpoint"], log);
    }

    [Fact]
    public void A_volume_that_switches_itself_off_on_entry_is_entered_once_and_left_without_disturbing_others()
    {
        var (w, log) = Make();
        var once = w.Box("Once", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var doomed = w.Box("Doomed", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var later = w.Box("Later", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        // The hook runs while the step is still handing out events, so it changes the colliders
        // that the remaining events refer to.
        Listen(once, log).onEnter = _ =>
        {
            once.Enabled = false;
            w.World.Destroy(doomed.SceneObject);
        };
        Listen(doomed, log);
        Listen(later, log);
        Listen(w.Player(Vector3.Zero), log);

        w.Step();
        // Covers the exit that follows from "Once" being off. "Once" hears it because it heard the
        // entry; the player, never told of the entry, gets no exit.
        w.Step();

        // "Once" heard its entry, switched off and destroyed "Doomed" before its turn: the player never
        // hears of "Once" entering (it was off by then), "Doomed" is skipped, "Later" is untouched.
        Assert.Equal(
            ["Once:Enter:Player", "Later:Enter:Player", "Player:Enter:Later", "Once:Exit:Player"],
            log);
        Assert.Equal(0, w.Capture.Count(LogLevel.Error));
    }

    [Fact]
    public void Solid_bodies_touching_report_one_collision_each_when_the_contact_begins()
    {
        var (w, log) = Make();
        w.Floor();
        var player = w.Player(Vector3.Zero);
        Listen(player, log);
        var dino = w.Box("Dino", new Vector3(0f, 1f, 3f), new Vector3(1f, 2f, 1f));
        dino.SceneObject.AddComponent<KinematicBody>();
        Listen(dino, log);
        w.Step();
        // The step above takes the player's contact with the floor out of the way, leaving just
        // the meeting with "Dino" to be logged.
        log.Clear();

        // The box's face is at z = 2.5, so the capsule arrives after roughly 21 of the 60 frames
        // and keeps pressing for the rest; that lasting contact must not be reported again.
        for (var i = 0; i < 60; i++)
        {
            player.Move(new Vector3(0f, -0.1f, 0.1f));
            w.Step();
        }

        Assert.Equal(["Player:Touch:Dino", "Dino:Touch:Player"], log);

        log.Clear();
        player.Move(new Vector3(0f, 0f, -1f));
        // This step has to come between the two moves: it sees the bodies apart, which makes the
        // next touch a new contact.
        w.Step();
        player.Move(new Vector3(0f, 0f, 1f));
        w.Step();
        Assert.Equal(["Player:Touch:Dino", "Dino:Touch:Player"], log);
    }

    [Fact]
    public void A_fast_spear_is_seen_entering_a_thin_wall_it_passed_within_one_frame()
    {
        var (w, log) = Make();
        Listen(w.Box("Wall", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 0.2f)), log);
        var spear = Spear(w, Vector3.Zero, log);
        w.Step();

        // 80 m/s at 60 frames per second: 1.33 m a frame, far more than the wall is thick.
        for (var i = 0; i < 8; i++)
        {
            // The spear stands at z = 4 after three moves and 5.33 after four, while the wall
            // fills 4.9 to 5.1. No step finds them overlapping, so the entry must come from the
            // path between positions.
            spear.Transform.Position += new Vector3(0f, 0f, 80f / 60f);
            w.Step();
        }

        Assert.Contains("Spear:Enter:Wall", log);
        Assert.Contains("Wall:Enter:Spear", log);
    }

    [Fact]
    public void A_fast_spear_is_seen_passing_through_a_player_that_was_there_first()
    {
        var (w, log) = Make();
        // With radius 0.3 the capsule fills z = 4.35 to 4.95, again between the spear's stops at 4
        // and 5.33. Here the exit is required too, and each event just once.
        Listen(w.Player(new Vector3(0f, 0f, 4.65f), radius: 0.3f), log);
        var spear = Spear(w, new Vector3(0f, 1f, 0f), log);
        w.Step();

        for (var i = 0; i < 8; i++)
        {
            spear.Transform.Position += new Vector3(0f, 0f, 80f / 60f);
            w.Step();
        }

        Assert.Equal(["Player:Enter:Spear", "Spear:Enter:Player", "Player:Exit:Spear", "Spear:Exit:Player"], log);
    }

    [Fact]
    public void Static_colliders_never_meet_and_ignored_layers_never_meet()
    {
        var (w, log) = Make();
        Listen(w.Box("Volume", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true), log);
        Listen(w.Box("Prop", Vector3.Zero, Vector3.One), log);
        var spear = Spear(w, Vector3.Zero, log);
        spear.SceneObject.Layer = 9;
        // All three boxes overlap at the origin. Ignoring layers 9 and 0 silences the spear's two
        // pairs, and the volume and prop have no body, so they stay silent by themselves.
        w.Physics().IgnoreLayerCollision(9, 0);

        w.Step(3);
        Assert.Empty(log);

        w.Physics().IgnoreLayerCollision(9, 0, ignore: false);
        w.Step();
        // The spear now meets both the volume and the prop, and both sides of each pair log an
        // entry: 2 × 2 = 4. The static pair still adds nothing.
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void A_steady_frame_with_bodies_inside_volumes_allocates_nothing()
    {
        var (w, log) = Make();
        w.Floor();
        for (var i = 0; i < 20; i++)
        {
            // Volumes are 2 m wide at 1.5 m spacing, so neighbours overlap by 0.5 m. The player at
            // x = 0.7 reaches from 0.3 to 1.1, inside V0 (to 1) and V1 (from 0.5) but short of V2
            // (from 2).
            w.Box($"V{i}", new Vector3(i * 1.5f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        }

        var player = w.Player(new Vector3(0.7f, 0f, 0f));
        Listen(player, log);
        // These frames let the contacts begin before measuring, since beginning one adds a line to
        // the log and may allocate.
        for (var i = 0; i < 3; i++)
        {
            player.Move(new Vector3(0f, -0.05f, 0f));
            w.Step();
        }

        // Standing in two overlapping volumes, pressed to the floor: contacts kept, none begun.
        Assert.Equal(["Player:Touch:Floor", "Player:Enter:V0", "Player:Enter:V1"], log);
        var bytes = Allocations.SteadyStateBytes(() =>
        {
            for (var i = 0; i < 30; i++)
            {
                player.Move(new Vector3(0f, -0.05f, 0f));
                w.Step();
            }
        });

        Assert.Equal(0, bytes);
        // Still the three opening lines, so the measured frames kept the same contacts and did not
        // begin or end any that the player would hear.
        Assert.Equal(3, log.Count);
    }
}
