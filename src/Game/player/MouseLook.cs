using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>Look settings and state: the body turns left and right, the camera up and down.</summary>
public sealed class MouseLook
{
    public bool clampVerticalRotation = true;
    public float MinimumX = -90.0f;
    public float MaximumX = 90.0f;
    public bool smooth;
    public float smoothTime = 5.0f;
    public bool lockCursor = true;
    /// <summary>This frame's look input in pixels; written by MoveScript from the touch area.</summary>
    public Vector2 LookAxis;

    public Quaternion m_CharacterTargetRot = Quaternion.Identity;
    public Quaternion m_CameraTargetRot = Quaternion.Identity;
    // The cursor starts free: a fresh window's buttons take clicks; a click on the view locks it.
    bool m_cursorIsLocked;

    public void Init(Transform character, Transform camera)
    {
        m_CharacterTargetRot = character.localRotation;
        m_CameraTargetRot = camera.localRotation;
    }

    public void LookRotation(Transform character, Transform camera)
    {
        if (!VariblesGlobal.MouseLookControll) return;

        // Sensitivity is degrees per pixel of finger movement.
        float yRot = LookAxis.X * VariblesGlobal.Sensitivity;
        float xRot = LookAxis.Y * VariblesGlobal.Sensitivity * (GameSettings.invertLook ? -1f : 1f);

        m_CharacterTargetRot *= Mathf.Euler(0f, yRot, 0f);
        m_CameraTargetRot *= Mathf.Euler(-xRot, 0f, 0f); // dragging up looks up

        if (clampVerticalRotation) m_CameraTargetRot = ClampRotationAroundXAxis(m_CameraTargetRot);

        if (smooth)
        {
            float t = Mathf.Clamp01(smoothTime * Time.deltaTime);
            character.localRotation = Quaternion.Slerp(character.localRotation, m_CharacterTargetRot, t);
            camera.localRotation = Quaternion.Slerp(camera.localRotation, m_CameraTargetRot, t);
        }
        else
        {
            character.localRotation = m_CharacterTargetRot;
            camera.localRotation = m_CameraTargetRot;
        }
        UpdateCursorLock();
    }

    /// <summary>Locks or frees the cursor as a click on the view or the free-cursor key would (scenarios use it).</summary>
    public void SetCursorLock(bool locked) => m_cursorIsLocked = locked;

    // Panels that want the pointer (settings, pause, the safe-zone question) and a full-screen ad free the mouse
    // while they show; when the last of them goes, the mouse looks again if it did before, without another click.
    readonly List<GameObject> holders = new();
    bool held, relockAfterHold;

    /// <summary>
    /// Frees the mouse while the panel shows. <paramref name="relock"/>: take it back for looking when the panel goes
    /// (unless another still holds it); by default, when it looked before.
    /// </summary>
    public void HoldCursor(GameObject panel, bool? relock = null)
    {
        if (!held) { held = true; relockAfterHold = relock ?? m_cursorIsLocked; }
        else if (relock == true) relockAfterHold = true;
        if (!holders.Contains(panel)) holders.Add(panel);
        m_cursorIsLocked = false;
    }

    /// <summary>Whether a panel or an ad still holds the mouse; on the frame the last lets go, the look takes it back.</summary>
    bool Held()
    {
        for (int i = holders.Count - 1; i >= 0; i--)
            if (holders[i] == null) holders.RemoveAt(i); // destroyed: a panel closes by going
        if (AdsSdk.showing != null && !held) { held = true; relockAfterHold = m_cursorIsLocked; }
        if (!held) return false;
        if (holders.Count > 0 || AdsSdk.showing != null) return true;
        held = false;
        // A touch screen has no cursor to take.
        m_cursorIsLocked = relockAfterHold && GameSettings.controlScheme != ControlScheme.Touch;
        return false;
    }

    public void UpdateCursorLock()
    {
        if (!lockCursor) return;
        if (Held()) m_cursorIsLocked = false;
        else if (Input.GetShellActionDown(ShellAction.FreeCursor)) m_cursorIsLocked = false;
        // A click on the world takes the mouse back for looking; clicks on buttons do not. In the touch scheme the
        // mouse is a finger: a drag on the look area that ends must leave it free for the stick and the buttons.
        else if (Input.GetMouseButtonUp(0) && !EventSystem.IsPointerOverGameObject() && GameSettings.controlScheme != ControlScheme.Touch)
            m_cursorIsLocked = true;
        Input.RequestCursorLock(m_cursorIsLocked);
    }

    /// <summary>Pitch of a rotation about x alone, limited to [MinimumX, MaximumX].</summary>
    Quaternion ClampRotationAroundXAxis(Quaternion q)
    {
        if (MathF.Abs(q.W) < 1e-6f) return q;
        q = new Quaternion(q.X / q.W, q.Y / q.W, q.Z / q.W, 1f);
        float angleX = 2.0f * Mathf.Rad2Deg * MathF.Atan(q.X);
        angleX = Mathf.Clamp(angleX, MinimumX, MaximumX);
        q.X = MathF.Tan(0.5f * Mathf.Deg2Rad * angleX);
        return Quaternion.Normalize(q);
    }

    /// <summary>The camera's pitch in degrees (negative looks up).</summary>
    public float pitch
    {
        get
        {
            var q = m_CameraTargetRot;
            return MathF.Abs(q.W) < 1e-6f ? 180f : 2.0f * Mathf.Rad2Deg * MathF.Atan(q.X / q.W);
        }
    }
}

/// <summary>Head bob while walking: a sine curve over the stride.</summary>
public sealed class CurveControlledBob
{
    public float HorizontalBobRange = 0.04f;
    public float VerticalBobRange = 0.05f;
    public float VerticaltoHorizontalRatio = 2f;
    public float BobBaseInterval = 1.6f;

    float cyclePositionX, cyclePositionY;
    Vector3 originalCameraPosition;

    public void Setup(Vector3 cameraLocalPosition, float bobBaseInterval)
    {
        BobBaseInterval = MathF.Max(0.1f, bobBaseInterval);
        originalCameraPosition = cameraLocalPosition;
    }

    public Vector3 DoHeadBob(float speed)
    {
        float x = originalCameraPosition.X + MathF.Sin(cyclePositionX * MathF.Tau) * HorizontalBobRange;
        float y = originalCameraPosition.Y + MathF.Sin(cyclePositionY * MathF.Tau) * VerticalBobRange;
        cyclePositionX += speed * Time.deltaTime / BobBaseInterval;
        cyclePositionY += speed * Time.deltaTime / BobBaseInterval * VerticaltoHorizontalRatio;
        if (cyclePositionX > 1f) cyclePositionX -= 1f;
        if (cyclePositionY > 1f) cyclePositionY -= 1f;
        return new Vector3(x, y, originalCameraPosition.Z);
    }
}

/// <summary>The dip of the view after a landing: down and back up.</summary>
public sealed class LerpControlledBob
{
    public float BobDuration = 0.15f;
    public float BobAmount = 0.1f;
    float offset;

    public float Offset() => offset;

    public System.Collections.IEnumerator DoBobCycle()
    {
        float t = 0f;
        while (t < BobDuration)
        {
            offset = Mathf.Lerp(0f, BobAmount, t / BobDuration);
            t += Time.deltaTime;
            yield return null;
        }
        t = 0f;
        while (t < BobDuration)
        {
            offset = Mathf.Lerp(BobAmount, 0f, t / BobDuration);
            t += Time.deltaTime;
            yield return null;
        }
        offset = 0f;
    }
}
