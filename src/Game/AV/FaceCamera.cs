using System.Numerics;

namespace Delvers.Game;

/// <summary>Keeps its object turned towards a camera (a billboard): forward against the view, or along it when reversed.</summary>
public sealed class FaceCamera : Behaviour
{
    public enum Axis
    {
        up = 0,
        down = 1,
        left = 2,
        right = 3,
        forward = 4,
        back = 5,
    }

    public Camera? referenceCamera;
    public bool reverseFace;
    public Axis axis = Axis.up;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (referenceCamera == null) referenceCamera = Camera.Main;
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (!referenceCamera.Exists())
        {
            // The scene's main camera may come after this object.
            referenceCamera = Camera.Main;
            if (referenceCamera == null) return;
        }
        Quaternion rot = referenceCamera!.Transform.Rotation;
        Vector3 d = reverseFace ? Maths.Forward : Maths.Back;
        Vector3 target = Transform.Position + Vector3.Transform(d, rot);
        Transform.LookAt(target, Vector3.Transform(GetAxis(axis), rot));
    }

    public static Vector3 GetAxis(Axis refAxis) => refAxis switch
    {
        Axis.down => Maths.Down,
        Axis.left => Maths.Left,
        Axis.right => Maths.Right,
        Axis.forward => Maths.Forward,
        Axis.back => Maths.Back,
        _ => Maths.Up,
    };
}
