/*
 * Puts the man into his shot state in one call to Kill: the animation trigger, the bloodied
 * material, the colliders switched off and the blood splats switched on.
 */
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Game.DialogueAndCutscenes;

/// <summary>The man stuck in the side duct, seen from the corridor below; the player can shoot him.</summary>
public sealed class ManInVent : Component
{
    public const string GetShotTrigger = "GetShot";

    public Material? bloodyMat;
    public MeshRenderer? meshRenderer;
    public AnimationController? animator;
    public BoxCollider[] collidersToDisable = [];
    public SceneObject[] bloodSplats = [];

    public void Kill()
    {
        animator?.SetTrigger(GetShotTrigger);
        // Both references are needed for the swap. With either one unset the renderer keeps its
        // material, and the colliders and splats below are still handled.
        if (meshRenderer != null && bloodyMat != null)
        {
            meshRenderer.SharedMaterial = bloodyMat;
        }

        for (var i = 0; i < collidersToDisable.Length; i++)
        {
            collidersToDisable[i].Enabled = false;
        }

        for (var i = 0; i < bloodSplats.Length; i++)
        {
            bloodSplats[i].SetActive(true);
        }
    }
}
