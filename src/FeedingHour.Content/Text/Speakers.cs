namespace FeedingHour.Content.Text;

/// <summary>One spoken or written line: who says it and what.</summary>
internal readonly record struct Line(string Speaker, string Text);

/// <summary>The names over the dialogue box.</summary>
internal static class Speakers
{
    public const string Guard = "You";
    public const string Dorran = "Dorran (radio)";
    public const string Note = "Note";
}
