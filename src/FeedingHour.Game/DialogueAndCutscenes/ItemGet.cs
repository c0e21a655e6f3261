using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Scenes;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.DialogueAndCutscenes;

/// <summary>Shows a picked-up item spinning in front of the camera while its dialogue runs.</summary>
public sealed class ItemGet : Component
{
    public float distance = 1.5f;
    public float spinSpeed = 180f;
    public SceneObject? currentItem;
    public SceneObject? pivot;
    public AudioSource? itemGetAudioSource;

    public void Show(ObjectTemplate? template)
    {
        if (template == null)
        {
            return;
        }

        if (pivot is { Exists: true })
        {
            Destroy(pivot);
        }

        itemGetAudioSource?.Play();

        // The pivot is left where it is put, not attached to the camera: the player is held still
        // while the item is shown.
        pivot = CreateObject("ItemPivot");
        var camera = GameManager.For(World)?.Player?.GetPlayerCamera();
        if (camera != null)
        {
            var view = camera.Transform;
            pivot.Transform.Position = view.Position + (view.Forward * distance) + (view.Up * 0.125f);
            pivot.Transform.Rotation = view.Rotation * GameMath.AngleAxis(45f, Vector3.UnitX);
        }

        currentItem = Spawn(template, pivot.Transform.Position, pivot.Transform.Rotation, pivot);
    }

    public void StopShowing()
    {
        if (currentItem is not { Exists: true } || pivot is not { Exists: true })
        {
            return;
        }

        Destroy(pivot);
        pivot = null;
        currentItem = null;
    }

    protected override void OnFirstUpdate() => GameManager.For(World)?.SetNewItemGet(this);

    protected override void OnUpdate()
    {
        if (pivot is { Exists: true })
        {
            pivot.Transform.Rotation = GameMath.AngleAxis(spinSpeed * Time.DeltaTime, Vector3.UnitY) * pivot.Transform.Rotation;
        }
    }
}
