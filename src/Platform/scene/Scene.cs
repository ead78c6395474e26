namespace OldHouse.Platform;

/// <summary>A loaded scene: its name and its root objects.</summary>
public sealed class Scene
{
    public string name { get; }
    internal readonly List<Transform> roots = new();
    /// <summary>Still being built beside the running scene: lookups do not see it.</summary>
    internal bool hidden;
    /// <summary>Lighting and fog the renderer uses for this scene.</summary>
    public RenderSettings renderSettings { get; } = new();

    internal Scene(string name) { this.name = name; }

    public int rootCount => roots.Count;

    public GameObject[] GetRootGameObjects()
    {
        var a = new GameObject[roots.Count];
        for (int i = 0; i < a.Length; i++) a[i] = roots[i].gameObject;
        return a;
    }

    public override string ToString() => $"Scene({name})";
}

/// <summary>Scene loading by name. The load happens at the end of the frame; the old scene is released whole.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => GameHost.Require.RequestSceneLoad(name);
    public static Scene GetActiveScene() => GameHost.Require.runtime.activeScene;
    /// <summary>Whether the game has a scene of that name.</summary>
    public static bool SceneExists(string name) => GameHost.Require.content.SceneExists(name);
}
