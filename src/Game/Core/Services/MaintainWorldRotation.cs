using System.Numerics;

namespace Delvers.Game;

/// <summary>Keeps an object's world orientation while it rides on a turning parent.</summary>
public class MaintainWorldRotation : Behaviour
{
    public Quaternion originalRotation = Quaternion.Identity;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        originalRotation = Transform.Rotation;
    }

    // After every per-frame update, whatever the parent did in the frame.
    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        Transform.Rotation = originalRotation;
    }
}
