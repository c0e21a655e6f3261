using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Physics;

/// <summary>
/// A collision shape on a scene object: a trigger volume or a solid. Its centre and size are in the
/// object's space, so the object's transform turns and scales it. It takes part in queries and
/// contacts while the component is enabled and its object is active; the object's layer and tag
/// travel with it. A collider on an object that carries a <see cref="KinematicBody"/> or a navigation
/// agent (or on one of their children) belongs to that body; a character controller is its own body.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports contacts but blocks nothing.</summary>
    public bool isTrigger;

    private Vector3 centerValue;
    private int shapeVersion;

    internal PhysicsWorld? Physics { get; set; }

    /// <summary>Position in the physics world's list of enabled colliders, or -1.</summary>
    internal int RegistryIndex { get; set; } = -1;

    internal int Proxy { get; set; } = -1;

    /// <summary>Stable for the collider's life; contact pairs are keyed by it.</summary>
    internal int Id { get; set; }

    internal Shape CachedShape;
    internal Aabb CachedBounds;
    internal Vector3 PreviousCenter;
    internal int SeenTransformVersion = -1;
    internal int SeenShapeVersion = -1;
    internal bool BodyStale = true;

    /// <summary>The object whose body this collider belongs to, or null for a static collider.</summary>
    internal SceneObject? Body { get; set; }

    /// <summary>Shape centre in the object's local space.</summary>
    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            ShapeChanged();
        }
    }

    /// <summary>The object's layer, 0 to 31.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The shape as it stands in the world now.</summary>
    public Shape WorldShape
    {
        get
        {
            Physics?.Refresh(this);
            return Physics != null ? CachedShape : ComputeShape();
        }
    }

    /// <summary>World-space bounds of the shape.</summary>
    public Aabb Bounds => WorldShape.Bounds;

    /// <summary>Whether this collider moves with a body (character controller, kinematic body or agent).</summary>
    public bool HasBody
    {
        get
        {
            Physics?.Refresh(this);
            return Body != null;
        }
    }

    /// <summary>Builds the world shape from the transform and this collider's settings.</summary>
    internal abstract Shape ComputeShape();

    internal int ShapeVersion => shapeVersion;

    protected void ShapeChanged()
    {
        shapeVersion++;
        Physics?.MarkShapesChanged();
    }

    protected internal override void OnEnable() => World.GetSystem<PhysicsWorld>().Register(this);

    protected internal override void OnDisable() => Physics?.Unregister(this);

    /// <summary>The row of a row-vector matrix that local axis <paramref name="axis"/> maps to (scale included).</summary>
    internal static Vector3 Row(in Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    internal static Vector3 UnitOr(Vector3 v, Vector3 fallback, out float length)
    {
        length = v.Length();
        return length > 1e-9f ? v / length : fallback;
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 sizeValue = Vector3.One;

    public Vector3 size
    {
        get => sizeValue;
        set
        {
            sizeValue = value;
            ShapeChanged();
        }
    }

    internal override Shape ComputeShape()
    {
        var m = Transform.LocalToWorld;
        var x = UnitOr(Row(m, 0), Vector3.UnitX, out var sx);
        var y = UnitOr(Row(m, 1), Vector3.UnitY, out var sy);
        var z = UnitOr(Row(m, 2), Vector3.UnitZ, out var sz);
        return new Shape
        {
            Kind = ShapeKind.Box,
            Center = Vector3.Transform(center, m),
            AxisX = x,
            AxisY = y,
            AxisZ = z,
            HalfExtents = Vector3.Abs(sizeValue * new Vector3(sx, sy, sz) * 0.5f),
        };
    }
}

/// <summary>A sphere; under a non-uniform scale it takes the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radiusValue = 0.5f;

    public float radius
    {
        get => radiusValue;
        set
        {
            radiusValue = value;
            ShapeChanged();
        }
    }

    internal override Shape ComputeShape()
    {
        var m = Transform.LocalToWorld;
        var scale = MathF.Max(Row(m, 0).Length(), MathF.Max(Row(m, 1).Length(), Row(m, 2).Length()));
        return Shape.Sphere(Vector3.Transform(center, m), radiusValue * scale);
    }
}

/// <summary>A capsule along one local axis (<see cref="direction"/>: 0 = x, 1 = y, 2 = z); <see cref="height"/> includes the end caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;

    public float radius
    {
        get => radiusValue;
        set
        {
            radiusValue = value;
            ShapeChanged();
        }
    }

    public float height
    {
        get => heightValue;
        set
        {
            heightValue = value;
            ShapeChanged();
        }
    }

    public int direction
    {
        get => directionValue;
        set
        {
            directionValue = Math.Clamp(value, 0, 2);
            ShapeChanged();
        }
    }

    internal override Shape ComputeShape()
    {
        var m = Transform.LocalToWorld;
        var axis = UnitOr(Row(m, directionValue), Vector3.UnitY, out var axisScale);
        var radiusScale = MathF.Max(Row(m, (directionValue + 1) % 3).Length(), Row(m, (directionValue + 2) % 3).Length());
        var r = MathF.Abs(radiusValue) * radiusScale;
        var half = MathF.Max(0f, (MathF.Abs(heightValue) * axisScale * 0.5f) - r);
        var c = Vector3.Transform(center, m);
        return Shape.Capsule(c - (axis * half), c + (axis * half), r);
    }
}
