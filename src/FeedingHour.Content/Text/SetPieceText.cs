namespace FeedingHour.Content.Text;

/// <summary>Everything said at the set pieces: the police post, the trapped man, the doors at the end.</summary>
internal static class SetPieceText
{
    public const string Officer = "Officer Pell";
    public const string Victim = "Man under the rubble";

    public const string HolePrompt = "Look into the gap";

    /// <summary>What the shotgun's buttons do, shown once it is in hand (the buttons are fixed, not rebindable).</summary>
    public const string RaiseButton = "RIGHT MOUSE";
    public const string RaiseHint = "Raise the shotgun (press again to lower it)";
    public const string FireButton = "LEFT MOUSE";
    public const string FireHint = "Fire";

    /// <summary>Line indices that raise a channel (the officer's lines, the victim's).</summary>
    public const int OfficerBringsOutGunLine = 1;
    public const int OfficerGivesGunLine = 2;
    public const int OfficerClosesShutterLine = 4;
    public const int VictimLooksUpLine = 1;

    public static readonly Line[] OfficerTalk =
    [
        new(Officer, "Through the ceiling. Sure. Why not. You the guard?"),
        new(Officer, "I'm not coming out there. But you can have this."),
        new(Officer, "Take it. Two shells, then it pumps. Aim for the throat, it hates that."),
        new(Guard, "And you?"),
        new(Officer, "I'm staying behind the steel. Good luck, kid."),
    ];

    public static readonly Line[] HoleLines =
    [
        new(Guard, "There's a hand in there. It's moving."),
    ];

    public static readonly Line[] VictimTalk =
    [
        new(Victim, "Hey. Hey! Down here. My legs, I can't..."),
        new(Victim, "Get this off me. Please. Before it comes back."),
        new(Guard, "It won't shift. Not on my own. I'll bring the others, hold on."),
    ];

    /// <summary>Too fast to read: the last thing before the mother's breath.</summary>
    public static readonly Line EndingFastLine = new(Guard, "No no no no no no");

    public static readonly Line[] FinalWords =
    [
        new(OfficeText.Dorran, "...guard? Guard, we're at the front. Open the doors!"),
        new(Guard, "She wants it back."),
        new(Guard, "I'm not giving it back."),
    ];

    private const string Guard = OfficeText.Guard;
}
