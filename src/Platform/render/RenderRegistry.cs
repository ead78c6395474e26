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

    /// <summary>Renderers that appeared, moved, changed their look or were switched since the renderer last looked; each once.</summary>
    public readonly List<MeshRenderer> changed = new();
    /// <summary>Set by a renderer that reads <see cref="changed"/>; headless, nothing is kept.</summary>
    public bool watched;

    public void MarkChanged(MeshRenderer r)
    {
        if (r.queued || !watched) return;
        r.queued = true;
        changed.Add(r);
    }

    // A removed component leaves its list in one pass at the end of the frame (Prune): releasing a scene of
    // thousands of renderers must not search the list for each one.
    public void Remove(MeshRenderer r)
    {
        dirty = true;
        // A destroyed renderer is seen once more, so its batch lets it go.
        MarkChanged(r);
    }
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
