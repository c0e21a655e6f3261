using FeedingHour.Game.Events;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>
/// The channels the level's areas talk through, made fresh for every load of the level. Every
/// blocked way has its own, so whatever opens it later raises that one channel.
/// </summary>
internal sealed class LevelChannels
{
    /// <summary>A few seconds into the shift: Dorran's call begins.</summary>
    public GameEvent WalkieCall { get; } = new("Walkie call from Dorran");

    /// <summary>The dialogue box opens a radio call: the press-to-talk click.</summary>
    public GameEvent WalkieStart { get; } = new("Walkie call starts");

    public GameEvent WalkieCallEnded { get; } = new("Walkie call from Dorran ended");

    public GameEvent KeycardTaken { get; } = new("Keycard taken");

    public GameEvent OfficeDoorOpened { get; } = new("Office door opened");

    public GameEvent CorridorEntered { get; } = new("Service corridor entered");

    /// <summary>The police officer hands the gun over (the officer's dialogue raises it; the developer switch gives the gun at once).</summary>
    public GameEvent GunReceived { get; } = new("Gun received");

    /// <summary>The player nears the east corridor's skylight: the shape walks over it.</summary>
    public GameEvent SkylightCrossing { get; } = new("Shape over the skylight");

    public GameEvent GunActivated { get; } = new("Gun activated");

    /// <summary>The service corridor's jammed shutter rolls up: getting the gun opens it.</summary>
    public GameEvent ShutterOpened { get; } = new("Jammed shutter opened");

    /// <summary>The police post's gate to the east corridor: getting the gun opens it.</summary>
    public GameEvent PolicePostGateOpened { get; } = new("Police post gate opened");

    /// <summary>The food court's loading-dock door: opened for the dinosaur coming in.</summary>
    public GameEvent LoadingDockOpened { get; } = new("Loading-dock door opened");

    /// <summary>The way from the food court to the atrium, which a guard in plain sight does not take.</summary>
    public GameEvent ConcourseOpened { get; } = new("Food court concourse opened");

    /// <summary>The main entrance: closed until the end.</summary>
    public GameEvent MainEntranceOpened { get; } = new("Main entrance opened");

    public GameEvent MeatTaken { get; } = new("Raw meat taken");

    /// <summary>The maintenance vent may be opened (the feeding dinosaur's arrival unlocks it).</summary>
    public GameEvent VentUnlocked { get; } = new("Maintenance vent unlocked");

    public GameEvent VentOpened { get; } = new("Maintenance vent opened");

    /// <summary>The vent fall's film is over: the player has the controls back on the police post's floor.</summary>
    public GameEvent VentFallEnded { get; } = new("Vent fall ended");

    /// <summary>The player steps out of the east corridor into the atrium: the ambush.</summary>
    public GameEvent AtriumEntered { get; } = new("Atrium entered");

    /// <summary>The atrium's dinosaur took a wound and ran.</summary>
    public GameEvent AtriumDinosaurFled { get; } = new("Atrium dinosaur fled");

    /// <summary>The egg is out of the nest: the mother comes.</summary>
    public GameEvent EggTaken { get; } = new("Egg taken");

    /// <summary>C4 has put the toy store back (the egg returns to its nest).</summary>
    public GameEvent ToyStoreReloaded { get; } = new("Toy store put back");

    /// <summary>The meat is on the bait table (the bait spot raises it).</summary>
    public GameEvent BaitPlaced { get; } = new("Bait placed");
}
