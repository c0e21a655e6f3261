using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Game.GeneralSystems;

/// <summary>A fan in the ducts, turning about its own up axis.</summary>
public sealed class VentFan : Component
{
    public float spinSpeed = 360f;

    protected override void OnUpdate() =>
        Transform.LocalRotation = Transform.LocalRotation * GameMath.AngleAxis(spinSpeed * Time.DeltaTime, Vector3.UnitY);
}
