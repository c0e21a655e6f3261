using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Rendering;

/// <summary>How a sprite's quad is turned.</summary>
public enum SpriteFacing
{
    /// <summary>
    /// Turned with its object: the textured side is seen by a camera looking along the object's
    /// forward, the same way a <see cref="MeshShapes.Quad"/> is.
    /// </summary>
    Fixed,

    /// <summary>Always square to the camera, taking the camera's rotation.</summary>
    Billboard,

    /// <summary>Turns about world up only to face the camera, staying upright (cut-outs, standing figures).</summary>
    UprightBillboard,
}

/// <summary>
/// A textured quad of <see cref="Size"/> metres centred on its object, tinted by <see cref="Color"/>.
/// Object scale applies to a fixed sprite; billboards use the largest scale axis. A material, if it
/// has one, only lends its flags (unlit, double-sided); sprites are always blended and drawn
/// farthest first.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private int cachedTransformVersion = -1;
    private Vector2 cachedSize;
    private SpriteFacing cachedFacing;
    private Bounds worldBounds = Bounds.Empty;

    public Texture? Texture { get; set; }

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Width and height in metres before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public SpriteFacing Facing { get; set; } = SpriteFacing.Fixed;

    public override Bounds WorldBounds
    {
        get
        {
            var transform = Transform;
            if (transform.Version != cachedTransformVersion || Size != cachedSize || Facing != cachedFacing)
            {
                worldBounds = ComputeBounds();
                cachedTransformVersion = transform.Version;
                cachedSize = Size;
                cachedFacing = Facing;
            }

            return worldBounds;
        }
    }

    internal override bool HasSomethingToDraw => Size.X > 0f && Size.Y > 0f;

    /// <summary>
    /// The quad's world corners as seen by <paramref name="camera"/>: top-left, top-right,
    /// bottom-right, bottom-left from the front. Texture coordinates (0,0), (1,0), (1,1), (0,1) go
    /// with them; the triangles (0, 1, 2) and (0, 2, 3) face the viewer.
    /// </summary>
    public void GetCorners(Camera camera, Span<Vector3> corners)
    {
        var center = Transform.Position;
        Vector3 right, up;
        switch (Facing)
        {
            case SpriteFacing.Billboard:
                {
                    var rotation = camera.Transform.Rotation;
                    var scale = MaxScale();
                    right = Vector3.Transform(Vector3.UnitX, rotation) * (Size.X * 0.5f * scale);
                    up = Vector3.Transform(Vector3.UnitY, rotation) * (Size.Y * 0.5f * scale);
                    break;
                }

            case SpriteFacing.UprightBillboard:
                {
                    var toCamera = camera.Transform.Position - center;
                    toCamera.Y = 0f;
                    var forward = toCamera.LengthSquared() > GameMath.Epsilon ? -Vector3.Normalize(toCamera) : camera.Transform.Forward with { Y = 0f };
                    forward = forward.LengthSquared() > GameMath.Epsilon ? Vector3.Normalize(forward) : Vector3.UnitZ;
                    var scale = MaxScale();
                    right = Vector3.Cross(Vector3.UnitY, forward) * (Size.X * 0.5f * scale);
                    up = Vector3.UnitY * (Size.Y * 0.5f * scale);
                    break;
                }

            default:
                {
                    var m = Transform.LocalToWorld;
                    right = Vector3.TransformNormal(Vector3.UnitX * (Size.X * 0.5f), m);
                    up = Vector3.TransformNormal(Vector3.UnitY * (Size.Y * 0.5f), m);
                    break;
                }
        }

        corners[0] = center - right + up;
        corners[1] = center + right + up;
        corners[2] = center + right - up;
        corners[3] = center - right - up;
    }

    private float MaxScale()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    private Bounds ComputeBounds()
    {
        var center = Transform.Position;
        if (Facing == SpriteFacing.Fixed)
        {
            var local = new Bounds(new Vector3(-Size.X * 0.5f, -Size.Y * 0.5f, 0f), new Vector3(Size.X * 0.5f, Size.Y * 0.5f, 0f));
            return local.Transform(Transform.LocalToWorld);
        }

        // A billboard may face any way: take the sphere it can sweep.
        var radius = new Vector2(Size.X * 0.5f, Size.Y * 0.5f).Length() * MaxScale();
        return new Bounds(center - new Vector3(radius), center + new Vector3(radius));
    }
}
