using System.Numerics;

namespace OldHouse.Platform;

/// <summary>One joint's offset from its rest in a pose, with an optional cycle (a sine swing).</summary>
public sealed class JointPose
{
    /// <summary>A transform below the rig, by name; "" is the rig's own transform.</summary>
    public string joint = "";
    /// <summary>Offset from the rest position, in the parent's units.</summary>
    public Vector3 position;
    /// <summary>Degrees about x, y and z, added to the rest rotation.</summary>
    public Vector3 rotation;
    /// <summary>The cycle adds swing × sin(2π (t / period + phase)): a walk's legs, a searching head.</summary>
    public Vector3 positionSwing;
    public Vector3 rotationSwing;
    public float period = 1f;
    /// <summary>Fraction of a period; 0.5 swings against 0.</summary>
    public float phase;

    internal int index = -1;
}

/// <summary>A pose of the rig: the joints it moves, picked by an Animator boolean.</summary>
public sealed class Pose
{
    /// <summary>The boolean that picks this pose; "" is the pose shown while none is true.</summary>
    public string parameter = "";
    public JointPose[] joints = [];
    /// <summary>Seconds to blend into this pose; negative takes the rig's.</summary>
    public float blendTime = -1f;
    /// <summary>The stroke in this pose (a gun's kick instead of a tool's swing); empty takes the rig's.</summary>
    public JointPose[] stroke = [];

    internal int parameterIndex = -1;
}

/// <summary>
/// A procedural rig: named joints (child transforms of primitive parts) set from the pose of the
/// Animator's true boolean, blended on a change, with an always-on sway, a stroke when the stroke
/// trigger is raised, and a raise from below when the rig appears. Poses are data, offsets from the
/// joints' rest as the content built them. Frames allocate nothing.
/// </summary>
public sealed class PoseRig : Behaviour
{
    public Pose[] poses = [];
    public float blendTime = 0.2f;
    /// <summary>Always added (an idle sway, breathing); give the entries a swing.</summary>
    public JointPose[] sway = [];
    /// <summary>The Animator trigger that plays the stroke.</summary>
    public string strokeTrigger = "use";
    /// <summary>The stroke's offsets at its peak.</summary>
    public JointPose[] stroke = [];
    public float strokeTime = 0.35f;
    /// <summary>Offsets at the moment the rig appears, easing out to nothing over raiseTime.</summary>
    public JointPose[] raise = [];
    public float raiseTime = 0.3f;

    Animator? animator;
    Transform[] joints = [];
    Vector3[] restPos = [], fromPos = [], fromRot = [], curPos = [], curRot = [], tgtPos = [], tgtRot = [];
    Quaternion[] restRot = [];
    bool bound, appearing = true;
    int current = int.MinValue, strokeIndex = -1;
    float clock, blend = 1f, blendRate, strokeClock = -1f, raiseClock = -1f;

    /// <summary>The pose shown (or being blended to); -1 is the rest.</summary>
    public int currentPose => current == int.MinValue ? -1 : current;
    /// <summary>0 to 1 from the start of the last pose change.</summary>
    public float blendProgress => blend;
    public bool stroking => strokeClock >= 0f;
    public bool raising => raiseClock >= 0f;

    protected override void Start() => Bind();

    protected override void OnEnable()
    {
        appearing = true;
        raiseClock = raise.Length > 0 ? 0f : -1f;
    }

    /// <summary>What in the rig's data does not match its object: missing joints, unknown parameters.</summary>
    public List<string> Check()
    {
        var problems = new List<string>();
        var anim = GetComponent<Animator>();
        if (anim == null) problems.Add("no Animator on the rig's object");
        foreach (var p in poses)
        {
            if (p.parameter.Length > 0 && anim != null && Animator.IndexOf(anim.parameters, p.parameter) < 0)
                problems.Add($"pose '{p.parameter}' is not a parameter of the Animator");
            foreach (var j in p.joints) CheckJoint(j, problems);
            foreach (var j in p.stroke) CheckJoint(j, problems);
        }
        foreach (var j in sway) CheckJoint(j, problems);
        foreach (var j in raise) CheckJoint(j, problems);
        foreach (var j in stroke) CheckJoint(j, problems);
        bool strokes = stroke.Length > 0;
        foreach (var p in poses) strokes |= p.stroke.Length > 0;
        if (strokes && anim != null && Animator.IndexOf(anim.triggers, strokeTrigger) < 0)
            problems.Add($"stroke trigger '{strokeTrigger}' is not a trigger of the Animator");
        return problems;
    }

    void CheckJoint(JointPose j, List<string> problems)
    {
        if (j.joint.Length > 0 && FindJoint(transform, j.joint) == null) problems.Add($"no joint '{j.joint}' below the rig");
        if (j.period <= 0f && (j.positionSwing != Vector3.Zero || j.rotationSwing != Vector3.Zero))
            problems.Add($"joint '{j.joint}': a swing needs a period above 0");
    }

    void Bind()
    {
        if (bound) return;
        bound = true;
        foreach (var problem in Check()) Log.Error($"PoseRig on '{gameObject.path}': {problem}");
        animator = GetComponent<Animator>();
        var found = new List<Transform>();
        foreach (var p in poses)
        {
            p.parameterIndex = animator != null ? Animator.IndexOf(animator.parameters, p.parameter) : -1;
            Resolve(p.joints, found);
        }
        foreach (var p in poses) Resolve(p.stroke, found);
        Resolve(sway, found);
        Resolve(stroke, found);
        Resolve(raise, found);
        strokeIndex = animator != null ? Animator.IndexOf(animator.triggers, strokeTrigger) : -1;

        int n = found.Count;
        joints = found.ToArray();
        restPos = new Vector3[n];
        restRot = new Quaternion[n];
        for (int i = 0; i < n; i++) { restPos[i] = joints[i].localPosition; restRot[i] = joints[i].localRotation; }
        fromPos = new Vector3[n]; fromRot = new Vector3[n];
        curPos = new Vector3[n]; curRot = new Vector3[n];
        tgtPos = new Vector3[n]; tgtRot = new Vector3[n];
    }

    void Resolve(JointPose[] entries, List<Transform> found)
    {
        foreach (var e in entries)
        {
            var t = e.joint.Length == 0 ? transform : FindJoint(transform, e.joint);
            if (t == null) { e.index = -1; continue; }
            int i = found.IndexOf(t);
            if (i < 0) { i = found.Count; found.Add(t); }
            e.index = i;
        }
    }

    static Transform? FindJoint(Transform from, string name)
    {
        for (int i = 0; i < from.childCount; i++)
        {
            var c = from.GetChild(i);
            if (c.gameObject.name == name) return c;
            var deeper = FindJoint(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    protected override void Update()
    {
        Bind();
        float dt = Time.deltaTime * (animator != null ? animator.speed : 1f);
        clock += dt;

        int want = PickPose();
        if (appearing)
        {
            // Hidden until now: show the pose at once, the raise does the moving.
            appearing = false;
            current = want;
            blend = 1f;
        }
        else if (want != current)
        {
            Array.Copy(curPos, fromPos, curPos.Length);
            Array.Copy(curRot, fromRot, curRot.Length);
            current = want;
            blend = 0f;
            float bt = want >= 0 && poses[want].blendTime >= 0f ? poses[want].blendTime : blendTime;
            blendRate = bt > 0f ? 1f / bt : float.PositiveInfinity;
        }
        if (blend < 1f) blend = MathF.Min(1f, blend + dt * blendRate);

        Array.Clear(tgtPos);
        Array.Clear(tgtRot);
        if (current >= 0) Add(poses[current].joints, 1f, tgtPos, tgtRot);
        float w = Smooth(blend);
        for (int i = 0; i < joints.Length; i++)
        {
            curPos[i] = Vector3.Lerp(fromPos[i], tgtPos[i], w);
            curRot[i] = Vector3.Lerp(fromRot[i], tgtRot[i], w);
        }

        // The extras go on top of the blended pose and are not kept in it.
        Array.Copy(curPos, tgtPos, curPos.Length);
        Array.Copy(curRot, tgtRot, curRot.Length);
        Add(sway, 1f, tgtPos, tgtRot);
        if (animator != null && animator.ConsumeTrigger(strokeIndex)) strokeClock = 0f;
        if (strokeClock >= 0f)
        {
            float s = strokeClock / MathF.Max(1e-3f, strokeTime);
            // A quick swing out, a slower return.
            var own = current >= 0 ? poses[current].stroke : [];
            Add(own.Length > 0 ? own : stroke, s < 0.3f ? Smooth(s / 0.3f) : 1f - Smooth((s - 0.3f) / 0.7f), tgtPos, tgtRot);
            strokeClock += dt;
            if (strokeClock >= strokeTime) strokeClock = -1f;
        }
        if (raiseClock >= 0f)
        {
            float r = 1f - raiseClock / MathF.Max(1e-3f, raiseTime);
            Add(raise, r * r, tgtPos, tgtRot);
            raiseClock += dt;
            if (raiseClock >= raiseTime) raiseClock = -1f;
        }

        for (int i = 0; i < joints.Length; i++)
        {
            var j = joints[i];
            j.localPosition = restPos[i] + tgtPos[i];
            j.localRotation = tgtRot[i] == Vector3.Zero ? restRot[i] : restRot[i] * Mathf.Euler(tgtRot[i]);
        }
    }

    int PickPose()
    {
        int rest = -1;
        for (int i = 0; i < poses.Length; i++)
        {
            var p = poses[i];
            if (p.parameterIndex >= 0) { if (animator!.GetBool(p.parameterIndex)) return i; }
            else if (p.parameter.Length == 0 && rest < 0) rest = i;
        }
        return rest;
    }

    void Add(JointPose[] entries, float weight, Vector3[] pos, Vector3[] rot)
    {
        if (weight == 0f) return;
        foreach (var e in entries)
        {
            if (e.index < 0) continue;
            var p = e.position;
            var r = e.rotation;
            if (e.period > 0f && (e.positionSwing != Vector3.Zero || e.rotationSwing != Vector3.Zero))
            {
                float s = MathF.Sin(MathF.Tau * (clock / e.period + e.phase));
                p += e.positionSwing * s;
                r += e.rotationSwing * s;
            }
            pos[e.index] += p * weight;
            rot[e.index] += r * weight;
        }
    }

    static float Smooth(float x)
    {
        x = Mathf.Clamp01(x);
        return x * x * (3f - 2f * x);
    }
}
