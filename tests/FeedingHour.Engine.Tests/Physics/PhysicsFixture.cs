/*
 * Builds small physics scenes on a TestWorld: boxes, a floor slab, a player capsule, and a
 * component that records contact hooks as text. The extension methods create a scene object, place
 * it, then add and configure the collider, so a test gets a ready component from one call. Walk
 * drives such a controller in 1/60 s moves, and ContactLog keeps its lines in the order the hooks
 * arrive.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Physics;

/// <summary>Writes every contact hook it receives as "object:Enter:other" lines.</summary>
internal sealed class ContactLog : Component
{
    public List<string> lines = [];
    public Action<Collider>? onEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        lines.Add($"{SceneObject.Name}:Enter:{other.SceneObject.Name}");
        // Runs after the line is logged, so a callback that reads the log already finds this
        // entry.
        onEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => lines.Add($"{SceneObject.Name}:Exit:{other.SceneObject.Name}");

    protected internal override void OnCollision(Collision collision) =>
        lines.Add($"{SceneObject.Name}:Touch:{collision.OtherObject.Name}");
}

internal static class PhysicsFixture
{
    public static BoxCollider Box(this TestWorld w, string name, Vector3 position, Vector3 size, Quaternion? rotation = null, bool trigger = false)
    {
        var o = w.Create(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public static PhysicsWorld Physics(this TestWorld w) => w.World.GetSystem<PhysicsWorld>();

    /// <summary>A floor slab whose top is at y = 0.</summary>
    public static BoxCollider Floor(this TestWorld w, float size = 40f) => w.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));

    public static CharacterController Player(this TestWorld w, Vector3 feet, float radius = 0.4f, float height = 1.8f)
    {
        var o = w.Create("Player");
        o.Tag = "Player";
        o.Transform.Position = feet;
        var controller = o.AddComponent<CharacterController>();
        controller.radius = radius;
        controller.height = height;
        // The transform marks the feet, so the centre is lifted by half the height: 1.8 gives 0.9,
        // which puts the capsule's bottom at the given point.
        controller.center = new Vector3(0f, height / 2f, 0f);
        return controller;
    }

    /// <summary>Moves in small frame-sized pieces, the way the game's movement does.</summary>
    public static void Walk(this CharacterController controller, Vector3 perSecond, float seconds, float gravity = 2f)
    {
        // Rounding keeps the last step when the product lands just under a whole number; 0.5 s
        // gives 30 steps.
        var steps = (int)MathF.Round(seconds * 60f);
        for (var i = 0; i < steps; i++)
        {
            // Gravity is a constant sinking speed here and does not build up: the default 2 pushes
            // down 2 / 60 ≈ 0.033 m per step.
            controller.Move((perSecond - (Vector3.UnitY * gravity)) / 60f);
        }
    }
}
