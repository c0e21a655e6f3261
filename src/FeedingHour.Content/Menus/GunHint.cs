using FeedingHour.Content.Text;
using FeedingHour.Engine.UI;
using FeedingHour.Game.Player;

namespace FeedingHour.Content.Menus;

/// <summary>
/// Tells a player who has just been handed the shotgun how to use it, on a plate like the use
/// prompt's: "[RIGHT MOUSE] Raise the shotgun" for a while once it is usable, and "[LEFT MOUSE] Fire"
/// whenever it is raised, until the first shot. Raising is a toggle and a press before the view has
/// closed in is dropped, neither of which a first-timer would guess from the officer's words.
/// </summary>
internal sealed class GunHint : UiElement
{
    /// <summary>How long the raise hint may show in all: long enough to read, short enough not to nag on the walk to the atrium.</summary>
    public const float RaiseHintSeconds = 10f;

    public Gun? gun;
    public UiText? text;

    private readonly KeyCapPlate plate = new();
    private float raiseShown;
    private string? cap;

    /// <summary>The mouse button the hint names right now; null while it shows nothing.</summary>
    public string? KeyCap => cap;

    protected override void OnUpdate()
    {
        if (text == null || gun == null)
        {
            return;
        }

        cap = null;
        var words = string.Empty;
        var fired = gun.nextFireTime > 0f;
        if (gun.IsUsable && !fired)
        {
            if (gun.isAiming)
            {
                cap = SetPieceText.FireButton;
                words = SetPieceText.FireHint;
            }
            else if (raiseShown < RaiseHintSeconds)
            {
                raiseShown += Time.DeltaTime;
                cap = SetPieceText.RaiseButton;
                words = SetPieceText.RaiseHint;
            }
        }

        text.Text = words;
    }

    protected override void Draw(UiDrawList list, in UiDrawContext context) => plate.Draw(list, context, text, cap);
}
