using FeedingHour.Engine.Core;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.GeneralSystems;

/// <summary>
/// The one captions display of a scene: a few short lines, like subtitles, naming the sounds that
/// carry meaning and where they come from, each for a few seconds. Shown only while the player has
/// sound captions on. <see cref="SoundCaption"/> components raise the lines.
/// </summary>
public sealed class SoundCaptions : Component
{
    /// <summary>The labels the lines go into, top to bottom; the scene sets them.</summary>
    public UiText[] lines = [];

    /// <summary>Seconds of game time a line stays up.</summary>
    public float lineSeconds = 3f;

    private double[] until = [];
    private GameSettings settings = null!;

    /// <summary>The live display of <paramref name="world"/>; a destroyed one counts as absent.</summary>
    public static SoundCaptions? For(World? world) => LevelRegistry.Live<SoundCaptions>(world);

    /// <summary>
    /// Puts a line up: the same text already up is only kept longer, otherwise it takes a free label
    /// or the one that would go first. Nothing shows while captions are off.
    /// </summary>
    public void Show(string text)
    {
        if (!settings.SoundCaptions || lines.Length == 0 || string.IsNullOrEmpty(text))
        {
            return;
        }

        var slot = -1;
        for (var i = 0; i < lines.Length && slot < 0; i++)
        {
            if (lines[i].SceneObject.ActiveSelf && ReferenceEquals(lines[i].Text, text))
            {
                slot = i;
            }
        }

        for (var i = 0; i < lines.Length && slot < 0; i++)
        {
            if (!lines[i].SceneObject.ActiveSelf)
            {
                slot = i;
            }
        }

        if (slot < 0)
        {
            slot = 0;
            for (var i = 1; i < lines.Length; i++)
            {
                if (until[i] < until[slot])
                {
                    slot = i;
                }
            }
        }

        lines[slot].Text = text;
        lines[slot].SceneObject.SetActive(true);
        until[slot] = Time.Time + lineSeconds;
    }

    /// <summary>The text of a line on screen now, or null: for checks.</summary>
    public string? Showing(int index) => index < lines.Length && lines[index].SceneObject.ActiveSelf ? lines[index].Text : null;

    protected override void OnCreate()
    {
        settings = GameSettings.For(World);
        until = new double[lines.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i].SceneObject.SetActive(false);
        }

        var live = For(World);
        if (live == null || live == this)
        {
            LevelRegistry.Register(this);
        }
    }

    protected override void OnDestroy()
    {
        if (For(World) == this)
        {
            LevelRegistry.Unregister(this);
        }
    }

    protected override void OnUpdate()
    {
        var now = Time.Time;
        for (var i = 0; i < lines.Length; i++)
        {
            // Switching captions off in the pause menu clears what is up at once.
            if (lines[i].SceneObject.ActiveSelf && (now >= until[i] || !settings.SoundCaptions))
            {
                lines[i].SceneObject.SetActive(false);
            }
        }
    }
}
