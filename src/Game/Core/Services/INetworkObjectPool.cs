using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// Where the room networking service takes the objects it creates from a template name and gives back the ones it destroys.
/// Template names come off the wire, so they are resolved only through the template registry.
/// </summary>
public interface INetworkObjectPool
{
    /// <summary>An active instance placed at the pose; none when the name is unknown.</summary>
    GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation);

    void Destroy(GameObject gameObject);
}
