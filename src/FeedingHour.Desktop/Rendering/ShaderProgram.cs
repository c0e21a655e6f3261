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

    /// <summary>Loads a vertex/fragment pair; a null vertex file uses the library's default one.</summary>
    public static ShaderProgram Load(string assetsDirectory, string? vertexFile, string fragmentFile, Log log)
    {
        var folder = Path.Combine(assetsDirectory, "Shaders");
        var vertex = vertexFile == null ? null : File.ReadAllText(Path.Combine(folder, vertexFile));
        var fragment = File.ReadAllText(Path.Combine(folder, fragmentFile));
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"The shader {fragmentFile} did not compile; see the log above.");
        }

        log.Info($"Shader {fragmentFile} loaded.");
        return new ShaderProgram(shader, fragmentFile);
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
