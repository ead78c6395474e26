using System.Numerics;

namespace OldHouse.Platform;

/// <summary>
/// What a device's buttons did between two frames, from several looks at them: the window looks more than once a
/// frame, so a quick tap that is down at one look and up at the next still counts, and a record of presses (the
/// keyboard's queue, or the mouse's clicks as the display server reports them) counts one too quick for any look.
/// A press is counted once, however it was seen. Call <see cref="EndLooks"/> when the frame takes them.
/// </summary>
public sealed class ButtonSamples
{
    readonly bool[] down, lastLook, held;
    readonly int[] queued, edges, presses, waitingQueued, waitingEdges;
    readonly bool separateRecord;

    /// <param name="count">Buttons.</param>
    /// <param name="separateRecord">
    /// The presses are recorded apart from the looks (another connection to the display server): a press may reach
    /// the one a look before the other. One seen by only one of them then waits a frame for the other before it
    /// counts alone, and a button never counts as held without a press.
    /// </param>
    public ButtonSamples(int count, bool separateRecord = false)
    {
        this.separateRecord = separateRecord;
        down = new bool[count];
        lastLook = new bool[count];
        held = new bool[count];
        queued = new int[count];
        edges = new int[count];
        presses = new int[count];
        waitingQueued = new int[count];
        waitingEdges = new int[count];
    }

    public int count => down.Length;

    /// <summary>A press from the record of presses.</summary>
    public void Queued(int button)
    {
        if ((uint)button < (uint)queued.Length) queued[button]++;
    }

    /// <summary>A look at a button's state.</summary>
    public void Look(int button, bool isDown)
    {
        if ((uint)button >= (uint)down.Length) return;
        if (isDown && !lastLook[button]) edges[button]++;
        lastLook[button] = isDown;
        down[button] = isDown;
    }

    /// <summary>The frame takes what the looks gathered: <see cref="Presses"/> and <see cref="Down"/> hold it until the next call.</summary>
    public void EndLooks()
    {
        for (int b = 0; b < down.Length; b++)
        {
            int q = queued[b], e = edges[b];
            queued[b] = edges[b] = 0;
            if (!separateRecord)
            {
                // The queue holds every press unless it overflowed, the looks see only those that lasted past a look:
                // the larger of the two.
                presses[b] = Math.Max(q, e);
                held[b] = down[b];
                continue;
            }
            // Paired first with what waited from the last frame, then with each other; what waited and found no
            // pair counts now, what is new and alone waits.
            int m1 = Math.Min(waitingQueued[b], e); waitingQueued[b] -= m1; e -= m1;
            int m2 = Math.Min(waitingEdges[b], q); waitingEdges[b] -= m2; q -= m2;
            int m3 = Math.Min(q, e); q -= m3; e -= m3;
            presses[b] = m1 + m2 + m3 + waitingQueued[b] + waitingEdges[b];
            waitingQueued[b] = q;
            waitingEdges[b] = e;
            held[b] = down[b] && (presses[b] > 0 || held[b]);
        }
    }

    /// <summary>Presses in the frame last taken.</summary>
    public int Presses(int button) => (uint)button < (uint)down.Length ? presses[button] : 0;

    /// <summary>Held at the frame last taken.</summary>
    public bool Down(int button) => (uint)button < (uint)down.Length && held[button];

    /// <summary>Everything let go (a device went away).</summary>
    public void Clear()
    {
        foreach (var a in new[] { queued, edges, presses, waitingQueued, waitingEdges }) Array.Clear(a);
        Array.Clear(down);
        Array.Clear(lastLook);
        Array.Clear(held);
    }
}

/// <summary>How a shell hands a frame's presses to the game: each press reaches "pressed this frame", a tap included.</summary>
public static class InputReports
{
    /// <summary>A key pressed <paramref name="presses"/> times since the last frame and held now or not.</summary>
    public static void ReportKey(this InputState input, KeyCode key, int presses, bool held)
    {
        // A tap between two frames is a press and a release inside this one.
        if (presses > 0)
        {
            if (input.GetKey(key)) input.SetKey(key, false);
            input.SetKey(key, true);
        }
        input.SetKey(key, held);
    }

    public static void ReportMouseButton(this InputState input, int button, int presses, bool held)
    {
        if (presses > 0)
        {
            if (input.GetMouseButton(button)) input.SetMouseButton(button, false);
            input.SetMouseButton(button, true);
        }
        input.SetMouseButton(button, held);
    }

    public static void ReportPadButton(this InputState input, GamepadButton button, int presses, bool held)
    {
        if (presses > 0)
        {
            if (input.GetPad(button)) input.SetPadButton(button, false);
            input.SetPadButton(button, true);
        }
        input.SetPadButton(button, held);
    }

    /// <summary>
    /// The pointer button (the mouse's left) as a finger: each press since the last frame goes down, and up again
    /// unless it is the last and still held. Returns the finger that stays down, or -1.
    /// </summary>
    public static int ReportPointer(this InputState input, int finger, int presses, bool held, Vector2 position)
    {
        if (presses == 0)
        {
            if (finger >= 0 && held) input.PointerMove(finger, position);
            else if (finger >= 0) { input.PointerUp(finger, position); finger = -1; }
            // Held with no press seen (the window got the focus under a held button): it goes down now.
            else if (held) finger = input.PointerDown(position);
            return finger;
        }
        if (finger >= 0) input.PointerUp(finger, position);
        finger = -1;
        for (int i = 0; i < presses; i++)
        {
            finger = input.PointerDown(position);
            if (i < presses - 1 || !held) { input.PointerUp(finger, position); finger = -1; }
        }
        return finger;
    }
}
