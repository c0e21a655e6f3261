using System.Numerics;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Content.Scenes.Level.Areas;
using FeedingHour.Content.Text;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Interaction;
using static FeedingHour.Content.Scenes.Level.Areas.FoodCourt;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Autoplay;

/// <summary>
/// The food court: in past C1, the meat from the fridge onto the bait table, down behind the kiosk
/// counter while the dinosaur comes through the dock to feed; a step onto the open floor in its
/// view to die once at C1; then all of it again from the fridge, and along the counters, out of its
/// sight, to the vent it leaves unlocked.
/// </summary>
internal static class FoodCourtPlan
{
    /// <summary>On the open floor west of the kiosk, in the feeding animal's view.</summary>
    public static readonly Vector3 InItsView = new(-6f, 0f, 26f);

    /// <summary>The vent cover, to look at.</summary>
    public static readonly Vector3 VentFace = new(Max.X - 0.05f, VentHeight / 2f, VentZ);

    /// <summary>Out of the kiosk on its east side, round behind it and along the counters, with the kiosk between.</summary>
    private static readonly Vector3[] SneakWay = [new(2.8f, 0f, 28.4f), new(4f, 0f, 26f), new(6f, 0f, 23.8f), new(8.5f, 0f, 21.5f), new(9.3f, 0f, VentZ)];

    public static AreaPlan Create()
    {
        List<Beat> beats =
        [
            new WalkBeat("into the food court past C1", new Vector3(EntranceX, 0f, Min.Y + 2.2f)),
        ];
        beats.AddRange(TakeTheMeat());
        beats.AddRange(BaitAndHide("first"));
        beats.Add(new DieBeat("die at C1 in the feeding dinosaur's view", DeathBy.Dinosaur, InItsView));

        // C1 puts the court back as the player found it: the meat in the fridge, the table waiting.
        beats.AddRange(TakeTheMeat());
        beats.AddRange(BaitAndHide("again"));
        for (var i = 0; i < SneakWay.Length; i++)
        {
            beats.Add(new WalkBeat(i == 0 ? "out of the kiosk on its east side" : i < SneakWay.Length - 1 ? "along the counters, out of its sight" : "to the vent", SneakWay[i], within: 0.35f));
        }

        beats.Add(new UseBeat("open the vent", VentFace, FoodCourtText.VentPrompt));
        beats.Add(new WaitBeat("the vent cover swings up", p => p.World.FindFirst<I_Vent>() is { hasOpened: true }));
        return new AreaPlan
        {
            Name = "Food court",
            Min = new Vector3(Min.X, GroundFloor, Min.Y),
            Max = new Vector3(Max.X, Height, Max.Y),
            Beats = beats,
        };
    }

    private static Beat[] TakeTheMeat() =>
    [
        new WalkBeat("to the butcher's fridge", new Vector3(MeatPosition.X + 0.2f, 0f, MeatPosition.Z + 1.3f)),
        new UseBeat("take the meat", MeatPosition, FoodCourtText.MeatPrompt),
        new DialogueBeat("the meat in hand", FoodCourtText.MeatTaken[0].Text),
    ];

    /// <summary>The feeding, from the bait table to the animal eating there with the player crouched behind the kiosk.</summary>
    private static Beat[] BaitAndHide(string when) =>
    [
        new WalkBeat($"to the bait table ({when})", BaitTable + new Vector3(0.2f, 0f, -1.2f)),
        new UseBeat($"lay the bait ({when})", BaitTable + new Vector3(0f, 0.8f, 0f), StoryPieces.BaitPrompt),
        new WalkBeat($"down behind the kiosk counter ({when})", HidingSpot, within: 0.3f, until: p => p.Player is { canMove: false }),
        new WaitBeat($"the dinosaur comes through the dock and feeds ({when})", p => p.Player is { canMove: true } && p.World.FindFirst<DinoSpawner>()?.currentDinosaur is { Exists: true }),
        new DialogueBeat($"Dorran while it feeds ({when})", FoodCourtText.WhileItFeeds[0].Text),
    ];
}
