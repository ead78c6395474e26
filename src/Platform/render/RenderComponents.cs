using System.Numerics;

namespace OldHouse.Platform;

public enum PrimitiveShape { Box, Sphere, Cylinder, Capsule, Plane }

/// <summary>Draws a primitive shape with a colour or a named procedural material. No drawing happens here.</summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    /// <summary>Full extents in local units, before the object's scale.</summary>
    public Vector3 size = Vector3.One;
    /// <summary>Offset of the shape's centre from the object's pivot, local units.</summary>
    public Vector3 center;
    public Color color = Color.white;
    /// <summary>Procedural material: "plaster", "wallpaper", "planks", "tiles", "concrete", "wood", ... Empty: plain colour.</summary>
    public string material = "";
    /// <summary>Glows at full brightness whatever the lighting (lamp shades, screens).</summary>
    public bool emissive;
    /// <summary>Bumped when the look changes so the renderer can refresh merged meshes.</summary>
    internal int revision;
    /// <summary>The renderer's own record for this component (its merged batch), opaque to the engine.</summary>
    internal object? rendererData;

    /// <summary>Waiting in the registry's list of changed renderers.</summary>
    internal bool queued;
    RenderRegistry? registry;
    Action? onMoved;

    public void SetColor(Color c) { color = c; revision++; registry?.MarkChanged(this); }

    internal override void EngineAwake()
    {
        registry = GameHost.Require.renderables;
        registry.renderers.Add(this);
        registry.MarkChanged(this);
        onMoved ??= () => registry?.MarkChanged(this);
        transform.moved += onMoved;
    }

    internal override void EngineEnable() => registry?.MarkChanged(this);
    internal override void EngineDisable() => registry?.MarkChanged(this);

    internal override void EngineDestroy()
    {
        transform.moved -= onMoved;
        GameHost.Current?.renderables.Remove(this);
    }
}

/// <summary>A camera. The enabled one with the highest depth is the one the screen shows.</summary>
public sealed class Camera : Behaviour
{
    public float depth;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.05f;
    public float farClipPlane = 120f;

    internal override void EngineAwake() => GameHost.Require.cameras.Add(this);
    internal override void EngineDestroy() => GameHost.Current?.cameras.Remove(this);

    /// <summary>The active camera: enabled, on an active object, with the highest depth.</summary>
    public static Camera? main => GameHost.Require.ActiveCamera();

    /// <summary>A ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var host = GameHost.Require;
        float w = host.screenWidth, h = host.screenHeight;
        float ndcX = screen.X / w * 2f - 1f, ndcY = screen.Y / h * 2f - 1f;
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var local = new Vector3(ndcX * tan * (w / h), ndcY * tan, 1f);
        var dir = Vector3.Normalize(transform.TransformDirection(local));
        return new Ray(transform.position, dir);
    }

    /// <summary>Screen pixels (origin bottom-left) of a world point, and whether it lies in front.</summary>
    public bool WorldToScreenPoint(Vector3 world, out Vector2 screen)
    {
        var host = GameHost.Require;
        float w = host.screenWidth, h = host.screenHeight;
        var local = transform.InverseTransformDirection(world - transform.position);
        screen = default;
        if (local.Z <= nearClipPlane) return false;
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        float x = local.X / (local.Z * tan * (w / h)), y = local.Y / (local.Z * tan);
        screen = new Vector2((x + 1f) * 0.5f * w, (y + 1f) * 0.5f * h);
        return true;
    }
}

/// <summary>A point light.</summary>
public sealed class Light : Behaviour
{
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 8f;

    internal override void EngineAwake() => GameHost.Require.renderables.lights.Add(this);
    internal override void EngineDestroy() => GameHost.Current?.renderables.Remove(this);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text drawn in the world, facing along the object's forward axis.</summary>
public sealed class TextMesh : Behaviour
{
    public string text = "";
    /// <summary>Height of a line in world units.</summary>
    public float characterSize = 0.2f;
    public Color color = Color.white;
    public TextAnchor anchor = TextAnchor.MiddleCenter;

    internal override void EngineAwake() => GameHost.Require.renderables.texts.Add(this);
    internal override void EngineDestroy() => GameHost.Current?.renderables.Remove(this);
}

/// <summary>Lighting and fog of a scene, set in the scene file's "settings".</summary>
public sealed class RenderSettings
{
    public Color ambient = new(0.02f, 0.02f, 0.025f);
    public Color fogColor = new(0.01f, 0.01f, 0.015f);
    public float fogDensity = 0.08f;
    public float vignette = 0.8f;
    public float exposure = 1f;
    public Color background = Color.black;
}

/// <summary>A ray: origin and unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin, direction;
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = Vector3.Normalize(direction); }
    public Vector3 GetPoint(float d) => origin + direction * d;
}
