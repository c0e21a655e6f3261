using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using Raylib_cs;

namespace FeedingHour.Desktop.Rendering;

/// <summary>
/// The frame's way to the screen: the cameras draw into an off-screen target at the view's resolution
/// (the resolution scale), the tape's colour smear is worked out at that same small size, then the
/// tape shader scales the picture up to the window with its scanlines and grain, and the static
/// overlay goes on top when the game asks for it. The expensive, many-tap colour pass touches only the
/// view's pixels; the window-sized pass reads one texel per pixel.
/// </summary>
internal sealed class ScreenPipeline : IDisposable
{
    private readonly string assetsDirectory;
    private readonly Log log;
    private readonly ColourPass?[] colourPasses = new ColourPass?[MaxSmearTaps + 1];
    private readonly PostPass post;
    private readonly PostPass postTear;
    private readonly ShaderProgram staticNoise;
    /// <summary>Texels of a row the colour pass reads at most, the pixel's own included (the shader's MAX_TAPS).</summary>
    public const int MaxSmearTaps = 16;

    /// <summary>Texels the colour pass reads at 1280×720 and the default scale of 0.5.</summary>
    private const int DefaultSmearTaps = 4;

    private readonly float[] smearWeight = new float[MaxSmearTaps];
    private readonly float[] redWeight = new float[MaxSmearTaps];
    private readonly int staticResolution, staticTime, staticAmount;
    private RenderTexture2D target;
    private RenderTexture2D smeared;

    public ScreenPipeline(string assetsDirectory, Log log)
    {
        this.assetsDirectory = assetsDirectory;
        this.log = log;
        // The variant for the default window and scale is built now, so a broken install fails at the start.
        ColourPassFor(DefaultSmearTaps);

        // The picture's last few lines (the head-switching tear) go through a build of the tape shader of
        // their own, so the rest of the window does not pay for the tear's work.
        post = new PostPass(ShaderProgram.Load(assetsDirectory, null, "post.frag", log));
        postTear = new PostPass(ShaderProgram.Load(assetsDirectory, null, "post.frag", log, "#define TEAR"));

        staticNoise = ShaderProgram.Load(assetsDirectory, null, "static.frag", log);
        staticResolution = staticNoise.Location("resolution");
        staticTime = staticNoise.Location("time");
        staticAmount = staticNoise.Location("amount");
    }

    public int Width => target.Texture.Width;

    public int Height => target.Texture.Height;

    /// <summary>The off-screen target the cameras draw into; bound between Begin and End.</summary>
    public RenderTexture2D Target => target;

    /// <summary>Binds the off-screen target, recreated when the window changed size.</summary>
    public void BeginScene(int width, int height)
    {
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        Fit(ref target, width, height);
        Fit(ref smeared, width, height);
        Raylib.BeginTextureMode(target);
    }

    public void EndScene() => Raylib.EndTextureMode();

    /// <summary>Makes <paramref name="texture"/> a filtered, clamped render target of the given size, anew only when the size changed.</summary>
    private static void Fit(ref RenderTexture2D texture, int width, int height)
    {
        if (texture.Id != 0 && texture.Texture.Width == width && texture.Texture.Height == height)
        {
            return;
        }

        if (texture.Id != 0)
        {
            Raylib.UnloadRenderTexture(texture);
        }

        texture = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(texture.Texture, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture.Texture, Raylib_cs.TextureWrap.Clamp);
    }

    /// <summary>Copies the scene to the window through the tape look.</summary>
    public void Composite(ScreenEffects effects, float time, int screenWidth, int screenHeight)
    {
        var resolution = new Vector2(screenWidth, screenHeight);
        // Render targets are stored bottom-up; a negative source height flips them the right way.
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);

        // Smear and line spacing are set for a 720-line picture and grow with the window; the smear's
        // step, given in window pixels, is a fraction of that in the view's texels.
        var bleed = effects.ColorBleed * screenHeight / 720f;
        var taps = SmearWeights(bleed * target.Texture.Width / Math.Max(screenWidth, 1), smearWeight, redWeight);
        var colour = ColourPassFor(taps);
        colour.Program.Set(colour.SmearWeight, smearWeight, taps);
        colour.Program.Set(colour.RedWeight, redWeight, taps);
        // Both passes cover their whole target with opaque pixels; blending would only cost a read and a mix.
        Raylib.BeginTextureMode(smeared);
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(colour.Program.Shader);
        Raylib.DrawTexturePro(target.Texture, source, new Rectangle(0, 0, smeared.Texture.Width, smeared.Texture.Height), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        // The same picture twice, each build held to its own rows by the scissor, so nothing else changes.
        var tearTop = screenHeight - TearRows(screenHeight);
        var destination = new Rectangle(0, 0, screenWidth, screenHeight);
        Rlgl.DisableColorBlend();
        post.Set(resolution, time, effects);
        Raylib.BeginScissorMode(0, 0, screenWidth, tearTop);
        Raylib.BeginShaderMode(post.Program.Shader);
        Raylib.DrawTexturePro(smeared.Texture, source, destination, Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndScissorMode();
        postTear.Set(resolution, time, effects);
        Raylib.BeginScissorMode(0, tearTop, screenWidth, screenHeight - tearTop);
        Raylib.BeginShaderMode(postTear.Program.Shader);
        Raylib.DrawTexturePro(smeared.Texture, source, destination, Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndScissorMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Rows of the window, up from its bottom edge, that the tape's tear reaches (0.018 of the height, as in post.frag).</summary>
    internal static int TearRows(int screenHeight) => Math.Clamp((int)MathF.Ceiling(0.018f * screenHeight), 0, screenHeight);

    /// <summary>
    /// The tape's colour smear as weights of the texels to a pixel's left (index 0 the pixel's own):
    /// the smear averages four taps <paramref name="stepTexels"/> apart starting at the pixel, the
    /// red lags by one and a half steps, and a tap between two texels shares itself between them as
    /// linear filtering does. Returns how many texels carry weight. The step is held to what
    /// <see cref="MaxSmearTaps"/> texels can take.
    /// </summary>
    internal static int SmearWeights(float stepTexels, Span<float> smear, Span<float> red)
    {
        var step = float.IsFinite(stepTexels) ? Math.Clamp(stepTexels, 0f, (MaxSmearTaps - 1.001f) / 3f) : 0f;
        smear.Clear();
        red.Clear();
        for (var k = 0; k < 4; k++)
        {
            Spread(k * step, 0.25f, smear);
        }

        Spread(1.5f * step, 1f, red);
        return (int)MathF.Floor(3f * step) + 2;
    }

    /// <summary>Adds a tap <paramref name="offset"/> texels to the left, of <paramref name="weight"/>, to the two texels around it.</summary>
    private static void Spread(float offset, float weight, Span<float> texels)
    {
        var left = (int)MathF.Floor(offset);
        var share = offset - left;
        texels[left] += weight * (1f - share);
        texels[left + 1] += weight * share;
    }

    /// <summary>The colour pass built for <paramref name="taps"/> texels, compiled the first time that count is needed (a new window size or scale).</summary>
    private ColourPass ColourPassFor(int taps)
    {
        if (colourPasses[taps] is { } pass)
        {
            return pass;
        }

        var program = ShaderProgram.Load(assetsDirectory, null, "tape-colour.frag", log, $"#define TAPS {taps}");
        pass = new ColourPass(program, program.Location("smearWeight"), program.Location("redWeight"));
        colourPasses[taps] = pass;
        return pass;
    }

    /// <summary>Full-screen static with tracking bands; amount 1 hides the picture.</summary>
    public void DrawStatic(float amount, float time, int screenWidth, int screenHeight)
    {
        if (amount <= 0f)
        {
            return;
        }

        staticNoise.Set(staticResolution, new Vector2(screenWidth, screenHeight));
        staticNoise.Set(staticTime, time);
        staticNoise.Set(staticAmount, amount);
        Raylib.BeginShaderMode(staticNoise.Shader);
        Raylib.DrawRectangle(0, 0, screenWidth, screenHeight, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }

        if (smeared.Id != 0)
        {
            Raylib.UnloadRenderTexture(smeared);
        }

        foreach (var pass in colourPasses)
        {
            pass?.Program.Dispose();
        }

        post.Dispose();
        postTear.Dispose();
        staticNoise.Dispose();
    }

    private sealed record ColourPass(ShaderProgram Program, int SmearWeight, int RedWeight);

    /// <summary>A build of the tape shader with its uniform locations.</summary>
    private sealed class PostPass(ShaderProgram program) : IDisposable
    {
        private readonly int resolution = program.Location("resolution");
        private readonly int time = program.Location("time");
        private readonly int brightness = program.Location("brightness");
        private readonly int grain = program.Location("grain");
        private readonly int scanlines = program.Location("scanlines");
        private readonly int vignette = program.Location("vignette");

        public ShaderProgram Program { get; } = program;

        public void Set(Vector2 screen, float now, ScreenEffects effects)
        {
            Program.Set(resolution, screen);
            Program.Set(time, now);
            Program.Set(brightness, effects.Brightness);
            Program.Set(grain, effects.Grain);
            Program.Set(scanlines, effects.Scanlines);
            Program.Set(vignette, effects.Vignette);
        }

        public void Dispose() => Program.Dispose();
    }
}
