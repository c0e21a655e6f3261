/*
 * Checks what the UI system lists for drawing: order, colour, pixel bounds, clip rectangle,
 * texture coordinates and wrapped text. Each test builds a small hierarchy on a UiFixture, whose
 * canvas starts at one pixel per reference unit, and reads the resulting commands back by index.
 * Most tests call BuildDrawList, which shows a change at once; the test about building once a
 * frame calls GetDrawList and steps the world instead. Expected values are written out as numbers,
 * so a change to layout, text measuring or draw order shows up here.
 */
using System.Numerics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.UI;

namespace FeedingHour.Engine.Tests.UI;

public class UiDrawListTests
{
    /// <summary>
    /// Copies the commands into an array, so the result of one build can still be read after the
    /// scene changes and another build runs.
    /// </summary>
    private static UiDrawCommand[] Build(UiFixture f) => f.System.BuildDrawList().Commands.ToArray();

    [Fact]
    public void Canvases_drawn_over_the_static_come_last_whatever_their_sort_order_and_the_list_says_where_they_start()
    {
        var f = new UiFixture();
        Ui.Image(f.Root, "Menu", UiColors.White).Rect.Stretch();
        // Sort order alone would put this canvas first, as -5 is the lowest. Being drawn over the
        // static moves it to the end, past even the canvas at 50, so the list reads Menu, Dim,
        // Rewind icon and the part over the static starts at index 2.
        var deck = Ui.Canvas(f.World.World, "Tape display", sortOrder: -5);
        deck.DrawsOverStatic = true;
        Ui.Image(deck.SceneObject, "Rewind icon", new Vector4(1f, 0f, 0f, 1f)).Rect.Stretch();
        var top = Ui.Canvas(f.World.World, "Pause menu", sortOrder: 50);
        Ui.Image(top.SceneObject, "Dim", new Vector4(0f, 0f, 1f, 1f)).Rect.Stretch();

        var list = f.System.BuildDrawList();
        Assert.Equal(3, list.Count);
        Assert.Equal(2, list.OverStaticStart);
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), list[2].Color);

        // Nothing over the static: everything is under it.
        deck.SceneObject.SetActive(false);
        list = f.System.BuildDrawList();
        // With the deck inactive the start index equals the count, so a loop from it to the end of
        // the list runs zero times and needs no special case.
        Assert.Equal(list.Count, list.OverStaticStart);
    }

    [Fact]
    public void A_group_at_half_alpha_halves_the_drawn_alpha_of_everything_under_it_and_nested_groups_multiply()
    {
        var f = new UiFixture();
        var group = Ui.Group(f.Root, "Panel");
        group.Alpha = 0.5f;
        // An image's own alpha is not handed down to its children, only the groups' is. The
        // backdrop gets 0.8 × 0.5 = 0.4, the label under it is drawn at 0.5 rather than 0.4, and
        // Deep gets 0.5 × 0.5 = 0.25.
        var image = Ui.Image(group.SceneObject, "Backdrop", new Vector4(1f, 0f, 0f, 0.8f));
        image.Rect.Stretch();
        var label = Ui.Text(image.SceneObject, "Label", "Paused");
        label.Rect.Stretch();
        var inner = Ui.Group(image.SceneObject, "Inner");
        inner.Alpha = 0.5f;
        Ui.Image(inner.SceneObject, "Deep", UiColors.White).Rect.Stretch();

        var commands = Build(f);
        Assert.Equal(3, commands.Length);
        Assert.Equal(new Vector4(1f, 0f, 0f, 0.4f), commands[0].Color);
        Assert.Equal(UiDrawKind.Text, commands[1].Kind);
        Assert.Equal(0.5f, commands[1].Color.W);
        Assert.Equal(0.25f, commands[2].Color.W);
    }

    [Fact]
    public void Nothing_invisible_is_listed_alpha_zero_inactive_disabled_or_cut_away()
    {
        var f = new UiFixture();
        // Five of the six images must leave no command, each for a different reason; the sixth
        // proves that the list is not simply empty.
        var faded = Ui.Group(f.Root, "Faded");
        faded.Alpha = 0f;
        Ui.Image(faded.SceneObject, "A", UiColors.White).Rect.Stretch();
        Ui.Image(f.Root, "Inactive", UiColors.White).SceneObject.SetActive(false);
        Ui.Image(f.Root, "Disabled", UiColors.White).Enabled = false;
        Ui.Image(f.Root, "Clear", UiColors.Clear);
        var clipper = Ui.Panel(f.Root, "Clipper").Place(Ui.TopLeft, Vector2.Zero, new Vector2(100f, 100f));
        clipper.ClipChildren = true;
        // Spans x from 200 to 250, wholly past the clipper's right edge at 100.
        Ui.Image(clipper.SceneObject, "Outside", UiColors.White).Rect.Place(Ui.TopLeft, new Vector2(200f, 0f), new Vector2(50f, 50f));
        var half = Ui.Image(clipper.SceneObject, "Half", UiColors.White);
        half.Rect.Place(Ui.TopLeft, new Vector2(50f, 0f), new Vector2(100f, 50f));

        var commands = Build(f);
        var only = Assert.Single(commands);
        // Half spans x from 50 to 150, so the clipper's edge runs through it. Its bounds stay
        // whole, and the cut is left to the clip rectangle carried by the command.
        Assert.Equal(new UiBounds(50f, 0f, 100f, 50f), only.Bounds);
        Assert.Equal(new UiBounds(0f, 0f, 100f, 100f), only.Clip);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_each_canvas_by_hierarchy_parents_first()
    {
        var f = new UiFixture();
        var top = Ui.Canvas(f.World.World, "Overlay", sortOrder: 10);
        // The red channel serves as a tag that tells the images apart in the assertions. Values
        // above 1 work because the list passes colours on without clamping them.
        Ui.Image(top.SceneObject, "Static", new Vector4(5f, 0f, 0f, 1f));
        var panel = Ui.Image(f.Root, "Panel", new Vector4(1f, 0f, 0f, 1f));
        Ui.Image(panel.SceneObject, "Child", new Vector4(2f, 0f, 0f, 1f));
        Ui.Image(f.Root, "Sibling", new Vector4(3f, 0f, 0f, 1f));
        var back = Ui.Canvas(f.World.World, "Back", sortOrder: -5);
        Ui.Image(back.SceneObject, "Far", new Vector4(0f, 0f, 0f, 1f));

        Assert.Equal([0f, 1f, 2f, 3f, 5f], Build(f).Select(c => c.Color.X));

        // -10 is now below Back's -5, so the overlay goes from last to first, while the order
        // within the other canvas stays parent, child, sibling.
        top.SortOrder = -10;
        Assert.Equal([5f, 0f, 1f, 2f, 3f], Build(f).Select(c => c.Color.X));
    }

    [Fact]
    public void Commands_are_in_window_pixels_and_text_is_laid_out_with_its_font_size_scaled()
    {
        var f = new UiFixture();
        // 1080 / 720 gives a scale of 1.5, which the bounds and the font size (20 to 30) must both
        // carry.
        f.Backend.WindowSize = new Vector2(1920f, 1080f);
        f.World.Step();
        var label = Ui.Text(f.Root, "Prompt", "Open door", fontSize: 20f, UiTextAlign.MiddleCenter);
        // In reference units the text starts at 440 + (400 - 108) / 2 = 586 and 310 + (100 - 24) /
        // 2 = 348. The command's bounds hug the text itself, not this box.
        label.Rect.Place(Ui.Center, Vector2.Zero, new Vector2(400f, 100f));
        var tex = new Texture("Reticle", 4, 4);
        var reticle = Ui.Image(f.Root, "Reticle", UiColors.White);
        reticle.Sprite = tex;
        reticle.Rect.Place(Ui.Center, Vector2.Zero, new Vector2(20f, 20f));

        var commands = Build(f);
        var text = commands[0];
        Assert.Equal(UiDrawKind.Text, text.Kind);
        Assert.Same(label.Text, text.Text);
        Assert.Equal("Open door", text.TextSpan.ToString());
        Assert.Equal(30f, text.FontSize);

        // 9 characters × 0.6 × 20 = 108 wide, 24 tall, centred in the 400 × 100 box at (440, 310).
        Assert.Equal(new UiBounds(1.5f * 586f, 1.5f * 348f, 1.5f * 108f, 1.5f * 24f), text.Bounds);
        Assert.Equal(UiDrawKind.Texture, commands[1].Kind);
        Assert.Same(tex, commands[1].Texture);
        // In reference units the reticle starts at (1280 - 20) / 2 = 630 and (720 - 20) / 2 = 350;
        // times 1.5 that is 945 and 525.
        Assert.Equal(new UiBounds(945f, 525f, 30f, 30f), commands[1].Bounds);
    }

    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(4, new[] { "aa b" })]
    [InlineData(6, new[] { "aa bb" })] // the break itself is not drawn
    [InlineData(7, new[] { "aa bb", "c" })]
    [InlineData(99, new[] { "aa bb", "cc" })]
    public void Only_the_visible_characters_are_drawn_and_they_stay_where_the_whole_text_puts_them(int visible, string[] expected)
    {
        var f = new UiFixture();
        f.System.TextMeasurer = new MonospaceTextMeasurer(advance: 1f, leading: 2f);
        var label = Ui.Text(f.Root, "Typed", "aa bb cc", fontSize: 10f);
        label.Rect.Place(Ui.TopLeft, Vector2.Zero, new Vector2(60f, 100f));
        label.VisibleCharacters = visible;
        // Lines are broken on the whole text first and then cut to the visible count. With 7
        // visible, "aa bb" and the break use up 6 characters and one is left for the second line;
        // with 0 there is no command at all.
        var lines = Build(f);
        Assert.Equal(expected, lines.Select(c => c.TextSpan.ToString()));
        if (lines.Length == 2)
        {
            // "c" starts the second line even while "cc" is half typed: no word jumps down mid-type.
            Assert.Equal(20f, lines[1].Bounds.Y);
            Assert.Equal(lines[0].Bounds.X, lines[1].Bounds.X);
        }

        // VisibleText counts the break that the drawn lines leave out: with 6 visible it is "aa bb
        // " with its trailing space. A count past the end, such as 99, stops at the 8 characters
        // there are.
        Assert.Equal("aa bb cc"[..Math.Min(visible, 8)], label.VisibleText.ToString());
    }

    [Fact]
    public void Text_is_wrapped_with_the_measurer_the_host_supplies()
    {
        var f = new UiFixture();
        var label = Ui.Text(f.Root, "Line", "aa bb cc", fontSize: 10f);
        label.Rect.Place(Ui.TopLeft, Vector2.Zero, new Vector2(60f, 100f));
        Assert.Single(f.System.BuildDrawList().Commands.ToArray()); // 8 × 6 = 48 fits in 60

        // Nothing on the label itself changes here, so the earlier one-line layout must be dropped
        // because the measurer is a different one.
        f.System.TextMeasurer = new MonospaceTextMeasurer(advance: 1f, leading: 2f); // 10 per character
        var lines = f.System.BuildDrawList().Commands.ToArray();
        Assert.Equal(["aa bb", "cc"], lines.Select(c => c.TextSpan.ToString()));
        Assert.Equal(20f, lines[1].Bounds.Y);
    }

    [Fact]
    public void A_fill_shows_part_of_the_image_from_the_left_or_the_bottom()
    {
        var f = new UiFixture();
        var bar = Ui.Image(f.Root, "Bar", UiColors.White);
        bar.Rect.Place(Ui.TopLeft, Vector2.Zero, new Vector2(200f, 100f));
        bar.Sprite = new Texture("Bar", 2, 2);
        bar.FillMethod = UiFillMethod.Horizontal;
        // A quarter of 200 leaves 50 pixels. The texture coordinates, which run left, top, right,
        // bottom, shrink by the same share, so the sprite is cut off rather than squeezed.
        bar.FillAmount = 0.25f;
        var c = Build(f)[0];
        Assert.Equal(new UiBounds(0f, 0f, 50f, 100f), c.Bounds);
        Assert.Equal(new Vector4(0f, 0f, 0.25f, 1f), c.Uv);

        bar.FillMethod = UiFillMethod.Vertical;
        c = Build(f)[0];
        // Vertical filling keeps the bottom edge fixed: the top moves down to 100 - 25 = 75, and
        // the texture's top to 0.75.
        Assert.Equal(new UiBounds(0f, 75f, 200f, 25f), c.Bounds);
        Assert.Equal(new Vector4(0f, 0.75f, 1f, 1f), c.Uv);

        // A shifted window onto the sprite is filled within itself.
        bar.UvRect = new Vector4(0.5f, 0.5f, 1f, 1f);
        bar.FillMethod = UiFillMethod.Horizontal;
        bar.FillAmount = 0.5f;
        // The window is 0.5 wide and half of it is shown, so the right edge lies at 0.5 + 0.5 ×
        // 0.5 = 0.75. Filling against the whole sprite would give 0.5 and show nothing.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.75f, 1f), Build(f)[0].Uv);
    }

    [Fact]
    public void The_list_is_built_once_a_frame_and_reuses_its_storage()
    {
        var f = new UiFixture();
        var image = Ui.Image(f.Root, "Image", UiColors.White);
        f.World.Step();
        var list = f.System.GetDrawList();
        Assert.Equal(1, list.Count);

        // Changed after the frame's build: the next request in the same frame still shows the built list.
        image.Enabled = false;
        Assert.Equal(1, f.System.GetDrawList().Count);
        f.World.Step();
        Assert.Same(list, f.System.GetDrawList());
        // The count is read through the reference taken a frame earlier. A caller that keeps the
        // list therefore sees its contents replaced by the next frame's build.
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void A_button_tints_its_image_by_state()
    {
        var f = new UiFixture();
        var button = f.Button("Resume", 100f, 100f);
        button.NormalTint = new Vector4(0.5f, 0.5f, 0.5f, 1f);
        button.HighlightTint = UiColors.White;
        button.PressedTint = new Vector4(0.25f, 0.25f, 0.25f, 1f);
        button.DisabledTint = new Vector4(0.1f, 0.1f, 0.1f, 0.5f);
        var backdrop = button.GetComponent<UiImage>()!;
        // With a white image the drawn colour equals the tint itself, so the red channel alone
        // tells the states apart.
        backdrop.Color = UiColors.White;
        // Builds a new list on each call, so a state change can be read without waiting for the
        // next frame's list.
        float Tint() => Build(f)[0].Color.X;

        Assert.Equal(0.5f, Tint());
        f.Backend.PointerPosition = new Vector2(150f, 120f);
        f.World.Step();
        Assert.Equal(1f, Tint());
        f.Backend.SetMouseButton(Engine.Input.MouseButton.Left, true);
        f.World.Step();
        Assert.Equal(0.25f, Tint());
        f.Backend.SetMouseButton(Engine.Input.MouseButton.Left, false);
        // The pointer leaves the button before it is disabled, so neither hover nor press is in
        // play when the disabled tint is read.
        f.Backend.PointerPosition = new Vector2(900f, 600f);
        f.World.Step();
        button.Interactable = false;
        Assert.Equal(0.1f, Tint());
    }
}
