/*
 * Steps iterator-based coroutines, fires delayed or repeating method calls, and runs work posted
 * from other threads. A coroutine is a stack of iterators: Advance steps it until it meets an
 * unmet wait, and RunCoroutines uses Ready to test that wait on later passes. Stopping a coroutine
 * or cancelling a call only sets a flag; the run passes skip flagged entries and remove them after
 * their loop. Those two lists have no lock, so they belong to the game thread, while posted work
 * goes through a locked queue.
 */
using System.Collections;
using System.Reflection;

namespace OldHouse.Platform;

/// <summary>A running step sequence.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour owner;
    /// <summary>
    /// The top is the innermost iterator; the ones below resume once it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    /// <summary>
    /// Null means the next pass may step the coroutine.
    /// </summary>
    internal object? waitingFor;
    /// <summary>
    /// Game time, meaningful only while waitingFor is a WaitForSeconds.
    /// </summary>
    internal float resumeAt;
    internal bool done;

    internal Coroutine(Behaviour owner, IEnumerator routine) { this.owner = owner; stack.Push(routine); }

    public bool isDone => done;
}

/// <summary>Waits a number of game seconds.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Base of waits that decide for themselves; a coroutine resumes once keepWaiting is false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    /// <summary>
    /// The condition runs on each read: once when yielded, then once per pass, so side effects in
    /// it repeat.
    /// </summary>
    public override bool keepWaiting => !condition();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
    public override bool keepWaiting => condition();
}

/// <summary>Coroutines and delayed calls of one host, run after Update each frame.</summary>
internal sealed class Scheduler
{
    readonly GameHost host;
    readonly List<Coroutine> running = new();
    readonly List<Invocation> invocations = new();
    readonly Queue<Action> mainThread = new();
    readonly object mainThreadLock = new();

    sealed class Invocation
    {
        public Behaviour target = null!;
        public string method = "";
        public Action call = null!;
        /// <summary>
        /// Due time in game seconds, and the repeat interval; a rate of zero or less fires once.
        /// </summary>
        public float at, rate;
        public bool cancelled;
    }

    static readonly Dictionary<(Type, string), MethodInfo?> methods = new();

    public Scheduler(GameHost host) { this.host = host; }

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        if (!owner.isActiveAndEnabled)
        {
            // A disabled behaviour runs nothing; the coroutine comes back finished, so a wait on it does not hang.
            Log.Once(LogLevel.Warning, "co-disabled:" + owner.GetType().Name,
                $"StartCoroutine: {owner.GetType().Name} on '{owner.name}' is disabled; the coroutine does not run");
            c.done = true;
            return c;
        }
        // The first step runs now, as callers expect.
        Advance(c);
        // Added after its first step, so a coroutine started inside that step sits earlier in the
        // list and a parent waiting on it can resume in the same pass.
        if (!c.done) running.Add(c);
        return c;
    }

    /// <summary>
    /// A coroutine that stops itself still runs on to its next yield, where Advance sees the flag.
    /// </summary>
    public void Stop(Coroutine c) => c.done = true;

    public void StopAll(Behaviour owner)
    {
        foreach (var c in running)
            if (c.owner == (object)owner) c.done = true;
    }

    public void RunCoroutines()
    {
        // Coroutines started during the pass land beyond this count and wait for the next one,
        // having already taken their first step.
        int n = running.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var c = running[i];
            if (c.done) { any = true; continue; }
            // Disabling the owner ends the coroutine for good; enabling it again does not resume
            // it.
            if (!c.owner.isActiveAndEnabled) { c.done = true; any = true; continue; }
            if (!Ready(c)) continue;
            Advance(c);
            if (c.done) any = true;
        }
        if (any) running.RemoveAll(static c => c.done);
    }

    bool Ready(Coroutine c)
    {
        switch (c.waitingFor)
        {
            case null: return true;
            // The margin absorbs float rounding: with resumeAt 0.5, a time of 0.4999995 already
            // counts as due.
            case WaitForSeconds: return host.time.time + 1e-6f >= c.resumeAt;
            case CustomYieldInstruction w: return !w.keepWaiting;
            case Coroutine other: return other.done;
            default: return true;
        }
    }

    void Advance(Coroutine c)
    {
        while (c.stack.Count > 0)
        {
            var top = c.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                // An exception in a nested iterator ends the whole coroutine; the outer iterators
                // get no chance to catch it.
                host.ReportError(c.owner, "coroutine", ex);
                c.done = true;
                return;
            }
            if (c.done) return;
            if (!moved) { c.stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    // The nested iterator takes its first step in this same call, and its parent
                    // likewise continues without losing a frame when it ends.
                    c.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    c.waitingFor = w;
                    // Even zero seconds waits for a later pass, because this case returns without
                    // testing the time.
                    c.resumeAt = host.time.time + w.seconds;
                    return;
                case CustomYieldInstruction cy:
                    c.waitingFor = cy;
                    // A wait that is already satisfied costs no frame.
                    if (cy.keepWaiting) return;
                    continue;
                case Coroutine other:
                    c.waitingFor = other;
                    if (!other.done) return;
                    continue;
                // Null and unrecognised values, such as a number, wait one pass.
                default:
                    c.waitingFor = null; // next frame
                    return;
            }
        }
        c.done = true;
    }

    public void Invoke(Behaviour target, string method, float delay, float rate)
    {
        if (!target.isActiveAndEnabled)
        {
            Log.Once(LogLevel.Warning, "invoke-disabled:" + target.GetType().Name + "." + method,
                $"Invoke: {target.GetType().Name} on '{target.name}' is disabled; '{method}' is not scheduled");
            return;
        }
        var mi = Lookup(target.GetType(), method);
        if (mi == null)
        {
            Log.Once(LogLevel.Warning, "invoke:" + target.GetType().Name + "." + method,
                $"Invoke: {target.GetType().Name} has no parameterless method '{method}' (on '{target.name}')");
            return;
        }
        invocations.Add(new Invocation
        {
            target = target, method = method, at = host.time.time + MathF.Max(0, delay), rate = rate,
            call = (Action)Delegate.CreateDelegate(typeof(Action), target, mi),
        });
    }

    static MethodInfo? Lookup(Type t, string name)
    {
        lock (methods)
        {
            if (methods.TryGetValue((t, name), out var m)) return m;
            // GetMethod does not return private methods declared on a base class, so those count
            // as missing.
            m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // An Action cannot bind to a method that returns a value. The null is cached too, so a
            // failed lookup is not repeated.
            if (m != null && m.ReturnType != typeof(void)) m = null;
            methods[(t, name)] = m;
            return m;
        }
    }

    /// <summary>
    /// A null method cancels every call of the target.
    /// </summary>
    public void CancelInvoke(Behaviour target, string? method)
    {
        foreach (var i in invocations)
            if (i.target == (object)target && (method == null || i.method == method)) i.cancelled = true;
    }

    public bool IsInvoking(Behaviour target, string method)
    {
        foreach (var i in invocations)
            if (!i.cancelled && i.target == (object)target && i.method == method) return true;
        return false;
    }

    public void RunInvocations()
    {
        float now = host.time.time;
        // Calls scheduled during this pass wait for the next, even with zero delay.
        int n = invocations.Count;
        bool any = false;
        for (int k = 0; k < n; k++)
        {
            var i = invocations[k];
            if (i.cancelled) { any = true; continue; }
            if (!i.target.isActiveAndEnabled) { i.cancelled = true; any = true; continue; }
            if (now + 1e-6f < i.at) continue;
            // Rescheduled before the call, so the method can cancel its own repeats. Stepping from
            // the due time avoids drift: at 1.0, rate 0.5 and now 1.7, it fires once, moves to 1.5
            // and fires again next pass.
            if (i.rate > 0) i.at += i.rate; else { i.cancelled = true; any = true; }
            try { i.call(); }
            catch (Exception ex) { host.ReportError(i.target, "Invoke " + i.method, ex); }
        }
        if (any) invocations.RemoveAll(static i => i.cancelled);
    }

    /// <summary>Queues work from any thread to run on the game thread in the next frame.</summary>
    public void Post(Action a)
    {
        lock (mainThreadLock) mainThread.Enqueue(a);
    }

    /// <summary>
    /// Drains until the queue is empty, so work posted by a running action runs in this same call.
    /// </summary>
    public void RunPosted()
    {
        while (true)
        {
            Action? a;
            // The lock is released before the action runs, so other threads can post meanwhile.
            lock (mainThreadLock)
                if (!mainThread.TryDequeue(out a)) return;
            try { a(); }
            catch (Exception ex) when (ex is not ComponentException and not HostFailureException) { host.ReportFailure("posted work", ex); }
        }
    }

    /// <summary>
    /// Posted work stays queued, and dropped coroutines are not marked done.
    /// </summary>
    public void Clear()
    {
        running.Clear();
        invocations.Clear();
    }

    /// <summary>
    /// Includes stopped coroutines until a pass removes them.
    /// </summary>
    public int runningCount => running.Count;
}
