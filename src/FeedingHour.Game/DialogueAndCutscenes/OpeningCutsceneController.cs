/*
 * Runs the opening film and hands over from it to the level. The first update starts the director,
 * and the public cue methods then swap materials, redden the lights, shake the camera or move the
 * loading along. PreLoadLevel has to come before ActivatePreloadedLevel, because it stores in
 * levelLoadOp the held load that ActivateLevel later releases. The ending's load is held in the
 * same way, but it is passed to PersistentObject and not activated here.
 */
using System.Collections;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Routines;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.Timelines;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.DialogueAndCutscenes;

/// <summary>
/// The opening film: starts the director a frame after the scene opens and answers its cues (the
/// blood on the walls, the balloons, the red lights, the shakes and the roar), loads the level and
/// the ending behind the film and switches to the level at its last cue.
/// </summary>
public sealed class OpeningCutsceneController : Component
{
    public const string SceneName = GameFlow.SceneNames.OpeningCutscene;
    public const string LevelSceneName = GameFlow.SceneNames.Level;

    private static readonly Color4 Red = new(0.8f, 0f, 0f, 1f);

    public TimelineDirector? director;
    public MeshRenderer? walls;
    public Material? wallsBloody;
    public Material? wallsBloody2;
    public Material? wallsBloody3;
    public MeshRenderer? balloons01;
    public MeshRenderer? balloons02;
    public Material? balloons01Bloody;
    public Material? balloons02Bloody;
    public SceneLoad? levelLoadOp;
    public SceneLoad? endingLoadOp;
    public Light[] directionalLights = [];
    public float transitionDuration;
    public CameraShake? cameraShake;

    public void TurnOffStatic() => PersistentObject.Find(World)?.SetVHSEffectActive(false);

    public void AddBlood01()
    {
        SetMaterial(walls, wallsBloody);
        SetMaterial(balloons01, balloons01Bloody);
    }

    public void AddBlood02()
    {
        SetMaterial(walls, wallsBloody2);
        SetMaterial(balloons02, balloons02Bloody);
    }

    /// <summary>
    /// The third stage changes the walls only; the balloons keep what the earlier cues gave them.
    /// </summary>
    public void AddBlood03() => SetMaterial(walls, wallsBloody3);

    public void MakeBalloon01Red() => SetMaterial(balloons01, balloons01Bloody);

    public void MakeBalloon02Red() => SetMaterial(balloons02, balloons02Bloody);

    /// <summary>
    /// Lights and fog get the same red, with no delay and over the full transitionDuration.
    /// </summary>
    public void TurnLightsRed() => StartRoutine(ChangeLightsColor(Red, Red, 0f, isShorter: false));

    public void ShakeCamera() => cameraShake?.StartShake(0.15f, 0.1f);

    public void Roar() => cameraShake?.StartShake(2f, 0.15f);

    /// <summary>Starts loading the level (to replace the film) and the ending (held for the end of the game).</summary>
    public void PreLoadLevel()
    {
        var scenes = World.Scenes;
        levelLoadOp = scenes.LoadSceneInBackground(LevelSceneName, LoadMode.Replace);
        if (levelLoadOp != null)
        {
            // Held back so that the level, loaded in Replace mode, does not take over while the
            // film is still playing. ActivateLevel sets this to true.
            levelLoadOp.AllowActivation = false;
        }

        // Loaded additively, so it does not replace what is already open. If the ending scene is
        // not registered there is no load, and SetEndingScene below is given null.
        endingLoadOp = scenes.IsRegistered(PersistentObject.EndingSceneName)
            ? scenes.LoadSceneInBackground(PersistentObject.EndingSceneName, LoadMode.Additive)
            : null;
        if (endingLoadOp != null)
        {
            endingLoadOp.AllowActivation = false;
        }

        PersistentObject.Find(World)?.SetEndingScene(endingLoadOp);
    }

    /// <summary>Switches to the preloaded level behind the static.</summary>
    public void ActivatePreloadedLevel()
    {
        // The static goes on before the routine starts, so it already covers the picture during
        // the 0.4 s wait in ActivateLevel.
        PersistentObject.Find(World)?.SetVHSEffectActive(true);
        StartRoutine(ActivateLevel());
    }

    internal IEnumerator ChangeLightsColor(Color4 targetColor, Color4 targetFogColor, float delay, bool isShorter)
    {
        var render = World.GetSystem<RenderSystem>().SettingsFor(SceneObject.Scene);
        // The shorter variant takes 55% of the time: a transitionDuration of 2 s becomes 1.1 s.
        // This method is not an iterator itself, so the duration and the render settings are read
        // when it is called, not at the routine's first step.
        var duration = isShorter ? transitionDuration * 0.55f : transitionDuration;
        return LightColourTransition.Run(directionalLights, render, Time, targetColor, targetFogColor, delay, duration);
    }

    protected override void OnFirstUpdate()
    {
        cameraShake = SceneObject.GetComponentInChildren<CameraShake>(includeInactive: true);
        StartRoutine(Play());
    }

    private static void SetMaterial(MeshRenderer? renderer, Material? material)
    {
        // An unassigned renderer or material makes the cue do nothing, so a film with only some of
        // its props set still plays on.
        if (renderer != null && material != null)
        {
            renderer.SharedMaterial = material;
        }
    }

    private IEnumerator Play()
    {
        yield return null;
        director?.Play();
    }

    private IEnumerator ActivateLevel()
    {
        yield return Wait.Seconds(0.4f);
        var load = levelLoadOp;
        // Without an earlier PreLoadLevel, or if the load could not be started, there is nothing
        // to switch to and the routine ends here.
        if (load == null)
        {
            yield break;
        }

        load.AllowActivation = true;
        // Yields at least once after activation is allowed. Failed is tested as well as IsDone,
        // because a load that failed might otherwise keep this loop waiting forever.
        do
        {
            yield return null;
        }
        while (!load.IsDone && !load.Failed);

        var scenes = World.Scenes;
        if (scenes.GetSceneByName(LevelSceneName) is { } level)
        {
            scenes.SetActiveScene(level);
        }

        yield return null;
        var opening = scenes.GetSceneByName(SceneName);
        // The pattern covers both cases, no such scene and a scene that is present but not loaded;
        // in either there is nothing to unload.
        if (opening is not { IsLoaded: true })
        {
            Log.Warning("OpeningCutscene not found or not loaded.");
            yield break;
        }

        var unload = scenes.UnloadSceneInBackground(opening);
        while (unload is { IsDone: false })
        {
            yield return null;
        }

        Log.Info("OpeningCutscene successfully unloaded.");
    }
}
