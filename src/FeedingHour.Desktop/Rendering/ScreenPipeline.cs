using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using Raylib_cs;

namespace FeedingHour.Desktop.Rendering;

/// <summary>
/// The frame's way to the screen: the cameras draw into an off-screen target, the tape shader copies it
/// to the window, and the static overlay goes on top when the game asks for it.
/// </summary>
internal sealed class ScreenPipeline : IDisposable
{
    private readonly ShaderProgram post;
    private readonly ShaderProgram staticNoise;
    private readonly int postResolution, postTime, postBrightness, postGrain, postBleed, postScanlines, postVignette;
    private readonly int staticResolution, staticTime, staticAmount;
    private RenderTexture2D target;

    public ScreenPipeline(string assetsDirectory, Log log)
    {
        post = ShaderProgram.Load(assetsDirectory, null, "post.frag", log);
        postResolution = post.Location("resolution");
        postTime = post.Location("time");
        postBrightness = post.Location("brightness");
        postGrain = post.Location("grain");
        postBleed = post.Location("bleed");
        postScanlines = post.Location("scanlines");
        postVignette = post.Location("vignette");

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
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0)
            {
                Raylib.UnloadRenderTexture(target);
            }

            target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, Raylib_cs.TextureWrap.Clamp);
        }

        Raylib.BeginTextureMode(target);
    }

    public void EndScene() => Raylib.EndTextureMode();

    /// <summary>Copies the scene to the window through the tape look.</summary>
    public void Composite(ScreenEffects effects, float time, int screenWidth, int screenHeight)
    {
        var resolution = new Vector2(screenWidth, screenHeight);
        post.Set(postResolution, resolution);
        post.Set(postTime, time);
        post.Set(postBrightness, effects.Brightness);
        post.Set(postGrain, effects.Grain);
        // Smear and line spacing are set for a 720-line picture and grow with the window.
        post.Set(postBleed, effects.ColorBleed * screenHeight / 720f);
        post.Set(postScanlines, effects.Scanlines);
        post.Set(postVignette, effects.Vignette);

        Raylib.BeginShaderMode(post.Shader);
        // Render targets are stored bottom-up; a negative source height flips them the right way.
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        Raylib.DrawTexturePro(target.Texture, source, new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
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

        post.Dispose();
        staticNoise.Dispose();
    }
}
