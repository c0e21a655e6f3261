/*
 * Checks the spawned dinosaurs against what their behaviours, animation and sounds rely on. The
 * tests share one set of templates, but each spawns into its own TestWorld. The first walks the
 * behaviour's fields by reflection, the second moves a hunter by hand and measures its feet, and
 * the last examines the raw samples of the sound clips.
 */
using System.Numerics;
using System.Reflection;
using FeedingHour.Content.Sounds;
using FeedingHour.Content.Templates.Dinosaurs;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Audio.Synthesis;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Testing;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Content.Tests;

public sealed class DinosaurTemplateTests
{
    private static readonly DinosaurTemplates Templates = new(new DinosaurSounds());

    /// <summary>What a spawner hands over, or the dinosaur fills itself while it plays.</summary>
    private static readonly string[] SetLater =
    [
        "target", "runAwayTarget", "playerExecutionTarget", "playerExecutionCamera", "eventOnRunAway", "spawner",
        "currentRoutine", "spearRoutine", "dinoFireSpear",
    ];

    public static TheoryData<float> FrameTimes => new() { 1f / 30f, 1f / 60f, 1f / 144f };

    [Theory]
    [InlineData("hunter")]
    [InlineData("chaser")]
    public void Each_dinosaur_carries_every_part_its_behaviour_reaches_for(string which)
    {
        var w = new TestWorld();
        var root = (which == "hunter" ? Templates.Hunter : Templates.Chaser).Spawn(w.World, w.Scene, Vector3.Zero, Quaternion.Identity);
        w.Step();
        Component behaviour = which == "hunter" ? root.GetComponent<Dinosaur>()! : root.GetComponent<ChaseDinosaur>()!;
        Assert.NotNull(behaviour);
        Assert.NotNull(root.GetComponent<NavAgent>());
        Assert.DoesNotContain(w.Capture.Messages, m => m.Contains("no navigation agent", StringComparison.Ordinal));

        var missing = new List<string>();
        // Reflection covers fields added later: a new public reference field must either be filled
        // by the template or be listed in SetLater, or this test fails.
        foreach (var field in behaviour.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType.IsValueType || Array.IndexOf(SetLater, field.Name) >= 0)
            {
                continue;
            }

            // An engine object can be non-null and yet no longer exist, hence the Exists checks. A
            // list falls through to false even when empty, which is why the hitboxes are counted
            // separately below.
            var empty = field.GetValue(behaviour) switch
            {
                null => true,
                Array a => a.Length == 0,
                Component c => !c.Exists,
                SceneObject o => !o.Exists,
                _ => false,
            };
            if (empty)
            {
                missing.Add(field.Name);
            }
        }

        Assert.Empty(missing);
        if (behaviour is Dinosaur hunter)
        {
            Assert.Equal(3, hunter.hitboxes.Count);
            Assert.Single(root.GetComponentsInChildren<dinoHitbox>(), h => h.isGullet);
            Assert.True(hunter.spearWindupClip!.Length > 0f);
            Assert.NotNull(hunter.spearTemplate!.Spawn(w.World, w.Scene, Vector3.Zero, Quaternion.Identity).GetComponent<FeedingHour.Game.Spear>());
        }
        else
        {
            Assert.True(root.GetComponent<BoxCollider>() is { isTrigger: true });
        }

        // With captions on, everything it says and every footfall is named, with its direction.
        foreach (var source in root.GetComponentsInChildren<AudioSource>())
        {
            // Only the looping breath may go without a caption; a looping source with any other
            // clip still needs one.
            if (!source.Loop || source.Clip != Templates.Sounds.Breath)
            {
                Assert.True(source.GetComponent<SoundCaption>() != null, $"{source.SceneObject.Path} has no caption");
            }
        }

        // Every parameter the behaviour writes is one the animation graph defines.
        var graph = root.GetComponentInChildren<AnimationController>()!.Graph!;
        // The public fields hold the parameter names as static strings, so GetValue needs no
        // instance. FindParameter gives a negative index for an unknown name.
        foreach (var name in typeof(DinoAnimation).GetFields().Select(f => (string)f.GetValue(null)!))
        {
            Assert.True(graph.FindParameter(name) >= 0, name);
        }
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void A_planted_foot_stays_put_on_the_ground_and_each_foot_down_is_one_footfall(float dt)
    {
        var w = new TestWorld(dt);
        var root = Templates.Hunter.Spawn(w.World, w.Scene, Vector3.Zero, Quaternion.Identity);
        // With the agent off, only the loop below moves the root, at a steady speed that the gait
        // picks up from the movement.
        root.GetComponent<NavAgent>()!.Enabled = false;
        var gait = root.GetComponent<DinosaurGait>()!;
        var ankle = root.Transform.FindDeep("LegL")!.FindDeep("Ankle")!;

        const float Speed = 3.5f;
        var worst = 0f;
        Vector3? planted = null;
        var travelled = 0f;
        for (var frame = 0; frame < (int)(8f / dt); frame++)
        {
            root.Transform.Position += new Vector3(0f, 0f, Speed * dt);
            travelled += Speed * dt;
            w.Step();
            var (_, duty) = DinosaurGait.Stride(gait.Speed);
            // Trims both ends of the stance, where the foot is landing or lifting. With a duty of
            // 0.6 the phases from 0.05 to 0.54 count. The first 6 units, about 1.7 seconds at this
            // speed, are left for the gait to settle.
            var standing = gait.Phase < duty * 0.9f && gait.Phase > 0.05f && travelled > 6f;
            if (standing)
            {
                // The first standing frame fixes the reference, and leaving the stance clears it,
                // so slide is measured within one step and never across two.
                planted ??= ankle.Position;
                var slide = new Vector2(ankle.Position.X - planted.Value.X, ankle.Position.Z - planted.Value.Z).Length();
                worst = MathF.Max(worst, slide);
                Assert.InRange(ankle.Position.Y, 0.05f, 0.3f);
            }
            else
            {
                planted = null;
            }
        }

        Assert.InRange(worst, 0f, 0.03f);
        var steps = gait.Footfalls;
        var (length, _) = DinosaurGait.Stride(Speed);
        // One stride holds two footfalls. The walk covers about 28 units, so a stride of 2.8 would
        // allow 17 to 21: the lower bound forgives the first 2 units and one step, the upper bound
        // one extra step.
        Assert.InRange(steps, (int)(2f * (travelled - 2f) / length) - 1, (int)(2f * travelled / length) + 1);
    }

    [Fact]
    public void Every_dinosaur_sound_is_audible_finite_unclipped_and_sits_on_zero()
    {
        foreach (var clip in Templates.Sounds.All)
        {
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s), clip.Name));
            var peak = Signal.Peak(clip.Samples);
            Assert.True(peak is > 0.05f and <= 1f, $"{clip.Name}: peak {peak}");
            // A mean near zero shows that the wave has no constant offset, which would click when
            // the clip starts or stops.
            Assert.InRange(clip.Samples.Average(), -1e-3, 1e-3);
            // A clip at the mixer's own rate needs no resampling to keep its pitch.
            Assert.Equal(AudioMixer.SampleRate, clip.SampleRate);
        }
    }
}
