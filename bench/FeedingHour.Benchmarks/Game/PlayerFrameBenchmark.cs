/*
 * Times a whole world step for a hand-built player scene. Setup creates the floor, a ring of
 * inspectable crates, the player with its camera, the gun and an arrow, then drives them through a
 * scripted input backend. The benchmark sets no input itself: it relies on the axes Setup leaves
 * held, so the player keeps walking and turning from one iteration to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Interaction;
using FeedingHour.Game.Player;

namespace FeedingHour.Benchmarks.Game;

/// <summary>
/// A steady frame of the player's own components: walking and turning on a floor with head bob,
/// the interaction ray sweeping past a row of inspectable objects, the gun aimed in with its
/// animation parameters and reticle, and an objective arrow spinning. Must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PlayerFrameBenchmark
{
    private TestWorld world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld();
        var input = new ScriptedInputBackend();
        world.World.GetSystem<InputSystem>().Backend = input;
        var manager = world.Create<GameManager>("GameManager");

        var floor = world.Create("Floor");
        // The box is 1 thick and centred at -0.5, so its top lies at y = 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { size = new Vector3(200f, 1f, 200f) });
        // The crates stand 15 degrees apart, 1.5 from the origin, at the camera pivot's height of
        // 1.6; crate 6, for one, is at (0, 1.6, 1.5).
        for (var i = 0; i < 24; i++)
        {
            var angle = i * MathF.Tau / 24f;
            var crate = world.Create($"Crate {i}");
            crate.Transform.Position = new Vector3(MathF.Cos(angle) * 1.5f, 1.6f, MathF.Sin(angle) * 1.5f);
            crate.AddComponent(new BoxCollider { size = new Vector3(0.3f, 0.3f, 0.3f) });
            crate.AddComponent<MeshRenderer>();
            crate.AddComponent(new I_Inspection { promptText = "Look" });
        }

        var root = world.Create("Player");
        // The player stays inactive until its pivot, camera and prompt are wired, so it is
        // activated as a complete object.
        root.SetActive(false);
        root.AddComponent(new CharacterController { height = 2f, radius = 0.4f });
        var pivot = root.CreateChild("CameraPivot", new Vector3(0f, 1.6f, 0f));
        var view = pivot.CreateChild("PlayerCamera").AddComponent<Camera>();
        root.AddComponent(new PlayerMovement { crouchDepth = 0.5f, cameraPivot = pivot, playerCamera = view });
        root.AddComponent<PlayerLookOverride>();
        root.AddComponent(new PlayerInteractionController
        {
            playerCamera = view.SceneObject,
            interactPrompt = world.Create("Prompt").AddComponent<UiText>(),
            USEButton = world.Create("UseButton"),
        });
        root.SetActive(true);

        // The one state has no motion and no transitions, so the parameters can change without any
        // pose being played.
        var graph = new AnimationGraph("Shotgun").AddBool("isAiming").AddTrigger("Shoot").AddFloat("Movement").AddFloat("Sprinting");
        graph.AddLayer("Base").AddState("Idle", null);
        var gunObject = view.SceneObject.CreateChild("Gun");
        gunObject.CreateChild("Model");
        var reticle = world.Create("Reticle");
        // The initializer runs before the outer AddComponent, so the animation controller is on
        // the object before the gun is.
        manager.gun = gunObject.AddComponent(new Gun
        {
            firePoint = view.SceneObject.CreateChild("FirePoint", new Vector3(0.2f, -0.2f, 0.6f)),
            gunAnimator = gunObject.AddComponent(new AnimationController(graph)),
            playerCamera = view,
            reticleUI = reticle.AddComponent<UiRect>(),
            reticleImage = reticle.AddComponent<UiImage>(),
            keepGunEnabledOnStart = true,
        });

        var arrow = world.Create("Arrow");
        arrow.AddComponent<MeshRenderer>();
        arrow.AddComponent<ObjectiveArrow>();

        world.Step();
        // The button is down for a single step, after one step with it up, which gives a distinct
        // press and release before the walking starts.
        input.SetMouseButton(MouseButton.Right, true);
        world.Step();
        input.SetMouseButton(MouseButton.Right, false);
        input.SetAxis(InputAxis.Vertical, 1f);
        input.SetAxis(InputAxis.MouseX, 0.5f);
        // Two seconds' worth of frames at 60 a second, if a step is one frame, run with both axes
        // held before measuring begins.
        world.Step(120);
    }

    [Benchmark]
    public void SteadyFrame() => world.Step();
}
