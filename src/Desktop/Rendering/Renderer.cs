using OldHouse.Platform;
using Raylib_cs;

namespace OldHouse.Desktop.Rendering;

/// <summary>Draws one frame of a host: the world through the active camera, 3D text, the UI, the debug view.</summary>
internal sealed class Renderer : IDisposable
{
    readonly GameHost host;
    public readonly TextDraw text;
    readonly Materials materials;
    public readonly SceneRenderer scene;
    readonly UiRenderer ui;
    public readonly DebugView debug;

    // Only the scene's meshes, with raylib's default shader: what the hardware costs for this view.
    readonly bool baseline;

    public Renderer(GameHost host, Func<IEnumerable<string>, int[], ITextFonts> fontLoader, bool baseline = false,
                    Task<Materials.Painting>? painting = null)
    {
        this.baseline = baseline;
        this.host = host;
        text = new TextDraw(fontLoader);
        materials = new Materials(painting);
        scene = new SceneRenderer(host, materials, text, baseline);
        ui = new UiRenderer(host, text);
        host.ui.measureText = text.Size;
        debug = new DebugView(host);
        host.SceneLoaded += CollectTexts;
    }

    /// <summary>Fonts cover every label and 3D text of the content, inactive ones included.</summary>
    void CollectTexts(Scene s)
    {
        foreach (var g in host.objects)
            foreach (var c in g.components)
            {
                if (c is Label l) text.Cover(l.text);
                else if (c is TextMesh t) text.Cover(t.text);
            }
    }

    /// <summary>Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(int width, int height, float lastFrameMs)
    {
        DrawStats.BeginFrame();
        text.Prepare();
        var rs = host.activeScene.renderSettings;
        Raylib.ClearBackground(UiRenderer.ToRaylib(rs.background));
        var cam = host.activeCamera;
        if (cam != null)
        {
            scene.Draw(cam, width, height);
            if (!baseline) debug.Draw3D(scene.frustum);
            scene.End3D();
        }
        if (baseline) return;
        ui.Draw(width, height);
        debug.DrawOverlay(lastFrameMs, DrawStats.calls, scene.trianglesDrawn, scene.lightCount, scene.batchCount);
    }

    public void Dispose()
    {
        host.SceneLoaded -= CollectTexts;
        scene.Dispose();
        materials.Dispose();
        text.Dispose();
    }
}
