/*
 * Builds the ending film's scene from one shared EndingAssets: the room, two hinged doors, the
 * lights, a black screen and a Film object with the director, camera and controller. Prepare
 * generates the assets ahead of Build, which places them and then binds objects to timeline tracks
 * by name. The timeline moves the camera and doors and switches the eyes and the black, while the
 * controller holds the egg, its cracked material and the crack and door sources.
 */
using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.Timelines;
using FeedingHour.Engine.UI;
using FeedingHour.Content.Scenes.OpeningCutscene;
using FeedingHour.Game.DialogueAndCutscenes;

namespace FeedingHour.Content.Scenes.EndingCutscene;

/// <summary>
/// The ending film: the evidence room, the egg on its table, the doors, a camera and the director
/// with its controller and audio player. Its last cue takes the tape back to the menu.
/// </summary>
internal sealed class EndingCutsceneScene : SceneBuilder
{
    public const string SceneName = "EndingCutscene";

    /// <summary>
    /// In this mode one thread runs the constructor while others wait for its result, so Prepare
    /// and Build share a single set. An exception from it is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<EndingAssets> Shared = new(() => new EndingAssets(), LazyThreadSafetyMode.ExecutionAndPublication);

    public override string Name => SceneName;

    public override object? Prepare() => Shared.Value;

    public override void Build(Scene scene, object? prepared)
    {
        // Anything but an EndingAssets, null included, falls back to the shared set, which is
        // generated on the spot if nothing has asked for it yet.
        var a = prepared as EndingAssets ?? Shared.Value;
        FilmSet.Darkness(scene, new Color4(0.1f, 0.11f, 0.14f), new Color4(0.05f, 0.06f, 0.08f), 0.06f);

        var room = scene.CreateRoot("Evidence room");
        FilmSet.Draw(room, "Shell", a.Shell, a.Concrete, Vector3.Zero);
        FilmSet.Draw(room, "Steel", a.SteelMesh, a.Steel, Vector3.Zero);
        FilmSet.Draw(room, "Boxes", a.BoxMesh, a.Cardboard, Vector3.Zero);
        // Meshes drawn at zero are modelled in room coordinates; the pane is centred on its own
        // origin, so it is placed here, 0.08 behind the wall's inner face.
        FilmSet.Draw(room, "Window light", a.PaneMesh, a.Daylight, EvidenceRoom.WindowCentre + new Vector3(-0.08f, 0f, 0f));
        FilmSet.Draw(room, "Blinds", a.BlindMesh, a.Slats, Vector3.Zero);
        FilmSet.Draw(room, "Beyond the doors", a.DoorwayMesh, a.Darkness, new Vector3(0f, EvidenceRoom.DoorHeight / 2f, EvidenceRoom.HalfDepth + 0.45f));
        // At z 3.35 the eyes stand just in front of the black slab, whose near face is at 3.4 and
        // would hide them further back.
        var eyes = FilmSet.Draw(room, "Eyes", a.EyesMesh, a.EyeGlow, new Vector3(0.15f, 1.95f, EvidenceRoom.HalfDepth + 0.35f)).SceneObject;
        eyes.SetActive(false);
        var egg = FilmSet.Draw(room, "Egg", a.EggMesh, a.Egg, EvidenceRoom.EggPosition);
        // Stretches the 0.13 sphere to a half-height of 0.169, a little under the 0.185 by which
        // EggPosition clears the table top.
        egg.SceneObject.Transform.LocalScale = new Vector3(1f, 1.3f, 1f);
        egg.SceneObject.Transform.LocalEulerAngles = new Vector3(0f, 0f, 12f);
        var crack = Source(egg.SceneObject, a.Crack, 1f);

        var leftHinge = room.CreateChild("Left door hinge", new Vector3(-EvidenceRoom.DoorHalfWidth, 0f, EvidenceRoom.HalfDepth));
        FilmSet.Draw(leftHinge, "Leaf", a.LeafMesh, a.DoorPaint, Vector3.Zero);
        var rightHinge = room.CreateChild("Right door hinge", new Vector3(EvidenceRoom.DoorHalfWidth, 0f, EvidenceRoom.HalfDepth));
        // The half turn sits on a child because the door track drives the hinge's own rotation,
        // starting from zero. It makes the shared leaf reach toward -X, so -100 degrees opens it
        // into the room as +100 does the left one.
        var turned = rightHinge.CreateChild("Turned");
        turned.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        FilmSet.Draw(turned, "Leaf", a.LeafMesh, a.DoorPaint, Vector3.Zero);
        var doors = Source(room.CreateChild("Doors sound", new Vector3(0f, 1.2f, EvidenceRoom.HalfDepth)), a.Doors, 1f);

        // The doors are the loudest thing in the room: heard at full strength across it.
        doors.MinDistance = 5f;

        Lights(scene);

        var black = scene.CreateRoot("Black");
        // Order 20 is below the tape display's 100, so the rewind icon can still draw over the
        // black.
        Ui.Image(Ui.Canvas(black, "Black screen", 20).SceneObject, "Black", new Vector4(0f, 0f, 0f, 1f)).Rect.Stretch();
        black.SetActive(false);

        var film = scene.CreateRoot("Film");
        var director = film.AddComponent(new TimelineDirector { Timeline = a.Film });
        var cameraRig = film.CreateChild("Camera rig");
        var camera = cameraRig.AddComponent<Camera>();
        camera.FieldOfView = 48f;
        camera.NearClip = 0.03f;
        camera.FarClip = 30f;
        cameraRig.AddComponent<AudioListener>();
        director.Bind(EndingAssets.CameraTrack, cameraRig);
        director.Bind(EndingAssets.LeftDoorTrack, leftHinge);
        director.Bind(EndingAssets.RightDoorTrack, rightHinge);
        director.Bind(EndingAssets.EyesTrack, eyes);
        director.Bind(EndingAssets.BlackTrack, black);
        director.Bind(EndingAssets.CueTrackName, film);
        // The audio tracks are not among the Bind calls; they reach Mix as the keys of
        // TrackVolumes, so a new one needs an entry there.
        FilmSet.Mix(director, EndingAssets.TrackVolumes);

        film.AddComponent(new ActualEndingCutscene
        {
            director = director,
            eggToCrack = egg,
            crackedEgg = a.CrackedEgg,
            crackAudioSource = crack,
            doorsAudioSource = doors,
        });
    }

    /// <summary>
    /// Dawn and nothing else: cold light through the blinds, a paler spill where it lands on the
    /// table, the ceiling tubes off. The doors get only what reaches them.
    /// </summary>
    private static void Lights(Scene scene)
    {
        var root = scene.CreateRoot("Lights");
        var sun = root.CreateChild("Dawn through the blinds");
        // A yaw of 95 faces almost along +X, from the window wall into the room, and the pitch of
        // 28 slopes the light down.
        sun.Transform.LocalEulerAngles = new Vector3(28f, 95f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color4(0.62f, 0.74f, 0.95f);
        light.Intensity = 0.45f;

        FilmSet.Point(root, "Window spill", EvidenceRoom.WindowCentre + new Vector3(0.9f, -0.3f, 0f), new Color4(0.6f, 0.72f, 1f), 1.4f, 4.2f);
        FilmSet.Point(root, "On the table", EvidenceRoom.EggPosition + new Vector3(-0.35f, 0.8f, -0.2f), new Color4(0.8f, 0.86f, 1f), 1.5f, 2.6f);
        FilmSet.Point(root, "Exit sign", new Vector3(0f, EvidenceRoom.DoorHeight + 0.2f, EvidenceRoom.HalfDepth - 0.2f), new Color4(0.2f, 0.9f, 0.4f), 0.35f, 2.2f);
    }


    /// <summary>
    /// Makes a fully positional source. The maximum distance of 14 exceeds the room's longest
    /// diagonal, about 9.6.
    /// </summary>
    private static AudioSource Source(SceneObject o, AudioClip clip, float volume)
    {
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.SpatialBlend = 1f;
        source.MinDistance = 1.5f;
        source.MaxDistance = 14f;
        return source;
    }

}
