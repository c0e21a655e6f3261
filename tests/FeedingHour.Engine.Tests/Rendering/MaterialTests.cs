/*
 * Checks the sharing rules between MeshRenderer and Material, then Material's change counter and
 * the colour arithmetic used on it. Reading a renderer's Material gives it a private copy on first
 * use, whereas SharedMaterial hands back whatever is in use without copying. Assigning either one
 * shares the given material again. The sharing tests start from TwoSharing, which puts one
 * material on two renderers, so a change leaking through one shows up on the other.
 */
using System.Numerics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Rendering;

public class MaterialTests
{
    private static (MeshRenderer A, MeshRenderer B, Material Shared) TwoSharing()
    {
        var w = new TestWorld();
        var shared = new Material("Wall", new Color4(0.4f, 0.5f, 0.6f, 0.8f));
        var a = w.Create<MeshRenderer>("A");
        var b = w.Create<MeshRenderer>("B");
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        return (a, b, shared);
    }

    [Fact]
    public void Changing_one_renderers_material_leaves_the_shared_material_and_the_other_renderer_alone()
    {
        var (a, b, shared) = TwoSharing();

        // The getter makes the copy before the colour is set, so the write lands on a's own
        // material and not on the shared one.
        a.Material.MainColor = Color4.Red;

        Assert.Equal(Color4.Red, a.Material.MainColor);
        Assert.Equal(new Color4(0.4f, 0.5f, 0.6f, 0.8f), shared.MainColor);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(shared.MainColor, b.SharedMaterial!.MainColor);
        Assert.True(a.HasOwnMaterial);
        Assert.False(b.HasOwnMaterial);
        Assert.NotEqual(shared.Id, a.Material.Id);
    }

    [Fact]
    public void The_own_copy_is_made_once_and_reading_the_shared_material_makes_none()
    {
        var (a, _, shared) = TwoSharing();

        Assert.Same(shared, a.SharedMaterial);
        Assert.False(a.HasOwnMaterial);

        var own = a.Material;
        Assert.Same(own, a.Material);
        // Once the copy exists, SharedMaterial returns it too, so it no longer leads to the
        // material that b uses.
        Assert.Same(own, a.SharedMaterial);
    }

    [Fact]
    public void Swapping_in_a_material_shares_it_and_the_next_change_copies_it_again()
    {
        var (a, b, _) = TwoSharing();
        var bloody = new Material("Wall, bloody", new Color4(0.5f, 0f, 0f, 1f));
        // Gives a its own copy first, so the assignment below has to replace a private material
        // and clear HasOwnMaterial.
        a.Material.MainColor = Color4.White;

        a.Material = bloody;
        b.SharedMaterial = bloody;
        Assert.Same(bloody, a.SharedMaterial);
        Assert.False(a.HasOwnMaterial);

        // The compound assignment evaluates a.Material once: it copies bloody, then reads and
        // writes the colour of that copy.
        a.Material.MainColor *= 1.15f;
        Assert.Equal(new Color4(0.5f, 0f, 0f, 1f), bloody.MainColor);
        Assert.Same(bloody, b.SharedMaterial);
    }

    [Fact]
    public void A_renderer_without_a_material_gets_a_white_one_of_its_own()
    {
        var w = new TestWorld();
        var r = w.Create<MeshRenderer>();
        Assert.Null(r.SharedMaterial);
        Assert.Equal(Color4.White, r.Material.MainColor);
        Assert.True(r.HasOwnMaterial);
    }

    [Fact]
    public void A_highlight_brightens_every_channel_and_restoring_gives_back_the_exact_colour()
    {
        var original = new Color4(0.3f, 0.7f, 0.123f, 0.9f);
        var m = new Material("Box", original);

        m.MainColor = original * 1.15f;
        Assert.Equal(0.3f * 1.15f, m.MainColor.R);
        // Alpha is scaled as well and nothing is clamped: 0.9 × 1.15 is about 1.035, above 1.
        Assert.Equal(0.9f * 1.15f, m.MainColor.A);
        // Restoring assigns the saved colour; dividing by 1.15 could leave a rounding error and
        // fail the exact comparison.
        m.MainColor = original;
        Assert.Equal(original, m.MainColor);
    }

    [Fact]
    public void Version_grows_on_real_changes_only_and_a_copy_starts_afresh_with_the_same_values()
    {
        var texture = new Texture("T", 2, 2);
        var m = new Material("M", Color4.Gray, texture) { Unlit = true, TextureScale = new Vector2(4f, 2f) };
        // Read after the initialiser has run, so only the assignments below are counted.
        var before = m.Version;

        // Assigning an equal value must not raise the version.
        m.MainColor = Color4.Gray;
        m.MainTexture = texture;
        Assert.Equal(before, m.Version);

        m.EmissionColor = new Color4(0.1f, 0f, 0f, 1f);
        m.Transparent = true;
        Assert.Equal(before + 2, m.Version);

        var copy = m.Clone();
        Assert.Equal(0, copy.Version);
        Assert.Equal((m.MainColor, m.MainTexture, m.EmissionColor, m.Unlit, m.Transparent, m.TextureScale),
            (copy.MainColor, copy.MainTexture, copy.EmissionColor, copy.Unlit, copy.Transparent, copy.TextureScale));
    }

    [Fact]
    public void Colour_lerp_moves_every_channel_and_clamps_t()
    {
        var from = new Color4(1f, 1f, 1f, 1f);
        var to = new Color4(0.8f, 0f, 0f, 1f);
        Assert.Equal(new Color4(0.9f, 0.5f, 0.5f, 1f), Color4.Lerp(from, to, 0.5f));
        // Without the clamp, t = 3 would overshoot to a red of 0.4 and a green of −2.
        Assert.Equal(to, Color4.Lerp(from, to, 3f));
        Assert.Equal(from, Color4.Lerp(from, to, -1f));
    }
}
