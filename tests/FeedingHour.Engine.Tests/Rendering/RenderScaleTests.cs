/*
 * Checks how RenderScale turns a window size and a scale into a target size, and how it reads the
 * scale back from stored settings, where missing or extreme values must still give a usable one.
 */
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Storage;

namespace FeedingHour.Engine.Tests.Rendering;

public class RenderScaleTests
{
    /// <summary>
    /// Scales are held between 0.25 and 1, so 0.1 gives 320 × 180, and NaN acts like 0.5. A 3 × 2
    /// window at 0.25 would be 0.75 × 0.5 pixels, yet each side stays at least 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1280, 720, 640, 360)]
    [InlineData(1f, 1280, 720, 1280, 720)]
    [InlineData(0.1f, 1280, 720, 320, 180)]
    [InlineData(3f, 1280, 720, 1280, 720)]
    [InlineData(float.NaN, 1280, 720, 640, 360)]
    [InlineData(0.25f, 3, 2, 1, 1)]
    public void The_views_target_follows_the_window_at_a_sane_scale(float scale, int width, int height, int expectedWidth, int expectedHeight)
    {
        Assert.Equal((expectedWidth, expectedHeight), RenderScale.TargetSize(width, height, scale));
    }

    [Fact]
    public void The_stored_scale_is_read_back_and_a_bad_one_gives_a_usable_value()
    {
        var folder = Directory.CreateTempSubdirectory("render-scale");
        try
        {
            var path = Path.Combine(folder.FullName, "settings.json");
            var settings = new StoredSettings(path, Log.Silent);
            // Nothing is stored yet, so the default comes back, as it does for no settings at all.
            Assert.Equal(RenderScale.Default, RenderScale.Read(settings));
            Assert.Equal(RenderScale.Default, RenderScale.Read(null));

            settings.SetFloat(RenderScale.SettingKey, 0.75f);
            Assert.True(settings.Save());
            // A second StoredSettings on the same path proves that the value came from the file
            // and not from memory.
            Assert.Equal(0.75f, RenderScale.Read(new StoredSettings(path, Log.Silent)));

            settings.SetFloat(RenderScale.SettingKey, 40f);
            Assert.Equal(RenderScale.Max, RenderScale.Read(settings));
        }
        finally
        {
            // Runs even when an assertion throws, so no temporary folder is left behind.
            folder.Delete(recursive: true);
        }
    }
}
