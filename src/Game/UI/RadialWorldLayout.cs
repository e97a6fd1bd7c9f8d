using System.Numerics;

namespace Delvers.Game;

/// <summary>Places the active children of its object evenly on an arc around its axis (up unless told).</summary>
public sealed class RadialWorldLayout : Behaviour
{
    public float fDistance = 1f;
    public float MinAngle;
    public float MaxAngle = 360f;
    public float StartAngle;
    /// <summary>The arc lies in the plane across this axis.</summary>
    public Vector3 axis = Vector3.UnitY;

    protected override void OnEnabled() => CalculateRadial();

    public void CalculateRadial()
    {
        if (!IsActiveAndEnabled) return;
        // index loops: this runs every frame for a spinning orbit
        var t = Transform;
        int n = 0;
        for (int k = 0; k < t.ChildCount; k++) if (t.GetChild(k).GameObject.ActiveSelf) n++;
        if (n == 0) return;
        var turn = axis == Vector3.UnitY ? Quaternion.Identity : Maths.FromToRotation(Vector3.UnitY, axis);
        float step = n == 1 ? 0f : (MaxAngle - MinAngle) / (n - 1);
        int i = 0;
        for (int k = 0; k < t.ChildCount; k++)
        {
            var c = t.GetChild(k);
            if (!c.GameObject.ActiveSelf) continue;
            float a = (n == 1 ? StartAngle + (MaxAngle - MinAngle) / 2f : StartAngle + i * step) * MathF.PI / 180f;
            c.LocalPosition = Vector3.Transform(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)), turn) * fDistance;
            i++;
        }
    }
}
