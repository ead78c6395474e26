using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>Moves the player's rig like a walking body: ground following, gravity, footsteps, head bob.</summary>
public sealed class FirstPersonController : Behaviour
{
    // Tuning, set by the scene.
    public bool m_IsWalking;
    public float m_WalkSpeed = 2.0f;
    public float m_RunSpeed = 4.0f;
    public float m_RunstepLenghten = 0.7f;
    public float m_JumpSpeed = 4.0f;
    public float m_StickToGroundForce = 10f;
    public float m_GravityMultiplier = 2f;
    public MouseLook m_MouseLook = new();
    public bool m_UseHeadBob = true;
    public CurveControlledBob m_HeadBob = new();
    public LerpControlledBob m_JumpBob = new();
    public float m_StepInterval = 3.2f;
    public List<AudioClip> m_FootstepSounds = new();
    public AudioClip? m_JumpSound;
    public AudioClip? m_LandSound;

    /// <summary>Walk input: x to the right, y forward, each in [-1, 1]. Written by MoveScript.</summary>
    public Vector2 RunAxis;
    /// <summary>Jump input; nothing in the game raises it.</summary>
    public bool JumpAxis;

    // Run-time state.
    Camera? m_Camera;
    bool m_Jump;
    Vector2 m_Input;
    Vector3 m_MoveDir;
    CharacterController? m_CharacterController;
    CollisionFlags m_CollisionFlags;
    bool m_PreviouslyGrounded;
    Vector3 m_OriginalCameraPosition;
    float m_StepCycle;
    float m_NextStep;
    bool m_Jumping;
    AudioSource? m_AudioSource;
    MoveScript? m_MoveScript;

    public Camera? playerCamera => m_Camera;
    public Vector3 moveDirection => m_MoveDir;

    protected override void Start()
    {
        m_CharacterController = GetComponent<CharacterController>();
        // The rig's own camera: the view that is pitched and bobbed.
        m_Camera = GetComponentInChildren<Camera>(true);
        if (m_Camera != null)
        {
            m_OriginalCameraPosition = m_Camera.transform.localPosition;
            m_HeadBob.Setup(m_OriginalCameraPosition, m_StepInterval);
            m_MouseLook.Init(transform, m_Camera.transform);
        }
        m_StepCycle = 0f;
        m_NextStep = m_StepCycle / 2f;
        m_Jumping = false;
        m_AudioSource = GetComponent<AudioSource>();
        m_MoveScript = GetComponent<MoveScript>();
    }

    /// <summary>
    /// Turns the body to a heading and the view to a pitch (degrees, positive looks down) at once, and the mouse-look
    /// with them, so the next mouse move turns on from here instead of jumping back.
    /// </summary>
    public void Face(float yawDegrees, float pitchDegrees)
    {
        transform.rotation = Mathf.Euler(0f, yawDegrees, 0f);
        var cam = m_Camera ?? GetComponentInChildren<Camera>(true);
        if (cam != null)
        {
            cam.transform.localRotation = Mathf.Euler(pitchDegrees, 0f, 0f);
            m_MouseLook.Init(transform, cam.transform);
        }
        else m_MouseLook.m_CharacterTargetRot = transform.localRotation;
    }

    protected override void Update()
    {
        m_RunSpeed = VariblesGlobal.PositionUP
            ? 4.0f + VariblesGlobal.EnergySpeed
            : 2.0f + 0.5f * VariblesGlobal.EnergySpeed;

        // This frame's look and stick, not the last frame's.
        m_MoveScript?.Feed();
        if (m_Camera != null) m_MouseLook.LookRotation(transform, m_Camera.transform);

        if (!m_Jump) m_Jump = JumpAxis;

        var cc = m_CharacterController;
        if (cc == null) return;
        if (!m_PreviouslyGrounded && cc.isGrounded)
        {
            StartCoroutine(m_JumpBob.DoBobCycle());
            PlayLandingSound();
            m_MoveDir.Y = 0f;
            m_Jumping = false;
        }
        if (!cc.isGrounded && !m_Jumping && m_PreviouslyGrounded) m_MoveDir.Y = 0f;
        m_PreviouslyGrounded = cc.isGrounded;
    }

    protected override void FixedUpdate()
    {
        var cc = m_CharacterController;
        if (cc == null || !cc.enabled) return;
        GetInput(out float speed);

        // Always move along the camera's forward as it is the direction being aimed at.
        var desiredMove = transform.forward * m_Input.Y + transform.right * m_Input.X;

        // Walk along the surface underfoot, so slopes do not slow or launch the body.
        if (Physics.SphereCast(transform.position, cc.radius, -Vector3.UnitY, out var hitInfo, cc.height / 2f,
                Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            desiredMove = Mathf.ProjectOnPlane(desiredMove, hitInfo.normal);
        desiredMove = Mathf.NormalizedOrZero(desiredMove);

        m_MoveDir.X = desiredMove.X * speed;
        m_MoveDir.Z = desiredMove.Z * speed;

        if (cc.isGrounded)
        {
            m_MoveDir.Y = -m_StickToGroundForce;
            if (m_Jump)
            {
                m_MoveDir.Y = m_JumpSpeed;
                PlayOnce(m_JumpSound);
                m_Jump = false;
                m_Jumping = true;
            }
        }
        else
        {
            m_MoveDir += Physics.gravity * m_GravityMultiplier * Time.fixedDeltaTime;
        }
        m_CollisionFlags = cc.Move(m_MoveDir * Time.fixedDeltaTime);

        ProgressStepCycle(speed);
        UpdateCameraPosition(speed);
        m_MouseLook.UpdateCursorLock();
    }

    void GetInput(out float speed)
    {
        speed = m_IsWalking ? m_WalkSpeed : m_RunSpeed;
        m_Input = RunAxis;
        // A diagonal push must not walk faster than a straight one.
        if (m_Input.LengthSquared() > 1f)
        {
            float len = m_Input.Length();
            m_Input = len > 0.00001f ? m_Input / len : Vector2.Zero;
        }
    }

    void PlayLandingSound()
    {
        PlayOnce(m_LandSound);
        m_NextStep = m_StepCycle + .5f;
    }

    void ProgressStepCycle(float speed)
    {
        var cc = m_CharacterController!;
        if (cc.velocity.LengthSquared() > 0 && (m_Input.X != 0 || m_Input.Y != 0))
            m_StepCycle += (cc.velocity.Length() + speed * (m_IsWalking ? 1f : m_RunstepLenghten)) * Time.fixedDeltaTime;

        if (!(m_StepCycle > m_NextStep)) return;
        m_NextStep = m_StepCycle + m_StepInterval;
        PlayFootStepAudio();
    }

    void PlayFootStepAudio()
    {
        var cc = m_CharacterController!;
        if (!cc.isGrounded) return;
        int count = m_FootstepSounds.Count;
        if (count == 0) return;
        if (count == 1) { PlayOnce(m_FootstepSounds[0]); return; }
        // Pick among all but the first, then move the pick to the front: never the same step twice running.
        int n = Random.Range(1, count);
        var clip = m_FootstepSounds[n];
        PlayOnce(clip);
        m_FootstepSounds[n] = m_FootstepSounds[0];
        m_FootstepSounds[0] = clip;
    }

    void PlayOnce(AudioClip? clip)
    {
        if (clip != null && m_AudioSource != null) m_AudioSource.PlayOneShot(clip);
        lastSound = clip;
    }

    /// <summary>The last sound the rig played (steps, jump, landing).</summary>
    public AudioClip? lastSound { get; private set; }

    void UpdateCameraPosition(float speed)
    {
        if (m_Camera == null) return;
        var cc = m_CharacterController!;
        Vector3 newCameraPosition;
        if (m_UseHeadBob && cc.velocity.Length() > 0 && cc.isGrounded)
        {
            var bob = m_HeadBob.DoHeadBob(cc.velocity.Length() + speed * (m_IsWalking ? 1f : m_RunstepLenghten));
            newCameraPosition = bob;
            newCameraPosition.Y = bob.Y - m_JumpBob.Offset();
        }
        else
        {
            newCameraPosition = m_Camera.transform.localPosition;
            newCameraPosition.Y = m_OriginalCameraPosition.Y - m_JumpBob.Offset();
        }
        m_Camera.transform.localPosition = newCameraPosition;
    }

    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        var body = hit.collider.attachedRigidbody;
        // Standing on something does not push it.
        if (m_CollisionFlags == CollisionFlags.Below) return;
        if (body == null || body.isKinematic) return;
        body.AddForceAtPosition(m_CharacterController!.velocity * 0.1f, hit.point, ForceMode.Impulse);
    }
}
