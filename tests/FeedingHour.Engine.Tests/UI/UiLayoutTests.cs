/*
 * Pins down layout arithmetic: rectangles from anchors and pivots, recomputation of cached
 * rectangles, canvas scaling, and line breaking. The rectangle tests read Bounds directly, without
 * building a draw list. The scaling test calls UiCanvas's static functions with plain numbers, and
 * the text tests call Layout and then read the lines it left behind.
 */
using System.Numerics;
using FeedingHour.Engine.UI;

namespace FeedingHour.Engine.Tests.UI;

public class UiLayoutTests
{
    // Parent is the 1280 × 720 canvas. anchorMin, anchorMax, pivot, position, size → x, y, w, h.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 590f, 335f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 20f, 30f, 100f, 50f, 20f, 30f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -20f, -30f, 100f, 50f, 1160f, 640f, 100f, 50f)]
    [InlineData(1f, 0f, 1f, 0f, 0.5f, 0.5f, -120f, 120f, 110f, 110f, 1105f, 65f, 110f, 110f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 1260f, 680f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -10f, -100f, 80f, 50f, 630f, 1180f, 80f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, -10f, 50f, 640f, 335f, 0f, 50f)]
    public void A_rect_places_its_pivot_relative_to_its_anchor_box(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var f = new UiFixture();
        var rect = Ui.Panel(f.Root, "Panel");
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        rect.Size = new Vector2(sizeX, sizeY);
        // Size is added to the anchor box's own size, and the pivot point lands at the anchor plus
        // the position. Anchors (0,0) to (1,1) with size (-20,-40) give 1280 - 20 = 1260 by 720 -
        // 40 = 680, centred at (10,20). Anchor and pivot (1,1) at (-20,-30) give x = 1280 - 20 -
        // 100 = 1160. A width that would come out negative, as in the last row, becomes 0 while x
        // stays at the pivot, 640.
        Assert.Equal(new UiBounds(x, y, w, h), rect.Bounds);
    }

    [Fact]
    public void A_child_is_laid_out_in_its_parents_rect_and_an_object_without_one_passes_its_parents_through()
    {
        var f = new UiFixture();
        var panel = Ui.Panel(f.Root, "Panel").Place(Ui.TopLeft, new Vector2(100f, 50f), new Vector2(400f, 200f));
        var plain = panel.SceneObject.CreateChild("No Rect");
        // The margin of 10 is taken from each side of the panel, not of the object in between: 100
        // + 10, 50 + 10, 400 - 20, 200 - 20.
        var child = plain.AddComponent<UiRect>().Stretch(10f);
        Assert.Equal(new UiBounds(110f, 60f, 380f, 180f), child.Bounds);
        Assert.Equal(panel.Bounds, child.ParentBounds);
    }

    [Fact]
    public void The_computed_rect_is_recomputed_only_when_it_or_its_parent_changes()
    {
        var f = new UiFixture();
        var parent = Ui.Panel(f.Root, "Parent").Place(Ui.TopLeft, Vector2.Zero, new Vector2(400f, 200f));
        var child = Ui.Panel(parent.SceneObject, "Child").Place(Ui.Center, Vector2.Zero, new Vector2(10f, 10f));
        // Reading Bounds brings the rectangle up to date, so it comes before each look at Version;
        // otherwise a pending recomputation could be missed.
        _ = child.Bounds;
        var version = child.Version;

        parent.Size = new Vector2(400f, 200f); // the same value: nothing changes
        _ = child.Bounds;
        Assert.Equal(version, child.Version);

        parent.Size = new Vector2(600f, 200f);
        // Half of 600 less half of the child's 10 gives 295, and 200 / 2 - 5 gives 95.
        Assert.Equal(new UiBounds(295f, 95f, 10f, 10f), child.Bounds);
        Assert.Equal(version + 1, child.Version);

        // The canvas grows to 1920 × 720, but the parent's own rectangle comes out the same, so
        // the change must stop there and leave the child's version alone.
        f.Backend.WindowSize = new Vector2(1920f, 720f); // a wider canvas does not move a top-left parent
        f.World.Step();
        _ = child.Bounds;
        Assert.Equal(version + 1, child.Version);
    }

    [Theory]
    [InlineData(UiScaleMode.MatchHeight, 1280f, 720f, 1f, 0f, 0f, 1280f, 720f)]
    [InlineData(UiScaleMode.MatchHeight, 1920f, 1080f, 1.5f, 0f, 0f, 1280f, 720f)]
    [InlineData(UiScaleMode.MatchHeight, 2400f, 1080f, 1.5f, 0f, 0f, 1600f, 720f)]
    [InlineData(UiScaleMode.MatchHeight, 960f, 720f, 1f, 0f, 0f, 960f, 720f)]
    [InlineData(UiScaleMode.Fit, 2400f, 1080f, 1.5f, 240f, 0f, 1280f, 720f)]
    [InlineData(UiScaleMode.Fit, 1280f, 1000f, 1f, 0f, 140f, 1280f, 720f)]
    public void A_canvas_scales_its_reference_resolution_to_the_window(UiScaleMode mode, float winW, float winH, float scale, float offX, float offY, float w, float h)
    {
        // MatchHeight divides the window height by 720 and lets the width follow: 2400 / 1.5 =
        // 1600. Fit takes the smaller of the two ratios and centres the rest: for 2400 × 1080 that
        // is 1.5, with (2400 - 1920) / 2 = 240 left over on each side.
        UiCanvas.Compute(new Vector2(winW, winH), UiCanvas.DefaultReferenceSize, mode, out var s, out var offset, out var size);
        Assert.Equal(scale, s, 5);
        Assert.Equal(new Vector2(offX, offY), offset);
        Assert.Equal(w, size.X, 3);
        Assert.Equal(h, size.Y, 3);
        // Maps the reference centre to window pixels by hand and back through WindowToReference,
        // so the two directions cannot drift apart.
        Assert.Equal(new Vector2(640f, 360f), UiCanvas.WindowToReference(offset + (new Vector2(640f, 360f) * s), new Vector2(winW, winH), UiCanvas.DefaultReferenceSize, mode));
    }

    [Theory]
    [InlineData("the quick brown fox", 10, new[] { "the quick", "brown fox" })]
    [InlineData("the quick brown fox", 100, new[] { "the quick brown fox" })]
    [InlineData("one\ntwo three", 100, new[] { "one", "two three" })]
    [InlineData("line\r\n\r\nend", 100, new[] { "line", "", "end" })]
    [InlineData("abcdefghijkl", 5, new[] { "abcde", "fghij", "kl" })]
    [InlineData("a   b", 2, new[] { "a", "b" })]
    [InlineData("", 10, new[] { "" })]
    public void Text_breaks_at_newlines_and_between_words_to_fit_the_width(string text, int columns, string[] expected)
    {
        var f = new UiFixture();
        var label = Ui.Text(f.Root, "Label", text, fontSize: 10f);
        var measurer = new MonospaceTextMeasurer(advance: 1f);
        // Each character is 10 wide, so the width holds exactly the given number of columns.
        // Spaces at a break vanish, even a run of three; "\r\n" is one break; a word longer than
        // the line is split; and empty text still has one line.
        var count = label.Layout(columns * 10f, measurer);
        var lines = Enumerable.Range(0, count).Select(i => label.GetLine(i).ToString()).ToArray();
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Text_without_wrapping_keeps_each_line_whole()
    {
        var f = new UiFixture();
        var label = Ui.Text(f.Root, "Label", "the quick brown fox", fontSize: 10f);
        label.Wrap = false;
        // Nineteen characters at size 10 get a width of only 30, which would force breaks if
        // wrapping were on.
        Assert.Equal(1, label.Layout(30f, MonospaceTextMeasurer.Default));
    }
}
