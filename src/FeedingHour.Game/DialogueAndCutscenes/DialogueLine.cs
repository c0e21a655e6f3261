using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Game.Events;

namespace FeedingHour.Game.DialogueAndCutscenes;

/// <summary>One line of a dialogue, as the scenes write it.</summary>
public sealed class DialogueLine
{
    public string speakerName = string.Empty;
    public string text = string.Empty;
    public AudioClip? voiceClip;
    public SceneObject? lookAtTarget;
    public GameEvent? gameEvent;

    /// <summary>Typing speed factor; the per-character delay is divided by it (below 0.01 counts as 0.01).</summary>
    public float speedModifier = 1f;
}
