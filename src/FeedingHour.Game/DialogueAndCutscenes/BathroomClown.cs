/*
 * Kill turns the clown into its shot state in one call: collider off, death trigger set, splatters
 * shown, material swapped.
 */
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Game.DialogueAndCutscenes;

/// <summary>The mascot clown slumped in the restroom stall; once the player has the gun, it can be shot.</summary>
public sealed class BathroomClown : Component
{
    public const string DieTrigger = "Die";

    public MeshRenderer? meshRenderer;
    public Material? bloodyClownMaterial;
    public SceneObject[] bloodSplatters = [];

    public void Kill()
    {
        if (GetComponent<BoxCollider>() is { } box)
        {
            // Only the collider is disabled; the object stays active, so its animation can still
            // play.
            box.Enabled = false;
        }

        GetComponent<AnimationController>()?.SetTrigger(DieTrigger);
        for (var i = 0; i < bloodSplatters.Length; i++)
        {
            bloodSplatters[i].SetActive(true);
        }

        // The swap needs both references; without either, the rest of the death still happens.
        if (meshRenderer != null && bloodyClownMaterial != null)
        {
            meshRenderer.SharedMaterial = bloodyClownMaterial;
        }
    }
}
