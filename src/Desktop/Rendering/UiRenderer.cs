/*
 * Paints the whole UI in one Draw call, back to front: canvas trees, then immediate labels, then
 * the crosshair, so later things cover earlier ones. Walk goes down each tree and hands images and
 * labels to their own drawing methods, using the height that Draw stored first. Text goes through
 * the shared TextDraw, which is told of each string's characters before drawing it.
 */
using System.Numerics;
using OldHouse.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;
using PColor = OldHouse.Platform.Color;
using Image = OldHouse.Platform.Image;

namespace OldHouse.Desktop.Rendering;

/// <summary>
/// Draws the canvases (sorted, each element's active children in order), the immediate labels and
/// the crosshair. UI rectangles are bottom-left pixels; raylib draws top-left, so y is flipped here.
/// </summary>
internal sealed class UiRenderer
{
    readonly GameHost host;
    readonly TextDraw text;
    /// <summary>
    /// Screen height of the current Draw call, kept here so the recursive Walk can flip y; it must
    /// be set before any walk starts.
    /// </summary>
    int height;

    public UiRenderer(GameHost host, TextDraw text) { this.host = host; this.text = text; }

    /// <summary>
    /// k darkens the colour channels and alpha scales only opacity. Adding 0.5 rounds to the
    /// nearest byte, and clamping before the cast stops bright values wrapping: 0.5 at k 0.7 gives
    /// 89.75, stored as 89.
    /// </summary>
    public static Color ToRaylib(PColor c, float k = 1f, float alpha = 1f) => new(
        (byte)Math.Clamp(c.r * k * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * k * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * k * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * alpha * 255f + 0.5f, 0, 255));

    public void Draw(int width, int height)
    {
        this.height = height;
        var canvases = host.ui.SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            Walk(c.gameObject, c.scaleFactor);
        }
        DrawImmediateLabels();
        if (host.input.cursorLocked && host.ui.hudShown)
        {
            // The crosshair: where a locked-cursor click presses.
            DrawStats.Texture(0);
            var o = new Vector2(width * 0.5f, height * 0.5f);
            Raylib.DrawCircleV(o, 3.5f, new Color(0, 0, 0, 160));
            Raylib.DrawCircleV(o, 2.2f, new Color(235, 230, 220, 230));
        }
    }

    /// <summary>
    /// Parents draw before their children, so children lie on top. Each early return drops the
    /// whole subtree, while an object without a RectTransform draws nothing itself but still has
    /// its children walked.
    /// </summary>
    void Walk(GameObject g, float scale)
    {
        if (!g.activeInHierarchy) return;
        if (!host.ui.touchControlsShown && g.GetComponent<TouchControl>() != null) return;
        if (!host.ui.hudShown && g.GetComponent<HudElement>() != null) return;
        var rt = g.GetComponent<RectTransform>();
        if (rt != null)
        {
            var r = rt.screenRect;
            // The top edge is measured down from the screen's top: at height 1080, a yMax of 1060
            // gives 20.
            var rect = new Rectangle(r.x, height - r.yMax, r.width, r.height);
            float k = 1f, alpha = 1f;
            var sel = g.GetComponent<Selectable>();
            if (sel != null && sel.isActiveAndEnabled)
            {
                // Disabled wins over pressed. Both tints reach only images and labels on this same
                // object, since k and alpha are not passed down to children.
                if (!sel.interactable) alpha = 0.5f;
                else if (sel.pressed) k = 0.7f;
            }
            var comps = g.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Image img && img.isActiveAndEnabled) DrawImage(img, rect, scale, k, alpha);
                else if (comps[i] is Label lb && lb.isActiveAndEnabled) DrawLabel(lb, rect, scale, k, alpha);
            }
        }
        var t = g.transform;
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i).gameObject, scale);
    }

    void DrawImage(Image img, Rectangle rect, float scale, float k, float alpha)
    {
        if (img.color.a <= 0.001f || rect.Width <= 0 || rect.Height <= 0) return;
        var c = ToRaylib(img.color, k, alpha);
        if (img.icon.Length > 0)
        {
            if (Icons.Draw(img.icon, rect, c)) return;
            Log.Once(LogLevel.Warning, "icon:" + img.icon, $"icon '{img.icon}' is not drawn by the renderer; '{img.name}' shows a plain panel");
        }
        DrawStats.Texture(0);
        float radius = img.cornerRadius * scale;
        if (radius > 0.5f)
        {
            // raylib takes roundness as a share of the shorter side, so a radius of 10 on a 100 by
            // 40 panel gives 20 / 40 = 0.5; larger radii stop at 1.
            float roundness = Math.Clamp(radius * 2f / MathF.Min(rect.Width, rect.Height), 0f, 1f);
            Raylib.DrawRectangleRounded(rect, roundness, 8, c);
        }
        else Raylib.DrawRectangleRec(rect, c);
    }

    void DrawLabel(Label lb, Rectangle rect, float scale, float k, float alpha)
    {
        if (lb.text.Length == 0 || lb.color.a <= 0.001f) return;
        // Once fonts are loaded, a new character is only queued here and joins them at the next
        // Prepare; until then the glyph lookup falls back to the question mark.
        text.Cover(lb.text);
        text.DrawInRect(lb.text, rect.X, rect.Y, rect.Width, rect.Height, lb.fontSize * scale, lb.alignment, lb.wrap,
            ToRaylib(lb.color, k, alpha), lb.bold);
    }

    void DrawImmediateLabels()
    {
        var labels = host.gui.labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (l.text.Length == 0) continue;
            text.Cover(l.text);
            // These rectangles are already top-left pixels, so there is no flip or canvas scale. A
            // width of zero turns wrapping off.
            text.DrawInRect(l.text, l.rect.x, l.rect.y, l.rect.width, MathF.Max(l.rect.height, l.fontSize), l.fontSize, TextAnchor.UpperLeft,
                l.rect.width > 0, ToRaylib(l.color), false);
        }
    }
}
