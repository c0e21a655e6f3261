/*
 * Builds the opening film's scene in two steps: Prepare creates the assets, and Build places them
 * as objects. Build sets the darkness, then draws the room, adds the lights, nests the camera
 * under a rig and binds the timeline's tracks to the objects. Renderers and lights the controller
 * needs are held in locals and handed to it at the end, once they all exist. The assets outlive
 * any one scene, so altering one in place would show in later builds too.
 */
using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.Timelines;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Player;

namespace FeedingHour.Content.Scenes.OpeningCutscene;

/// <summary>
/// The opening film: the party room, the camera, the lights and the director with its controller
/// and audio player. It loads the level behind itself and hands over to it at its last cue.
/// </summary>
internal sealed class OpeningCutsceneScene : SceneBuilder
{
    /// <summary>
    /// Built on first use by one thread while others wait. A constructor that throws is not
    /// retried: the same exception comes back on each later read.
    /// </summary>
    private static readonly Lazy<OpeningAssets> Shared = new(() => new OpeningAssets(), LazyThreadSafetyMode.ExecutionAndPublication);

    public override string Name => OpeningCutsceneController.SceneName;

    public override object? Prepare() => Shared.Value;

    public override void Build(Scene scene, object? prepared)
    {
        // Falls back to the shared set when prepared is null or of another type, building it here
        // if need be.
        var a = prepared as OpeningAssets ?? Shared.Value;
        FilmSet.Darkness(scene, new Color4(0.06f, 0.05f, 0.06f), new Color4(0.03f, 0.025f, 0.03f), 0.08f);

        var room = scene.CreateRoot("Party room");
        FilmSet.Draw(room, "Shell", a.RoomShell, a.Floor, Vector3.Zero);
        var walls = FilmSet.Draw(room, "Walls", a.WallMesh, a.Walls, Vector3.Zero);
        FilmSet.Draw(room, "Table", a.TableMesh, a.Wood, Vector3.Zero);
        FilmSet.Draw(room, "Cake", a.CakeMesh, a.Cake, Vector3.Zero);
        FilmSet.Draw(room, "Icing", a.IcingMesh, a.Icing, Vector3.Zero);
        FilmSet.Draw(room, "Candle flames", a.FlameMesh, a.Flame, Vector3.Zero);
        FilmSet.Draw(room, "Bunting", a.BuntingMesh, a.Bunting, Vector3.Zero);
        // Kept, like the walls and the other bunch, because the controller needs the renderer as
        // well as the timeline its object.
        var balloonsA = FilmSet.Draw(room, "Balloons, left", a.BalloonGroupA, a.BalloonsA, OpeningAssets.BalloonAnchorLeft);
        var balloonsB = FilmSet.Draw(room, "Balloons, right", a.BalloonGroupB, a.BalloonsB, OpeningAssets.BalloonAnchorRight);
        // Stands at z = 4.35, past the wall's outer face at 4.2, so it fills the view through the
        // opening without touching the wall.
        FilmSet.Draw(room, "Beyond the door", a.DoorwayMesh, a.Darkness, new Vector3(PartyRoom.DoorX, PartyRoom.DoorHeight / 2f, PartyRoom.HalfDepth + 0.35f));
        var door = FilmSet.Draw(room, "Door", a.DoorMesh, a.Door, new Vector3(PartyRoom.DoorX - (PartyRoom.DoorWidth / 2f), PartyRoom.DoorHeight / 2f, PartyRoom.HalfDepth));
        // Turns about the door object's own position, the opening's edge at x = 0 - 1.3 / 2 =
        // -0.65.
        door.SceneObject.Transform.LocalEulerAngles = new Vector3(0f, -70f, 0f);

        var lights = Lights(scene);

        var film = scene.CreateRoot("Film");
        var director = film.AddComponent(new TimelineDirector { Timeline = a.Film });
        // Rig, shake and camera are nested so that the timeline's hold on the rig and the shake's
        // on its own object don't compete for one transform.
        var cameraRig = film.CreateChild("Camera rig");
        var shake = cameraRig.CreateChild("Shake").AddComponent<CameraShake>();
        var eye = shake.SceneObject.CreateChild("Camera");
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClip = 0.05f;
        camera.FarClip = 40f;
        eye.AddComponent<AudioListener>();
        director.Bind(OpeningAssets.CameraTrack, cameraRig);
        // Cues are bound to the object that also carries the controller.
        director.Bind(OpeningAssets.CueTrackName, film);
        director.Bind(OpeningAssets.BalloonsLeftTrack, balloonsA.SceneObject);
        director.Bind(OpeningAssets.BalloonsRightTrack, balloonsB.SceneObject);

        // The audio table is read here, as the scene is set up, so each track's source can be given its level in the mix.
        FilmSet.Mix(director, OpeningAssets.TrackVolumes);

        film.AddComponent(new OpeningCutsceneController
        {
            director = director,
            walls = walls,
            wallsBloody = a.WallsBloody,
            wallsBloody2 = a.WallsBloody2,
            wallsBloody3 = a.WallsBloody3,
            balloons01 = balloonsA,
            balloons02 = balloonsB,
            balloons01Bloody = a.BalloonsBloody,
            balloons02Bloody = a.BalloonsBloody,
            directionalLights = lights,
            transitionDuration = 6f,
            cameraShake = shake,
        });
    }

    /// <summary>Party lights left on: two warm fills that the film turns red, the candles, and a cold spill from the door.</summary>
    private static Light[] Lights(Scene scene)
    {
        var root = scene.CreateRoot("Lights");
        var fills = new Light[2];
        for (var i = 0; i < fills.Length; i++)
        {
            var o = root.CreateChild(i == 0 ? "Warm fill" : "Back fill");
            o.Transform.LocalEulerAngles = i == 0 ? new Vector3(55f, 25f, 0f) : new Vector3(40f, 200f, 0f);
            var light = o.AddComponent<Light>();
            light.Type = LightType.Directional;
            light.Color = new Color4(1f, 0.82f, 0.6f);
            light.Intensity = i == 0 ? 0.35f : 0.18f;
            fills[i] = light;
        }

        // Sits over the cake, a little above the flames at y = 1.275.
        FilmSet.Point(root, "Candles", new Vector3(0.2f, 1.5f, 1.5f), new Color4(1f, 0.7f, 0.35f), 1.8f, 4.5f);
        FilmSet.Point(root, "Ceiling lamp", new Vector3(-1.5f, 3f, 0f), new Color4(1f, 0.85f, 0.65f), 1.2f, 7f);
        FilmSet.Point(root, "Hall spill", new Vector3(0f, 2f, PartyRoom.HalfDepth - 0.6f), new Color4(0.4f, 0.5f, 0.75f), 0.6f, 3.5f);
        // Only the two directional fills go back to the controller; the point lights stay out of
        // its reach.
        return fills;
    }


}
