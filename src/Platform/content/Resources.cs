using System.Numerics;

namespace OldHouse.Platform;

/// <summary>Named resources (content/resources/PATH.json): prefabs the game creates instances of.</summary>
public static class Resources
{
    /// <summary>True when a resource exists at the path.</summary>
    public static bool Exists(string path) => GameHost.Require.content.ResourceExists(path);

    /// <summary>Creates an instance of the resource, optionally placed and parented.</summary>
    public static GameObject Instantiate(string path, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var host = GameHost.Require;
        return host.content.Instantiate(host.content.LoadResource(path), position, rotation, parent);
    }
}
