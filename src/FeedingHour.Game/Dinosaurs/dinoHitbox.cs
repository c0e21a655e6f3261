using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>
/// A volume on the dinosaur's body: where the gun's shots land, and the contact that starts the
/// execution. The throat's volume is the gullet, where any hit drives the dinosaur off.
/// </summary>
public sealed class dinoHitbox : Component
{
    public bool isGullet;
    public Dinosaur? parentDinosaur;

    public void Hit() => parentDinosaur?.Hit(isGullet);

    protected override void OnFirstUpdate()
    {
        if (GetComponent<BoxCollider>() is { } box)
        {
            parentDinosaur?.AddHitbox(box);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(PlayerTags.Player))
        {
            parentDinosaur?.StartExecution();
        }
    }
}
