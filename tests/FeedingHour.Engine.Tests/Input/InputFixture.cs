using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Input;

/// <summary>A test world whose input comes from a hand-set backend.</summary>
internal sealed class InputFixture
{
    public InputFixture(InputScript? script = null)
    {
        World = new TestWorld();
        Backend = new ScriptedInputBackend(script);
        Input = World.World.GetSystem<InputSystem>();
        Input.Backend = Backend;
    }

    public TestWorld World { get; }

    public ScriptedInputBackend Backend { get; }

    public InputSystem Input { get; }

    public static Vector2 Window => new(1280f, 720f);
}

/// <summary>Reads input from inside the frame, as game code does, and keeps what it saw.</summary>
internal sealed class InputProbe : Component
{
    public Func<InputSystem, string> read = _ => string.Empty;
    public List<string> seen = [];
    public List<string> seenLate = [];

    protected internal override void OnUpdate() => seen.Add(read(World.GetSystem<InputSystem>()));

    protected internal override void OnLateUpdate() => seenLate.Add(read(World.GetSystem<InputSystem>()));
}
