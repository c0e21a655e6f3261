using System.Numerics;
using FeedingHour.Engine.Core;
using Raylib_cs;

namespace FeedingHour.Desktop.Rendering;

/// <summary>A GLSL program loaded from Assets/Shaders, with uniform look-ups done once at load.</summary>
internal sealed class ShaderProgram : IDisposable
{
    private ShaderProgram(Shader shader, string name)
    {
        Shader = shader;
        Name = name;
    }

    public Shader Shader { get; }

    public string Name { get; }

    /// <summary>
    /// Loads a vertex/fragment pair; a null vertex file uses the library's default one.
    /// <paramref name="defines"/> (lines such as "#define TAPS 4") go in after the fragment shader's
    /// version line, for a variant of it built around a number known before it is compiled.
    /// </summary>
    public static ShaderProgram Load(string assetsDirectory, string? vertexFile, string fragmentFile, Log log, string? defines = null)
    {
        var folder = Path.Combine(assetsDirectory, "Shaders");
        var vertex = vertexFile == null ? null : File.ReadAllText(Path.Combine(folder, vertexFile));
        var fragment = WithDefines(File.ReadAllText(Path.Combine(folder, fragmentFile)), defines);
        var name = defines == null ? fragmentFile : $"{fragmentFile} ({defines.Replace("#define ", string.Empty, StringComparison.Ordinal).Trim()})";
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"The shader {name} did not compile; see the log above.");
        }

        log.Info($"Shader {name} loaded.");
        return new ShaderProgram(shader, name);
    }

    /// <summary>The source with <paramref name="defines"/> after its first line (GLSL wants #version first).</summary>
    internal static string WithDefines(string source, string? defines)
    {
        if (string.IsNullOrEmpty(defines))
        {
            return source;
        }

        var endOfFirstLine = source.IndexOf('\n', StringComparison.Ordinal);
        return endOfFirstLine < 0
            ? source + "\n" + defines + "\n"
            : string.Concat(source.AsSpan(0, endOfFirstLine + 1), defines, "\n", source.AsSpan(endOfFirstLine + 1));
    }

    public int Location(string uniform) => Raylib.GetShaderLocation(Shader, uniform);

    public void Set(int location, float value) => Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);

    public void Set(int location, int value) => Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Int);

    public void Set(int location, Vector2 value) => Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec2);

    public void Set(int location, Vector3 value) => Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);

    public void Set(int location, Vector4 value) => Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);

    public void Set(int location, Span<Vector3> values, int count) =>
        Raylib.SetShaderValueV(Shader, location, values, ShaderUniformDataType.Vec3, Math.Max(count, 1));

    public void Set(int location, Span<Vector4> values, int count) =>
        Raylib.SetShaderValueV(Shader, location, values, ShaderUniformDataType.Vec4, Math.Max(count, 1));

    public void Set(int location, Span<float> values, int count) =>
        Raylib.SetShaderValueV(Shader, location, values, ShaderUniformDataType.Float, Math.Max(count, 1));

    public void Dispose() => Raylib.UnloadShader(Shader);
}
