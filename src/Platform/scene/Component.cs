using System.Collections;
using System.Numerics;

namespace OldHouse.Platform;

/// <summary>Something attached to a GameObject.</summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform transform => gameObject.transform;

    internal void Bind(GameObject go) => _gameObject = go;
    /// <summary>The object, or null for a component never attached (the physics warm-up's stand-ins).</summary>
    internal GameObject? attachedObject => _gameObject;
    internal bool awakened;

    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Engine components hook in here (physics registration, audio); game code uses Behaviour.</summary>
    internal virtual void EngineAwake() { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }
    internal virtual bool IsEnabledForEvents => true;

    /// <summary>Made ready to wake again on a revived object.</summary>
    internal virtual void Revive() { destroyed = queuedForDestroy = awakened = false; }
}

/// <summary>Data passed with pointer presses and releases.</summary>
public sealed class PointerEventData
{
    /// <summary>Index of the finger in Input's touch list; the mouse is 0.</summary>
    public int pointerId;
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position;
    public GameObject? pointerPress;
}

/// <summary>
/// A component the engine calls. Override what you need; the frame order is input, physics steps
/// (with trigger and collision calls and FixedUpdate), Start, Update, delayed calls and coroutines,
/// deferred destroys, scene load.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool started;
    internal bool enableCalled;
    internal bool queuedForStart;
    internal int typeSlot = -1;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameHost.Current?.runtime.EnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    internal override void Revive()
    {
        base.Revive();
        _enabled = true;
        started = enableCalled = queuedForStart = false;
        typeSlot = -1;
    }
    internal override bool IsEnabledForEvents => isActiveAndEnabled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Draws immediate-mode labels; called once per frame after Update.</summary>
    protected virtual void OnGUI() { }

    /// <summary>Pointer pressed on this object (a UI element, or a world object hit by the pointer's ray).</summary>
    protected virtual void OnPointerDown(PointerEventData e) { }
    /// <summary>The pointer that pressed this object was released (anywhere).</summary>
    protected virtual void OnPointerUp(PointerEventData e) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnControllerColliderHit(ControllerColliderHit hit) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnGUI() => OnGUI();
    internal void CallPointerDown(PointerEventData e) => OnPointerDown(e);
    internal void CallPointerUp(PointerEventData e) => OnPointerUp(e);
    internal void CallTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void CallTriggerExit(Collider c) => OnTriggerExit(c);
    internal void CallCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void CallControllerColliderHit(ControllerColliderHit h) => OnControllerColliderHit(h);

    // Step sequences and delayed calls. They belong to the enabled behaviour: disabling it (or its object) stops
    // its coroutines and cancels its delayed calls, and while it is disabled none starts.

    public Coroutine StartCoroutine(IEnumerator routine) => GameHost.Require.scheduler.Start(this, routine);
    public void StopCoroutine(Coroutine? c) { if (c != null) GameHost.Require.scheduler.Stop(c); }
    public void StopAllCoroutines() => GameHost.Require.scheduler.StopAll(this);

    /// <summary>Calls the parameterless method of this component with the name after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delay) => GameHost.Require.scheduler.Invoke(this, methodName, delay, 0);
    public void InvokeRepeating(string methodName, float delay, float rate) => GameHost.Require.scheduler.Invoke(this, methodName, delay, rate);
    public void CancelInvoke() => GameHost.Require.scheduler.CancelInvoke(this, null);
    public void CancelInvoke(string methodName) => GameHost.Require.scheduler.CancelInvoke(this, methodName);
    public bool IsInvoking(string methodName) => GameHost.Require.scheduler.IsInvoking(this, methodName);
}
