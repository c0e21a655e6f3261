/*
 * Builds the things in the office and the corridor that can be used or moved: the note, the
 * coffee, the keycard, the hinged door with its reader light, and the jammed shutter. Props gives
 * them meshes, layers and collision boxes but no behaviour, and ends by storing them in b.Props.
 * The story wiring picks them up from there to add prompts, dialogue and events, so Props has to
 * run before it.
 */
using System.Numerics;
using FeedingHour.Content.Meshes;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>The things in the first areas that move or can be used.</summary>
internal sealed class LevelProps
{
    public required SceneObject Note { get; init; }

    public required SceneObject Coffee { get; init; }

    public required SceneObject Keycard { get; init; }

    public required SceneObject DoorHinge { get; init; }

    public required SceneObject Door { get; init; }

    /// <summary>
    /// Held as a renderer, because the story recolours this light's material when the keycard is
    /// taken.
    /// </summary>
    public required MeshRenderer ReaderLed { get; init; }

    public required SceneObject Shutter { get; init; }
}

internal sealed partial class LevelScene
{
    private static void Props(LevelBuild b)
    {
        var office = b.Root("Office props");

        var note = office.CreateChild("Note", NotePosition);
        note.Layer = LevelLayers.Interactable;
        note.Transform.LocalEulerAngles = new Vector3(0f, 14f, 0f);
        b.Mesh(note, "Paper", b.Assets.Note, MaterialKind.Paper, Vector3.Zero);
        // Paper is too flat to aim at, so the box is thicker than the sheet: 0.08 high around
        // 0.03, it reaches from 0.01 below the note's origin to 0.07 above it.
        b.Box(note, new Vector3(0.3f, 0.08f, 0.36f), center: new Vector3(0f, 0.03f, 0f));

        var coffee = office.CreateChild("Cold coffee", CoffeePosition);
        coffee.Layer = LevelLayers.Interactable;
        b.Mesh(coffee, "Mug", b.Assets.Mug, MaterialKind.Ceramic, Vector3.Zero);
        b.Mesh(coffee, "Handle", b.Assets.MugHandle, MaterialKind.Ceramic, new Vector3(0.05f, 0f, 0f));
        var drink = b.Mesh(coffee, "Coffee", b.Assets.Coffee, MaterialKind.DarkPlastic, new Vector3(0f, 0.04f, 0f));
        // Replaces the material on this renderer alone, so other dark plastic keeps its colour.
        drink.SharedMaterial = new Material("Cold coffee", new Color4(0.12f, 0.07f, 0.04f));
        b.Box(coffee, new Vector3(0.16f, 0.14f, 0.16f));

        var keycard = office.CreateChild("Keycard", KeycardPosition);
        keycard.Layer = LevelLayers.Interactable;
        keycard.Transform.LocalEulerAngles = new Vector3(0f, -25f, 0f);
        b.Mesh(keycard, "Card", b.Assets.Keycard, MaterialKind.Keycard, Vector3.Zero);
        b.Mesh(keycard, "Stripe", b.Assets.KeycardStripe, MaterialKind.ReaderGlow, new Vector3(0f, 0.001f, 0.03f));

        // The card is small; its volume for the ray is not, and it stands above the drawer's solid part.
        b.Box(keycard, new Vector3(0.3f, 0.18f, 0.36f), center: new Vector3(0f, 0.03f, 0f));

        // The door turns on a hinge at its west edge and opens out into the corridor.
        var hinge = office.CreateChild("Office door hinge", new Vector3(DoorX - (DoorWidth / 2f) + 0.02f, 0f, OfficeHalfWidth + (WallThickness / 2f)));
        // This offset cancels the hinge's own: -(DoorWidth / 2) + 0.02 and (DoorWidth / 2) - 0.02
        // add up to zero, so the closed leaf is centred on DoorX. Change both together.
        var door = hinge.CreateChild("Office door", new Vector3((DoorWidth / 2f) - 0.02f, (DoorHeight / 2f) - 0.01f, 0f));
        door.Layer = LevelLayers.Interactable;
        b.Mesh(door, "Leaf", b.Assets.DoorLeaf, MaterialKind.DoorPaint, Vector3.Zero);
        b.Mesh(door, "Handle", b.Assets.DoorHandle, MaterialKind.Pipe, new Vector3(0.36f, -0.05f, -0.05f));
        var window = b.Mesh(door, "Window", b.Assets.Window, MaterialKind.DarkPlastic, new Vector3(0f, 0.45f, 0f));
        window.SharedMaterial = new Material("Wired glass", new Color4(0.05f, 0.07f, 0.08f));
        b.Box(door, new Vector3(DoorWidth, DoorHeight, 0.2f));

        var reader = b.Mesh(office, "Card reader light", b.Assets.ReaderLed, MaterialKind.ReaderGlow, new Vector3(DoorX + (DoorWidth / 2f) + 0.22f, 1.3f, OfficeHalfWidth - 0.045f));
        // The keycard's stripe uses the same material kind, so the light gets its own copy before
        // the story turns it green.
        reader.SharedMaterial = reader.SharedMaterial!.Clone("Reader light (this door)");

        // The jammed shutter: the curtain and the volumes that stop the player and explain why.
        var corridor = b.Root("Corridor props");
        var shutter = corridor.CreateChild("Jammed shutter", new Vector3(DoorX, 0f, ShutterZ));
        // The curtain runs from ShutterGap above the floor to 0.32 below the ceiling; its centre
        // is therefore the gap plus half this height.
        var curtainHeight = CorridorHeight - 0.32f - ShutterGap;
        b.Mesh(shutter, "Curtain", b.Assets.ShutterCurtain, MaterialKind.Shutter, new Vector3(0f, ShutterGap + (curtainHeight / 2f), 0f));
        b.Mesh(shutter, "Bottom bar", b.Assets.ShutterBar, MaterialKind.Hazard, new Vector3(0f, ShutterGap + 0.04f, 0f));
        // The solid box starts at the floor and fills the corridor's section, so the visible gap
        // under the curtain cannot be crawled through.
        b.Box(shutter, new Vector3(CorridorEast - CorridorWest, CorridorHeight, 0.2f), center: new Vector3(0f, CorridorHeight / 2f, 0f));
        // The trigger's place is given in level coordinates, so the shutter's position is taken
        // off to make it local.
        b.Box(shutter, new Vector3(CorridorEast - CorridorWest, VolumeHeight, 0.9f), trigger: true, center: ShutterPromptTrigger - shutter.Transform.Position);

        b.Props = new LevelProps { Note = note, Coffee = coffee, Keycard = keycard, DoorHinge = hinge, Door = door, ReaderLed = reader, Shutter = shutter };
    }
}
