namespace Delvers.Game;

/// <summary>A safety volume: a player unit that enters or stays in it is put back on the floor under the camera's centre.</summary>
public sealed class PlayerCatcher : Behaviour, IOverlapHandler
{
    static int? floorMask;

    public void OnOverlapBegin(Collider other) => Catch(other);
    public void OnOverlapStay(Collider other) => Catch(other);

    void Catch(Collider other)
    {
        var pu = other.GameObject.GetComponent<PlayerUnit>();
        var cam = Camera.Main;
        if (pu == null || cam == null) return;
        var ray = cam.ViewportPointToRay(new System.Numerics.Vector3(0.5f, 0.5f, 0f));
        floorMask ??= Layers.Mask("Floor");
        if (Physics.Raycast(ray.Origin, ray.Direction, out var hit, cam.FarClipPlane, floorMask.Value))
            other.GameObject.Transform.Position = hit.Point;
    }
}
