using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Content.Placeholder;

/// <summary>Drives its object round a circle on the ground, facing the way it goes.</summary>
public sealed class CircleDriver : Component
{
    public const float DefaultRadius = 8f;

    public Vector3 Center;
    public float Radius = DefaultRadius;

    /// <summary>Metres per second along the circle; negative drives the other way.</summary>
    public float Speed = 3.5f;

    public float Angle;

    protected override void Start() => Place();

    protected override void Update()
    {
        if (Radius <= 0.01f) return;
        Angle += Speed / Radius * Time.DeltaTime;
        if (Angle > MathF.Tau) Angle -= MathF.Tau;
        else if (Angle < 0f) Angle += MathF.Tau;
        Place();
    }

    private void Place()
    {
        var (sin, cos) = MathF.SinCos(Angle);
        Transform.Position = Center + new Vector3(sin, 0f, cos) * Radius;
        var heading = new Vector3(cos, 0f, -sin) * MathF.Sign(Speed == 0f ? 1f : Speed);
        Transform.Rotation = Rot.LookRotation(heading);
    }
}
