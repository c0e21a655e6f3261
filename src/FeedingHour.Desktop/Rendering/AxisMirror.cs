using System.Numerics;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Desktop.Rendering;

/// <summary>
/// The one place where our world meets the window library's axes. Our world is left-handed with +Z
/// forward; the library (OpenGL underneath) is right-handed and looks down −Z. Mirroring Z in the view
/// matrix carries one into the other, and because a mirror turns clockwise into counter-clockwise,
/// triangle indices are reversed when meshes are uploaded. Nothing else in the host knows about it:
/// model matrices, light positions and fog distances stay in our own world space.
/// </summary>
internal static class AxisMirror
{
    /// <summary>Flips Z: our camera space (+Z ahead) to the library's (−Z ahead).</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to the library's eye space: our view matrix, then the mirror (row vectors).</summary>
    public static Matrix4x4 View(Camera camera) => camera.ViewMatrix * MirrorZ;

    /// <summary>
    /// The usual right-handed GL perspective (depth −1 at near, +1 at far), in row-vector form, for
    /// the library's eye space where the camera looks down −Z.
    /// </summary>
    public static Matrix4x4 Projection(float verticalFovDegrees, float aspect, float near, float far)
    {
        var fov = Math.Clamp(verticalFovDegrees, 0.01f, 179f) * (MathF.PI / 180f);
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near + 1e-3f);
        var sy = 1f / MathF.Tan(fov * 0.5f);
        var sx = sy / MathF.Max(aspect, 1e-6f);
        return new Matrix4x4(
            sx, 0f, 0f, 0f,
            0f, sy, 0f, 0f,
            0f, 0f, -(far + near) / (far - near), -1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    /// <summary>
    /// The library stores matrices for column vectors; ours are for row vectors. The same numbers,
    /// transposed, describe the same transform.
    /// </summary>
    public static Matrix4x4 ToLibrary(in Matrix4x4 rowVectorMatrix) => Matrix4x4.Transpose(rowVectorMatrix);

    /// <summary>Copies triangle indices with each triangle's winding reversed (a, b, c → a, c, b).</summary>
    public static void ReverseWinding(ReadOnlySpan<int> source, Span<ushort> destination)
    {
        for (var i = 0; i + 2 < source.Length; i += 3)
        {
            destination[i] = (ushort)source[i];
            destination[i + 1] = (ushort)source[i + 2];
            destination[i + 2] = (ushort)source[i + 1];
        }
    }
}
