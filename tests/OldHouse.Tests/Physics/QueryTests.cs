/*
 * Casts rays and spheres along a row of boxes and checks which collider answers, and at what
 * distance, point and normal. Most tests start from the same five-box corridor, built afresh for
 * each case and disposed after it, so a test may move, resize or switch off boxes without touching
 * the others. The rest cover queries with unusable input, clearing the scene and the list of debug
 * shapes.
 */
using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Physics;

public class QueryTests
{
    /// <summary>Along +z from the origin: a trigger at 2, a wall on layer 8 at 5, a wall on layer 2 at 7, a wall at 10.</summary>
    static PhysicsFixture Corridor()
    {
        var f = new PhysicsFixture();
        f.Box("zone", new Vector3(0, 0, 2), new Vector3(2, 2, 1), trigger: true);     // faces 1.5 .. 2.5
        f.Box("glass", new Vector3(0, 0, 5.1f), new Vector3(2, 2, 0.2f), layer: 8);   // face 5
        f.Box("hidden", new Vector3(0, 0, 7.1f), new Vector3(2, 2, 0.2f), layer: 2);  // face 7
        f.Box("wall", new Vector3(0, 0, 10.1f), new Vector3(2, 2, 0.2f));             // face 10
        // A 1 m square turned by 45 degrees points an edge at the ray, half a diagonal (0.707)
        // before its centre, so it is met at z = 19.293.
        f.Box("turned", new Vector3(0, 0, 20), new Vector3(1, 2, 1), yaw: 45);         // corner at 20 - 0.707
        return f;
    }

    /// <summary>
    /// The default mask leaves out layer 2: without layer 8 the ray passes "hidden" and reaches
    /// "wall" at 10, while a mask of all layers but 8 stops at "hidden" at 7. UseGlobal passes
    /// through the trigger here, as Ignore does. The lengths 4.9 and 5.1 fall just short of and
    /// just past the glass face at 5.
    /// </summary>
    [Theory]
    [InlineData(0f, float.PositiveInfinity, Platform.Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "glass", 5f)]
    [InlineData(0f, float.PositiveInfinity, Platform.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, "zone", 1.5f)]
    [InlineData(0f, float.PositiveInfinity, ~(1 << 8) & Platform.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "wall", 10f)]
    [InlineData(0f, float.PositiveInfinity, ~(1 << 8), QueryTriggerInteraction.Ignore, "hidden", 7f)]
    [InlineData(0f, 4.9f, Platform.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, null, 0f)]
    [InlineData(0f, 5.1f, Platform.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "glass", 5f)]
    [InlineData(10.05f, float.PositiveInfinity, Platform.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "turned", 20f - 0.7071f - 10.05f)] // starts inside "wall": skips it
    [InlineData(2f, float.PositiveInfinity, Platform.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, "glass", 3f)] // inside "zone"
    public void Ray_stops_at_the_first_collider_it_may_hit(float startZ, float maxDistance, int mask, QueryTriggerInteraction q, string? expected, float distance)
    {
        using var f = Corridor();
        // The direction is 3 long on purpose: distances must still come back in world units, 5 to
        // the glass and not 5/3.
        bool hit = Platform.Physics.Raycast(new Vector3(0, 0, startZ), new Vector3(0, 0, 3), out var h, maxDistance, mask, q);
        if (expected == null) { Assert.False(hit); return; }
        Assert.True(hit);
        Assert.Equal(expected, h.collider.name);
        Assert.InRange(h.distance, distance - 0.002f, distance + 0.002f);
        Assert.InRange(h.point.Z, startZ + distance - 0.002f, startZ + distance + 0.002f);
        // The limit of -0.7 lets in the turned box, whose faces have a normal z of -0.7071; the
        // faces met square on give -1.
        Assert.True(h.normal.Z < -0.7f, $"normal {h.normal}");
    }

    /// <summary>
    /// The distance is that of the centre, so a radius of 0.5 stops at 5 - 0.5 = 4.5. In the second
    /// row "zone" only selects the Collide mode: a sphere of 1.5 already reaches the trigger's face
    /// at 1.5, and the hit expected is the glass after 5 - 1.5 = 3.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "glass", 4.5f)]
    [InlineData(1.5f, "zone", 0.0f)] // starts overlapping the trigger: ignored even on Collide, then the glass
    public void Sphere_cast_reports_how_far_the_centre_travels(float radius, string expected, float distance)
    {
        using var f = Corridor();
        var q = expected == "zone" ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;
        Assert.True(Platform.Physics.SphereCast(new Vector3(0, 0, 0), radius, Vector3.UnitZ, out var h, 50, Platform.Physics.DefaultRaycastLayers, q));
        if (expected == "zone") { Assert.Equal("glass", h.collider.name); Assert.InRange(h.distance, 5 - radius - 0.002f, 5 - radius + 0.002f); return; }
        Assert.Equal(expected, h.collider.name);
        Assert.InRange(h.distance, distance - 0.002f, distance + 0.002f);
        Assert.InRange(h.normal.Z, -1.001f, -0.999f);
        // The point lies on the glass face at z = 5, not at the sphere's centre.
        Assert.InRange(h.point.Z, 4.998f, 5.002f);
    }

    [Fact]
    public void Moved_and_resized_colliders_are_found_where_they_are_now()
    {
        using var f = Corridor();
        var glass = GameObject.Find("glass")!;
        // The box is 0.2 thick, so a centre at 3.1 puts its face at 3.0. The trigger at 1.5 stands
        // nearer, but a ray with default arguments passes it.
        glass.transform.position = new Vector3(0, 0, 3.1f);
        f.Seconds(0.05f);
        Assert.True(Platform.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.InRange(h.distance, 2.998f, 3.002f);
        // Half of 1.2 brings the face to 3.1 - 0.6 = 2.5. No step runs before the next ray, so a
        // new size must count at once.
        glass.GetComponent<BoxCollider>()!.size = new Vector3(2, 2, 1.2f);
        Assert.True(Platform.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.InRange(h.distance, 2.498f, 2.502f);
        // Scale halves the thickness to 0.6, which moves the face back to 3.1 - 0.3 = 2.8; a
        // transform change is given a few steps first.
        glass.transform.localScale = new Vector3(1, 1, 0.5f);
        f.Seconds(0.05f);
        Assert.True(Platform.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.InRange(h.distance, 2.798f, 2.802f);
        // Switching off must also count without a step. The ray then skips "hidden" on layer 2 and
        // ends at "wall".
        glass.SetActive(false);
        Assert.True(Platform.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal("wall", h.collider.name);
    }

    [Fact]
    public void Degenerate_queries_miss_instead_of_throwing()
    {
        // The corridor matters here: a valid ray along this line would hit the glass, so a miss
        // comes from the bad argument and not from an empty world.
        using var f = Corridor();
        Assert.False(Platform.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(Platform.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
        Assert.False(Platform.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 0f));
        Assert.False(Platform.Physics.SphereCast(Vector3.Zero, 0, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Scene_clear_releases_the_scene_and_keeps_persistent_objects()
    {
        using var f = new PhysicsFixture();
        f.Box("gone", new Vector3(0, 0, 3), new Vector3(1, 1, 1));
        // "kept" stands behind "gone" on the same line, so the ray can reach it only once "gone"
        // has left the world.
        var kept = f.Box("kept", new Vector3(0, 0, 6), new Vector3(1, 1, 1));
        EngineObject.DontDestroyOnLoad(kept);
        f.host.physics.Clear();
        Assert.True(Platform.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("kept", h.collider.name);
        Assert.Equal(1, f.host.physics.colliderCount);
    }

    [Fact]
    public void Debug_view_lists_each_collider_with_its_world_shape()
    {
        using var f = Corridor();
        var list = new List<PhysicsWorld.DebugShape>();
        f.host.physics.CollectDebugShapes(list);
        // All five boxes count, the trigger and those on other layers included.
        Assert.Equal(5, list.Count);
        var zone = list.Find(d => d.collider.name == "zone");
        Assert.True(zone.isTrigger);
        Assert.Equal(new Vector3(2, 2, 1), zone.size);
        var turned = list.Find(d => d.collider.name == "turned");
        Assert.False(turned.isTrigger);
        // The yaw is read back through a quaternion, hence a tolerance of 0.1 degrees.
        Assert.InRange(Mathf.ToEuler(turned.rotation).Y, 44.9f, 45.1f);
    }
}
