namespace FeedingHour.Engine.Physics;

/// <summary>The layers every scene object can be on (0 to 31), and the few that mean something to the engine.</summary>
public static class PhysicsLayers
{
    /// <summary>Where new objects start.</summary>
    public const int Default = 0;

    /// <summary>
    /// Objects on this layer are skipped by queries that use <see cref="LayerMask.DefaultQueries"/>:
    /// the player's own capsule, view models, anything a ray should look straight through.
    /// </summary>
    public const int Unseen = 2;

    public const int Count = 32;
}

/// <summary>A set of layers, one bit per layer; converts to and from a plain int.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Every layer.</summary>
    public static LayerMask Everything => new(-1);

    public static LayerMask Nothing => new(0);

    /// <summary>Every layer except <see cref="PhysicsLayers.Unseen"/>: what a query sees unless told otherwise.</summary>
    public static LayerMask DefaultQueries => new(~(1 << PhysicsLayers.Unseen));

    public static LayerMask Of(int layer) => new(1 << (layer & 31));

    public static LayerMask Of(params ReadOnlySpan<int> layers)
    {
        var bits = 0;
        foreach (var layer in layers)
        {
            bits |= 1 << (layer & 31);
        }

        return new LayerMask(bits);
    }

    public bool Contains(int layer) => (Value & (1 << (layer & 31))) != 0;

    public LayerMask With(int layer) => new(Value | (1 << (layer & 31)));

    public LayerMask Without(int layer) => new(Value & ~(1 << (layer & 31)));

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int bits) => new(bits);

    public int ToInt32() => Value;

    public static LayerMask FromInt32(int bits) => new(bits);
}

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>Trigger volumes are found like solids (the gun's ray must see the hitbox volumes).</summary>
    Collide,

    /// <summary>Only solids are found.</summary>
    Ignore,
}
