namespace FeedingHour.Game.GameFlow;

/// <summary>The game's scenes by the names the flow between them uses.</summary>
public static class SceneNames
{
    public const string Menu = "Menu";

    public const string OpeningCutscene = "OpeningCutscene";

    public const string Level = "Level";

    public const string EndingCutscene = "EndingCutscene";
}
