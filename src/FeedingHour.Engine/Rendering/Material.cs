using System.Numerics;

namespace FeedingHour.Engine.Rendering;

/// <summary>
/// How a surface looks: main colour times texture, lit by the scene's lights (unless
/// <see cref="Unlit"/>), plus emission. One material may be shared by many renderers; a renderer
/// that changes its look gets its own copy (see <see cref="Renderer.Material"/>).
/// <see cref="Version"/> grows on every change, for hosts that cache what they hand the GPU.
/// </summary>
public sealed class Material
{
    private static int nextId;

    private Color4 mainColor = Color4.White;
    private Texture? mainTexture;
    private Color4 emissionColor = Color4.Clear;
    private Vector2 textureScale = Vector2.One;
    private Vector2 textureOffset;
    private bool unlit;
    private bool transparent;
    private bool doubleSided;

    public Material(string name = "Material")
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
    }

    public Material(string name, Color4 mainColor, Texture? mainTexture = null)
        : this(name)
    {
        this.mainColor = mainColor;
        this.mainTexture = mainTexture;
    }

    public string Name { get; set; }

    /// <summary>A number unique to this material (copies get their own), for sorting draws into batches.</summary>
    public int Id { get; }

    public int Version { get; private set; }

    /// <summary>Multiplies the texture; its alpha is the surface's opacity when <see cref="Transparent"/>.</summary>
    public Color4 MainColor
    {
        get => mainColor;
        set => Set(ref mainColor, value);
    }

    public Texture? MainTexture
    {
        get => mainTexture;
        set
        {
            if (!ReferenceEquals(mainTexture, value))
            {
                mainTexture = value;
                Version++;
            }
        }
    }

    /// <summary>Light the surface gives off by itself, added on top of the lit colour; darkness does not hide it.</summary>
    public Color4 EmissionColor
    {
        get => emissionColor;
        set => Set(ref emissionColor, value);
    }

    /// <summary>How many times the texture repeats across the surface's 0..1 texture coordinates.</summary>
    public Vector2 TextureScale
    {
        get => textureScale;
        set => Set(ref textureScale, value);
    }

    public Vector2 TextureOffset
    {
        get => textureOffset;
        set => Set(ref textureOffset, value);
    }

    /// <summary>Drawn at full main colour, ignoring lights (screens, signs that glow, blood decals in the dark).</summary>
    public bool Unlit
    {
        get => unlit;
        set => Set(ref unlit, value);
    }

    /// <summary>Blended by alpha and drawn after the opaque surfaces, farthest first.</summary>
    public bool Transparent
    {
        get => transparent;
        set => Set(ref transparent, value);
    }

    /// <summary>Both faces are drawn (thin planes seen from either side).</summary>
    public bool DoubleSided
    {
        get => doubleSided;
        set => Set(ref doubleSided, value);
    }

    /// <summary>A new material with the same values, its own <see cref="Id"/> and version 0.</summary>
    public Material Clone(string? name = null) => new(name ?? Name)
    {
        mainColor = mainColor,
        mainTexture = mainTexture,
        emissionColor = emissionColor,
        textureScale = textureScale,
        textureOffset = textureOffset,
        unlit = unlit,
        transparent = transparent,
        doubleSided = doubleSided,
    };

    public override string ToString() => Name;

    private void Set<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            Version++;
        }
    }
}
