/*
 * Holds the caption wording as compile-time constants, with no state or logic, so code refers to a
 * sound's words by name and a change of wording is made once, here, and takes effect on the next
 * build.
 */
namespace FeedingHour.Content.Sounds;

/// <summary>What the sound captions call the sounds that matter, a few words each.</summary>
internal static class CaptionText
{
    public const string DoorOpens = "Door swings open";

    public const string CardReader = "Card reader beeps";

    public const string Stinger = "Sudden music";

    public const string DinoFootfalls = "Heavy footfalls";

    public const string DinoRoar = "Roar";

    public const string DinoFeeding = "Flesh tearing";

    /// <summary>
    /// Mentions the eating so that it reads differently from GrowlBehindDoor.
    /// </summary>
    public const string DinoGrowl = "Growling as it eats";

    public const string DinoBite = "Jaws snap shut";

    public const string DinoHurt = "Shriek of pain";

    public const string DinoFleeing = "A cry, going away";

    public const string DinoSpear = "Something drawn back";

    public const string DinoBreath = "Heavy breathing";

    public const string SpearStrikes = "Spear thuds home";

    public const string DoorBlow = "Something slams into a door";

    public const string GrowlBehindDoor = "Growling behind a door";
}
