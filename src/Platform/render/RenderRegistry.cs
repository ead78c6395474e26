namespace OldHouse.Platform;

/// <summary>
/// The render-side components that are awake, so the renderer walks only them and not every object.
/// </summary>
internal sealed class RenderRegistry
{
    public readonly List<MeshRenderer> renderers = new();
    public readonly List<Light> lights = new();
    public readonly List<TextMesh> texts = new();
    bool dirty;

    // A removed component leaves its list in one pass at the end of the frame (Prune): releasing a scene of
    // thousands of renderers must not search the list for each one.
    public void Remove(MeshRenderer r) => dirty = true;
    public void Remove(Light l) => dirty = true;
    public void Remove(TextMesh t) => dirty = true;

    /// <summary>Drops destroyed components; the engine calls it after destroying, before anything draws.</summary>
    public void Prune()
    {
        if (!dirty) return;
        dirty = false;
        renderers.RemoveAll(static c => c.destroyed);
        lights.RemoveAll(static c => c.destroyed);
        texts.RemoveAll(static c => c.destroyed);
    }
}
