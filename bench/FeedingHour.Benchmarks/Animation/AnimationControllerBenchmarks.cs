using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Core;

namespace FeedingHour.Benchmarks.Animation;

/// <summary>Counts footfalls; stands in for the dinosaur's footstep component.</summary>
public sealed class FootfallCounter : Component
{
    public int footsteps;

    public void Footstep() => footsteps++;
}

/// <summary>
/// Two dinosaurs, each a chain of 20 posed parts driven by a walk/run blend by speed with footstep
/// events, plus a trigger into a one-shot; one frame evaluates both controllers.
/// </summary>
[MemoryDiagnoser]
public class AnimationControllerBenchmarks
{
    private const int Parts = 20;
    private readonly AnimationController[] controllers = new AnimationController[2];
    private World world = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Log = new Log(), WallClock = new FakeWallClock(), Seed = 7 });
        var graph = DinosaurGraph();
        for (var d = 0; d < controllers.Length; d++)
        {
            var root = world.CreateObject($"Dino{d}");
            var parent = root;
            for (var p = 0; p < Parts; p++)
            {
                parent = parent.CreateChild($"Bone{p}");
            }

            root.AddComponent<FootfallCounter>();
            controllers[d] = root.AddComponent(new AnimationController(graph));
        }

        // Bind and warm up outside the measurement, and make sure the work measured is real:
        // footsteps land, the chase is entered and a stun is taken.
        var chased = false;
        var stunned = false;
        for (var i = 0; i < 1200; i++)
        {
            Frame();
            chased |= controllers[0].CurrentStateName == "Chase";
            stunned |= controllers[0].CurrentStateName == "Stunned";
        }

        if (controllers[0].GetComponent<FootfallCounter>()!.footsteps == 0 || !chased || !stunned)
        {
            throw new InvalidOperationException("The benchmark's dinosaur did not walk, chase and get stunned.");
        }
    }

    /// <summary>One frame of both controllers, with the speed moving and a trigger now and then.</summary>
    [Benchmark]
    public void TwoDinosaurControllers() => Frame();

    /// <summary>The same two controllers inside a whole (otherwise empty) world frame.</summary>
    [Benchmark]
    public void WorldFrameWithTwoDinosaurs()
    {
        SetParameters();
        world.RunFrame(1.0 / 60.0);
    }

    private void Frame()
    {
        SetParameters();
        for (var i = 0; i < controllers.Length; i++)
        {
            controllers[i].Evaluate(1f / 60f);
        }
    }

    private void SetParameters()
    {
        frame++;
        for (var i = 0; i < controllers.Length; i++)
        {
            var c = controllers[i];
            c.SetFloat("Speed", 0.5f + (0.5f * MathF.Sin((frame + (i * 40)) * 0.01f)), 0.1f, 1f / 60f);
            c.SetBool("ChasingPlayer", (frame / 300) % 2 == 1);
            if (frame % 500 == 0)
            {
                c.SetTrigger("Stun");
            }
        }
    }

    private static AnimationGraph DinosaurGraph()
    {
        var graph = new AnimationGraph("Dinosaur").AddFloat("Speed").AddBool("ChasingPlayer").AddTrigger("Stun");
        var layer = graph.BaseLayer;
        layer.AddState("Locomotion", new BlendTree1D("Locomotion", "Speed")
            .Add(0f, Cycle("Idle", 2f, 2f, false))
            .Add(0.5f, Cycle("Walk", 1f, 12f, true))
            .Add(1f, Cycle("Run", 0.6f, 25f, true)));
        layer.AddState("Chase", Cycle("Chase", 0.5f, 30f, true));
        layer.AddState("Stunned", Cycle("Stunned", 1.5f, 40f, false, loop: false));
        layer.AddTransition("Locomotion", "Chase").WhenTrue("ChasingPlayer").Blend(0.25f);
        layer.AddTransition("Chase", "Locomotion").WhenFalse("ChasingPlayer").Blend(0.25f);
        layer.AddTransition("Stunned", "Locomotion").AtExitTime(1f).Blend(0.3f);
        layer.AddAnyStateTransition("Stunned").WhenTriggered("Stun").Blend(0.1f);
        return graph;
    }

    /// <summary>Every bone swings on a five-key rotation curve; the hips also bob, and the feet land twice a cycle.</summary>
    private static AnimationClip Cycle(string name, float length, float swing, bool footsteps, bool loop = true)
    {
        var clip = new AnimationClip(name, length, loop);
        var path = "";
        for (var p = 0; p < Parts; p++)
        {
            path = p == 0 ? "Bone0" : $"{path}/Bone{p}";
            var phase = p * 0.3f;
            var keys = new Keyframe<Quaternion>[5];
            for (var k = 0; k < keys.Length; k++)
            {
                var t = length * k / (keys.Length - 1);
                var angle = swing * MathF.Sin((k * MathF.PI / 2f) + phase);
                keys[k] = new Keyframe<Quaternion>(t, GameMath.Euler(angle, angle * 0.5f, 0f), Easing.EaseInOut);
            }

            Vector3Curve? position = p == 0
                ? new Vector3Curve(
                    new Keyframe<Vector3>(0f, Vector3.Zero, Easing.Hermite),
                    new Keyframe<Vector3>(length / 2f, new Vector3(0f, 0.1f, 0f), Easing.Hermite),
                    new Keyframe<Vector3>(length, Vector3.Zero))
                : null;
            clip.Keyframes(path, position, new QuaternionCurve(keys));
        }

        if (footsteps)
        {
            clip.AddEvent(length * 0.25f, "Footstep").AddEvent(length * 0.75f, "Footstep");
        }

        return clip;
    }
}
