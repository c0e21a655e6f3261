using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level;

internal sealed partial class LevelScene
{
    /// <summary>The player, the screens and the wiring between the props and the story.</summary>
    private static void Slice(LevelBuild b)
    {
        var player = b.Root("Player", SpawnPoint);
        player.Transform.LocalEulerAngles = new Vector3(0f, SpawnYaw, 0f);
        player.Tag = "Player";
        player.Layer = LevelLayers.Player;
        var pivot = player.CreateChild("Camera pivot", new Vector3(0f, 1.62f, 0f));
        var shake = pivot.CreateChild("Camera shake");
        var eye = shake.CreateChild("Player camera");
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 65f;
        camera.FarClip = 60f;
        camera.CullingMask = Camera.AllLayers & ~(1u << LevelLayers.Gun);
        eye.AddComponent<AudioListener>();
    }
}
