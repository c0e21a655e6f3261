using System.Collections;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.UI;

namespace FeedingHour.Game.GeneralSystems;

/// <summary>
/// The one object that outlives every scene: the tape static that masks each switch (with its
/// moving picture), the rewind icon of a respawn, the ending's whoosh, and the held-back load of the
/// ending film. The first scene holds it; copies in later scenes remove themselves.
/// </summary>
public sealed class PersistentObject : Component
{
    /// <summary>The scene the game ends in; everything else is unloaded when it activates.</summary>
    public const string EndingSceneName = GameFlow.SceneNames.EndingCutscene;

    public SceneObject? vhsStatic;
    public SceneObject? videoPlayer;
    public UiImage? rewindIcon;
    public AudioSource? whooshAudioSource;

    /// <summary>The held-back background load of the ending scene, set by whoever starts it.</summary>
    public SceneLoad? endingCutscene;

    /// <summary>The first persistent object of the loaded scenes, or null when there is none.</summary>
    public static PersistentObject? Find(World world) => world.FindFirst<PersistentObject>();

    public void SetVHSEffectActive(bool active)
    {
        vhsStatic?.SetActive(active);
        videoPlayer?.SetActive(active);
    }

    public void SetRewindIcon(bool active) => rewindIcon?.SceneObject.SetActive(active);

    public void EnableWhoosh()
    {
        if (whooshAudioSource == null)
        {
            return;
        }

        whooshAudioSource.Stop();
        whooshAudioSource.PlayPosition = 0;
        whooshAudioSource.Play();
    }

    public void DisableWhoosh() => whooshAudioSource?.Stop();

    public void SetEndingScene(SceneLoad? scene) => endingCutscene = scene;

    /// <summary>
    /// Lets the held ending load finish, makes the ending the active scene and unloads every other
    /// scene, one at a time. The caller runs it as a routine of its own; the switch itself runs on
    /// this object, because the caller usually lives in a scene that the switch unloads, and its
    /// routine ends with that scene while other scenes may still be waiting for their unload.
    /// </summary>
    public IEnumerator ActivateEndingScene()
    {
        yield return StartRoutine(SwitchToEnding());
    }

    private IEnumerator SwitchToEnding()
    {
        // A level started on its own (a continued game's first frames, a development start) has no
        // ending held behind it: load it now, under the static, rather than leave the player on the
        // last frame for ever.
        var load = endingCutscene ?? (World.Scenes.GetSceneByName(EndingSceneName) == null ? World.Scenes.LoadSceneInBackground(EndingSceneName) : null);
        if (load != null)
        {
            load.AllowActivation = true;
            while (!load.IsDone && !load.Failed)
            {
                yield return null;
            }
        }

        var scenes = World.Scenes;
        var ending = scenes.GetSceneByName(EndingSceneName);
        if (ending == null)
        {
            Log.Warning($"PersistentObject: the scene {EndingSceneName} is not loaded; nothing to switch to.");
            yield break;
        }

        scenes.SetActiveScene(ending);

        // Take a copy first: each finished unload changes the list of loaded scenes.
        var others = new List<Scene>();
        foreach (var scene in scenes.LoadedScenes)
        {
            if (scene.Name != EndingSceneName)
            {
                others.Add(scene);
            }
        }

        foreach (var scene in others)
        {
            var unload = scenes.UnloadSceneInBackground(scene);
            while (unload is { IsDone: false })
            {
                yield return null;
            }
        }
    }

    protected override void OnCreate()
    {
        var alive = 0;
        foreach (var copy in World.FindAll<PersistentObject>(includeInactive: true))
        {
            alive += copy.Exists ? 1 : 0;
        }

        if (alive < 2)
        {
            World.Scenes.MarkPersistent(SceneObject);
        }
        else
        {
            Destroy(SceneObject);
        }
    }
}
