namespace OldHouse.Platform;

/// <summary>
/// The render-side components that are awake, so the renderer walks only them and not every object.
/// </summary>
internal sealed class RenderRegistry
{
    public readonly List<MeshRenderer> renderers = new();
    public readonly List<Light> lights = new();
    public readonly List<TextMesh> texts = new();

    public void Remove(MeshRenderer r) => renderers.Remove(r);
    public void Remove(Light l) => lights.Remove(l);
    public void Remove(TextMesh t) => texts.Remove(t);
}
