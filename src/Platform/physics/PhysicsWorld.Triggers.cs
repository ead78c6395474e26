using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace OldHouse.Platform;

/// <summary>
/// Trigger volumes, found by an overlap pass after each step: the solver reports nothing between bodies that are not
/// dynamic, nor while both sleep.
/// </summary>
internal sealed partial class PhysicsWorld
{
    // Trigger pairs inside each other (trigger, other), this step and the last.
    HashSet<Pair> inside = new(), insideNext = new();
    readonly List<Pair> pairScratch = new();

    readonly record struct Pair(Collider trigger, Collider other);

    static bool Mobile(Collider c) => c.moved || c.owner != null;

    void TriggerPass()
    {
        insideNext.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var ts = t.shape!;
            var tb = ts.RigidBody;
            candidates.Clear();
            var box = ts.WorldBoundingBox;
            world.DynamicTree.Query(candidates, box);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not IColliderShape s || ReferenceEquals(s, ts)) continue;
                var o = s.info.collider;
                var os = (RigidBodyShape)candidates[k];
                var ob = os.RigidBody;
                if (o == t || ob == tb) continue;
                if (!Mobile(t) && !Mobile(o)) continue; // scenery inside scenery is not news
                if (s.info.trigger && (t.owner == null && o.owner == null || t.id > o.id)) continue;
                var to = tb.Orientation; var oo = ob.Orientation; var tp = tb.Position; var op = ob.Position;
                if (!NarrowPhase.Overlap(ts, os, to, oo, tp, op)) continue;
                insideNext.Add(new Pair(t, o));
            }
        }
        foreach (var p in insideNext)
            if (!inside.Contains(p)) Queue(new PhysicsEvent(EventKind.TriggerEnter, p.trigger, p.other));
        foreach (var p in inside)
            if (!insideNext.Contains(p)) Queue(new PhysicsEvent(EventKind.TriggerExit, p.trigger, p.other));
        (inside, insideNext) = (insideNext, inside);
    }

    /// <summary>A collider left the world: every trigger pair it was part of ends now.</summary>
    void ExitPairsOf(Collider c)
    {
        pairScratch.Clear();
        foreach (var p in inside)
            if (p.trigger == c || p.other == c) pairScratch.Add(p);
        foreach (var p in pairScratch)
        {
            inside.Remove(p);
            Queue(new PhysicsEvent(EventKind.TriggerExit, p.trigger, p.other));
        }
    }
}
