/*
 * Runs the ending from its first update: Play switches the VHS effect off and starts the director,
 * and LoadMenu starts the way out. CrackEgg and OpenDoors are separate cues that neither routine
 * calls.
 */
using System.Collections;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Routines;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.Timelines;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Game.DialogueAndCutscenes;

/// <summary>The ending film: the egg on the evidence table cracks, the doors open, and the tape goes back to the menu.</summary>
public sealed class ActualEndingCutscene : Component
{
    public const string MenuSceneName = GameFlow.SceneNames.Menu;

    public TimelineDirector? director;
    public MeshRenderer? eggToCrack;
    public Material? crackedEgg;
    public AudioSource? crackAudioSource;
    public AudioSource? doorsAudioSource;

    public void CrackEgg()
    {
        if (eggToCrack != null && crackedEgg != null)
        {
            eggToCrack.SharedMaterial = crackedEgg;
        }

        // Outside the check above, so the crack is heard even when the mesh or material is
        // unassigned.
        crackAudioSource?.Play();
    }

    public void OpenDoors() => doorsAudioSource?.Play();

    public void LoadMenu() => StartRoutine(ReturnToMenu());

    protected override void OnFirstUpdate() => StartRoutine(Play());

    private IEnumerator Play()
    {
        yield return null;
        PersistentObject.Find(World)?.SetVHSEffectActive(false);
        director?.Play();
    }

    private IEnumerator ReturnToMenu()
    {
        // The effect comes back before the wait, so it covers the last half second of this scene
        // before the menu replaces it.
        PersistentObject.Find(World)?.SetVHSEffectActive(true);
        yield return Wait.Seconds(0.5f);
        World.Scenes.LoadScene(MenuSceneName, LoadMode.Replace);
    }
}
