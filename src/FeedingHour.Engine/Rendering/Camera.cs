using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Rendering;

/// <summary>What a camera does to its part of the target before it draws.</summary>
public enum CameraClear
{
    /// <summary>Clear colour and depth to the scene's sky colour.</summary>
    Sky,

    /// <summary>Clear colour and depth to <see cref="Camera.Background"/>.</summary>
    SolidColor,

    /// <summary>Keep the picture, clear only depth: an overlay such as the gun drawn over the world.</summary>
    DepthOnly,

    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>
/// A view into the world: a perspective camera looking along its object's forward (+Z) with +Y up.
/// Enabled cameras are drawn in order of <see cref="Depth"/>, each into its <see cref="Viewport"/>.
/// <para>
/// Camera space is our left-handed one (+X right, +Y up, +Z forward). Matrices are row-vector
/// (<c>Vector4.Transform(point, M)</c>); the projection maps depth to 0 at the near plane and 1 at the
/// far plane, and clip w is the distance in front of the camera. The host mirrors Z when it converts
/// to the window library's convention.
/// </para>
/// </summary>
public sealed class Camera : Component
{
    public const uint AllLayers = uint.MaxValue;

    private float depth;
    private RenderSystem? system;

    /// <summary>Draw order: lower depths are drawn first, so a higher one lies on top.</summary>
    public float Depth
    {
        get => depth;
        set
        {
            if (depth != value)
            {
                depth = value;
                SceneObjectOrNull?.World.GetSystem<RenderSystem>().SortCameras();
            }
        }
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.05f;

    public float FarClip { get; set; } = 200f;

    /// <summary>Layers this camera draws: bit n stands for layer n.</summary>
    public uint CullingMask { get; set; } = AllLayers;

    public CameraClear Clear { get; set; } = CameraClear.Sky;

    /// <summary>Clear colour when <see cref="Clear"/> is <see cref="CameraClear.SolidColor"/>.</summary>
    public Color4 Background { get; set; } = Color4.Black;

    /// <summary>Part of the target drawn into, in fractions from the bottom-left corner.</summary>
    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    /// <summary>What this camera saw at its last <see cref="RenderSystem.Cull(Camera)"/>; reused every frame.</summary>
    public VisibleList Visible { get; } = new();

    /// <summary>Width over height of the viewport in pixels of the current target.</summary>
    public float Aspect
    {
        get
        {
            var system = System;
            var w = Viewport.Width * system.TargetWidth;
            var h = Viewport.Height * system.TargetHeight;
            return h > 0f && w > 0f ? w / h : 1f;
        }
    }

    /// <summary>The viewport in target pixels with the origin at the top-left corner, as windows count them.</summary>
    public (int X, int Y, int Width, int Height) PixelRect
    {
        get
        {
            var system = System;
            var v = Viewport;
            var x = (int)MathF.Round(v.X * system.TargetWidth);
            var right = (int)MathF.Round((v.X + v.Width) * system.TargetWidth);
            var top = (int)MathF.Round((1f - (v.Y + v.Height)) * system.TargetHeight);
            var bottom = (int)MathF.Round((1f - v.Y) * system.TargetHeight);
            return (x, top, right - x, bottom - top);
        }
    }

    /// <summary>World to camera space: the inverse of the camera's position and rotation (scale ignored).</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>Camera space to clip space, left-handed, depth 0 at near and 1 at far.</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClip, FarClip);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>
    /// A left-handed perspective matrix: camera-space (x, y, z) lands at clip
    /// (x·sx, y·sy, (z − near)·far/(far − near), z).
    /// </summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        var fov = Math.Clamp(verticalFovDegrees, 0.01f, 179f) * GameMath.Deg2Rad;
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near + 1e-3f);
        var sy = 1f / MathF.Tan(fov * 0.5f);
        var sx = sy / MathF.Max(aspect, 1e-6f);
        var range = far / (far - near);
        return new Matrix4x4(
            sx, 0f, 0f, 0f,
            0f, sy, 0f, 0f,
            0f, 0f, range, 1f,
            0f, 0f, -near * range, 0f);
    }

    /// <summary>
    /// Projects a world point into this camera's viewport: x and y in [0, 1] from the bottom-left corner
    /// for points on screen, z = distance in front of the camera in metres (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        var clip = Vector4.Transform(new Vector4(worldPoint, 1f), ViewProjectionMatrix);
        var w = clip.W;
        if (MathF.Abs(w) < GameMath.Epsilon)
        {
            w = GameMath.Epsilon;
        }

        return new Vector3(((clip.X / w) + 1f) * 0.5f, ((clip.Y / w) + 1f) * 0.5f, clip.W);
    }

    /// <summary>Projects a world point to target pixels from the top-left corner; z as in <see cref="WorldToViewportPoint"/>.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var v = WorldToViewportPoint(worldPoint);
        var system = System;
        var r = Viewport;
        var x = (r.X + (v.X * r.Width)) * system.TargetWidth;
        var y = (1f - (r.Y + (v.Y * r.Height))) * system.TargetHeight;
        return new Vector3(x, y, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and z metres in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewportPoint)
    {
        var local = ViewDirection(viewportPoint.X, viewportPoint.Y) * viewportPoint.Z;
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>
    /// The ray through a viewport point: it starts on the near plane and its direction has unit length.
    /// </summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewportPoint)
    {
        var local = ViewDirection(viewportPoint.X, viewportPoint.Y);
        var rotation = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(local * NearClip, rotation);
        var direction = Vector3.Normalize(Vector3.Transform(local, rotation));
        return (origin, direction);
    }

    /// <summary>The ray through a target pixel counted from the top-left corner.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint)
    {
        var system = System;
        var r = Viewport;
        var vx = ((screenPoint.X / system.TargetWidth) - r.X) / MathF.Max(r.Width, 1e-6f);
        var vy = ((1f - (screenPoint.Y / system.TargetHeight)) - r.Y) / MathF.Max(r.Height, 1e-6f);
        return ViewportPointToRay(new Vector2(vx, vy));
    }

    private RenderSystem System => system ??= World.GetSystem<RenderSystem>();

    protected internal override void OnEnable() => System.Add(this);

    protected internal override void OnDisable() => System.Remove(this);

    // Camera-space point at depth 1 under a viewport point.
    private Vector3 ViewDirection(float vx, float vy)
    {
        var tanHalf = MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * GameMath.Deg2Rad * 0.5f);
        return new Vector3(((vx * 2f) - 1f) * tanHalf * Aspect, ((vy * 2f) - 1f) * tanHalf, 1f);
    }
}
