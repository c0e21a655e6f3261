using System.Collections;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Routines;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.GeneralSystems;

/// <summary>
/// The program's first screen: black, the content warning after 1.5 s, a tape click, then the menu
/// behind a tenth of a second of static. It applies the player's stored volume before anything is
/// heard, and loads the menu in the background from the start, so the switch never waits.
/// </summary>
public sealed class Disclaimer : Component
{
    /// <summary>Name of the mixer parameter and of the stored setting.</summary>
    public const string volumeParam = MasterVolume.Parameter;

    private const float TextSeconds = 1.5f;
    private const float LeaveSeconds = 1.8f;
    private const float StaticSeconds = 0.1f;

    public AudioSource? continueAudio;
    public UiText? text;
    public AudioMixer? audioMixer;

    /// <summary>The menu's load, held until the disclaimer has had its time.</summary>
    public SceneLoad? MenuLoad { get; private set; }

    public void SetVolume(float volume) => MasterVolume.Set(World, audioMixer, volume);

    protected override void OnFirstUpdate()
    {
        // The volume is the one the player chose last time: a setting is kept across runs.
        text?.SceneObject.SetActive(false);
        SetVolume(MasterVolume.Stored(World));
        MenuLoad = World.Scenes.LoadSceneInBackground(SceneNames.Menu, LoadMode.Replace);
        if (MenuLoad != null)
        {
            MenuLoad.AllowActivation = false;
        }

        StartRoutine(ShowText());
        continueAudio?.Play();
        StartRoutine(Leave());
    }

    private IEnumerator ShowText()
    {
        yield return Wait.Seconds(TextSeconds);
        text?.SceneObject.SetActive(true);
    }

    private IEnumerator Leave()
    {
        yield return Wait.Seconds(LeaveSeconds);
        PersistentObject.Find(World)?.SetVHSEffectActive(true);
        yield return Wait.Seconds(StaticSeconds);
        if (MenuLoad != null)
        {
            MenuLoad.AllowActivation = true;
        }
    }
}
