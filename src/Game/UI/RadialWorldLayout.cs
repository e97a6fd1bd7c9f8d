using System.Numerics;

namespace Delvers.Game;

/// <summary>Places the active children of its object evenly on an arc around the up axis.</summary>
public sealed class RadialWorldLayout : Behaviour
{
    public float fDistance = 1f;
    public float MinAngle;
    public float MaxAngle = 360f;
    public float StartAngle;

    protected override void OnEnabled() => CalculateRadial();

    public void CalculateRadial()
    {
        if (!IsActiveAndEnabled) return;
        int n = 0;
        foreach (var c in Transform.Children) if (c.GameObject.ActiveSelf) n++;
        if (n == 0) return;
        float step = n == 1 ? 0f : (MaxAngle - MinAngle) / (n - 1);
        int i = 0;
        foreach (var c in Transform.Children)
        {
            if (!c.GameObject.ActiveSelf) continue;
            float a = (n == 1 ? StartAngle + (MaxAngle - MinAngle) / 2f : StartAngle + i * step) * MathF.PI / 180f;
            c.LocalPosition = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * fDistance;
            i++;
        }
    }
}
