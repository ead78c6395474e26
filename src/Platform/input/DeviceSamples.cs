using System.Numerics;

namespace OldHouse.Platform;

/// <summary>
/// What a device's buttons did between two frames, from several looks at them: the window looks more than once a
/// frame, so a quick tap that is down at one look and up at the next still counts, and a device that queues its
/// presses (the keyboard) counts each queued press. A press is counted once, however it was seen.
/// </summary>
public sealed class ButtonSamples
{
    readonly bool[] down, lastLook;
    readonly int[] queued, edges;

    public ButtonSamples(int count)
    {
        down = new bool[count];
        lastLook = new bool[count];
        queued = new int[count];
        edges = new int[count];
    }

    public int count => down.Length;

    /// <summary>A press from the device's own queue.</summary>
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

    /// <summary>
    /// Presses since the last frame. The queue holds every press unless it overflowed, the looks see only those that
    /// lasted past a look: the larger of the two, so none is counted twice.
    /// </summary>
    public int Presses(int button) => (uint)button < (uint)down.Length ? Math.Max(queued[button], edges[button]) : 0;

    /// <summary>Held at the last look.</summary>
    public bool Down(int button) => (uint)button < (uint)down.Length && down[button];

    /// <summary>After the frame took them: presses start again from zero, what is held stays held.</summary>
    public void NextFrame()
    {
        Array.Clear(queued);
        Array.Clear(edges);
    }

    /// <summary>Everything let go (the window lost the focus, or a device went away).</summary>
    public void Clear()
    {
        NextFrame();
        Array.Clear(down);
        Array.Clear(lastLook);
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
