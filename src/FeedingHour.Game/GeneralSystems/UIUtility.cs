using System.Collections;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Routines;
using FeedingHour.Engine.UI;

namespace FeedingHour.Game.GeneralSystems;

/// <summary>Timed messages in a text label and alpha fades of UI groups, one utility per scene.</summary>
public sealed class UIUtility : Component
{
    /// <summary>The current world's utility: the first one created.</summary>
    public static UIUtility? instance => For(World.Current);

    public static UIUtility? For(World? world) => LevelRegistry.Live<UIUtility>(world);

    private Dictionary<UiGroup, Routine> fadingRoutines = [];

    /// <summary>Shows <paramref name="message"/> for <paramref name="duration"/> game seconds, then empties the label and calls back.</summary>
    public void ShowTextForSeconds(UiText? textElement, string message, float duration, Action? onComplete)
    {
        if (textElement == null)
        {
            return;
        }

        StartRoutine(ShowAndClearTextRoutine(textElement, message, duration, onComplete));
    }

    public void HideText(UiText textElement) => textElement.Text = string.Empty;

    public void FadeIn(UiGroup? group, float duration, float delay, bool playIfPaused) => StartFade(group, 1f, duration, delay, playIfPaused);

    public void FadeOut(UiGroup? group, float duration, float delay, bool playIfPaused) => StartFade(group, 0f, duration, delay, playIfPaused);

    protected override void OnCreate()
    {
        var live = For(World);
        if (live == null)
        {
            LevelRegistry.Register(this);
        }
        else if (live != this)
        {
            Destroy(SceneObject);
        }

        fadingRoutines = [];
    }

    protected override void OnDestroy() => LevelRegistry.Unregister(this);

    private void StartFade(UiGroup? group, float end, float duration, float delay, bool playIfPaused)
    {
        if (group == null)
        {
            Log.Warning("UIUtility: the UI group to fade is null.");
            return;
        }

        if (fadingRoutines.Remove(group, out var running))
        {
            running.Stop();
        }

        // Starting from the alpha it has now means an interrupted fade never jumps.
        var routine = StartRoutine(FadeGroup(group, group.Alpha, end, duration, delay, playIfPaused));

        // A fade without delay or duration is over before it could be recorded.
        if (routine.IsRunning)
        {
            fadingRoutines[group] = routine;
        }
    }

    private IEnumerator FadeGroup(UiGroup group, float start, float end, float duration, float delay, bool playIfPaused)
    {
        if (delay > 0f)
        {
            yield return playIfPaused ? Wait.RealSeconds(delay) : Wait.Seconds(delay);
        }

        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.RealDeltaTime;
            group.Alpha = start + ((end - start) * Math.Clamp(elapsed / duration, 0f, 1f));
            yield return null;
        }

        group.Alpha = end;
        fadingRoutines.Remove(group);
    }

    private static IEnumerator ShowAndClearTextRoutine(UiText textElement, string message, float duration, Action? onComplete)
    {
        textElement.Text = message;
        yield return Wait.Seconds(duration);
        textElement.Text = string.Empty;
        onComplete?.Invoke();
    }
}
