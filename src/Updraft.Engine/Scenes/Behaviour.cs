using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Updraft.Engine.Input;
using Updraft.Engine.Physics;
using Updraft.Engine.Timing;
using Updraft.Engine.Ui;

namespace Updraft.Engine.Scenes;

/// <summary>
/// A game component on a scene object. The engine calls, at these moments:
/// <list type="bullet">
/// <item><c>Awake</c> — inside <c>Instantiate</c>/<c>AddComponent</c>, before they return, once the object is
/// active in a scene (for objects loaded with a scene: after every object of the scene exists). Other
/// objects may not have run their own Awake yet.</item>
/// <item><c>OnEnable</c>/<c>OnDisable</c> — right after Awake when enabled, and whenever the behaviour's
/// <see cref="Enabled"/> flag or its object's active state changes the result of <see cref="IsActiveAndEnabled"/>.</item>
/// <item><c>Start</c> — once, at the start of the first frame in which the behaviour is active and enabled;
/// every Awake of the objects created before that frame has run. Objects spawned during a frame start at the
/// beginning of the next.</item>
/// <item><c>FixedUpdate</c> — every fixed step (0.02 s of game time), before the physics step; then trigger and
/// collision enter callbacks for contacts that began in that step.</item>
/// <item><c>Update</c>, then due delayed calls and routines, then <c>LateUpdate</c> — once a frame.</item>
/// <item><c>OnDestroy</c> — at the end of the frame in which <c>Destroy</c> was asked, after <c>OnDisable</c>.</item>
/// <item><c>OnApplicationQuit</c> — when the host shuts down, before the scene is torn down.</item>
/// <item>Pointer down/up/click — for behaviours on user-interface objects hit by the primary pointer,
/// at the start of the frame, after Start.</item>
/// </list>
/// Behaviours of different objects take the updates in the order they started. An object's own take Start and the
/// updates in the order it lists them, except that one marked <see cref="RunsBeforeAttribute"/> comes before
/// the behaviours it names.
/// An exception in any of these is logged with the object and behaviour names and ends only that call.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;

    /// <summary>Whether the behaviour wants its calls; see the class comment for when that takes effect.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsAttached && GameObject.Scene != null && Awoken && !IsDestroyed) GameObject.Scene.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && IsAttached && GameObject.ActiveInHierarchy && !IsDestroyed;

    internal bool EnabledFlag
    {
        get => enabled;
        set => enabled = value;
    }

    public bool HasStarted => Started;

    // ---- callbacks ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnCollisionExit2D(Collision2D collision) { }
    protected virtual void OnPointerDown(PointerEventData pointer) { }
    protected virtual void OnPointerUp(PointerEventData pointer) { }
    protected virtual void OnPointerClick(PointerEventData pointer) { }

    /// <summary>Engine components hook into their subsystem here (before OnEnable / after OnDisable).</summary>
    internal virtual void Activated() { }
    internal virtual void Deactivated() { }

    // ---- what a behaviour reaches ----
    public GameHost Host => Scene.Host;
    public GameClock Time => Scene.Host.Clock;
    public InputState Input => Scene.Host.Input;
    public GameRandom Random => Scene.Host.Random;

    public SceneObject Instantiate(Template template, Vector3 position, float rotation = 0, Transform? parent = null) =>
        Scene.Instantiate(template, position, rotation, parent);

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Scene.Instantiate(template, position, Transform.ToDegrees(rotation), parent);

    public SceneObject Instantiate(Template template, Transform parent) => Scene.Instantiate(template, parent);

    public SceneObject Instantiate(SceneObject original, Vector3 position, float rotation = 0, Transform? parent = null) =>
        Scene.Instantiate(original, position, rotation, parent);

    public void Destroy(SceneObject? target, float delay = 0) => Scene.Destroy(target, delay, this);
    public void Destroy(Component? target, float delay = 0) => Scene.Destroy(target, delay, this);

    public SceneObject? Find(string name) => Scene.Find(name);
    public SceneObject? FindWithTag(string tag) => Scene.FindWithTag(tag);
    public SceneObject[] FindObjectsWithTag(string tag) => Scene.FindObjectsWithTag(tag);
    public T? FindObjectOfType<T>() where T : class => Scene.FindObjectOfType<T>();

    public void LoadScene(string name) => Scene.Host.Scenes.LoadScene(name);

    /// <summary>Calls the named parameterless method of this behaviour after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string method, float delay) => Scene.Host.Scheduler.Schedule(this, method, Method(method), delay);

    public void Invoke(Action action, float delay, string? name = null) =>
        Scene.Host.Scheduler.Schedule(this, name ?? action.Method.Name, action, delay);

    public void InvokeRepeating(string method, float firstDelay, float period) =>
        Scene.Host.Scheduler.Schedule(this, method, Method(method), firstDelay, Math.Max(0, period));

    public void InvokeRepeating(Action action, float firstDelay, float period, string? name = null) =>
        Scene.Host.Scheduler.Schedule(this, name ?? action.Method.Name, action, firstDelay, Math.Max(0, period));

    public void CancelInvoke(string? method = null) => Scene.Host.Scheduler.Cancel(this, method);
    public bool IsInvoking(string? method = null) => Scene.Host.Scheduler.IsScheduled(this, method);

    public Routine StartCoroutine(IEnumerator routine) => Scene.Host.Scheduler.Start(this, routine);
    public void StopCoroutine(Routine? routine)
    {
        if (routine != null) Scene.Host.Scheduler.Stop(routine);
    }
    public void StopAllCoroutines() => Scene.Host.Scheduler.StopAll(this);

    static readonly ConcurrentDictionary<(Type, string), MethodInfo> methods = new();

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = OwnTypes.KeptWhole)]
    Action Method(string name)
    {
        var info = methods.GetOrAdd((GetType(), name), static key =>
        {
            for (var t = key.Item1; t != null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null) return m;
            }
            throw new MissingMethodException($"{key.Item1.Name} has no parameterless method '{key.Item2}' to invoke");
        });
        return (Action)Delegate.CreateDelegate(typeof(Action), this, info);
    }

    // ---- engine side ----
    internal enum Callback { Awake, OnEnable, Start, Update, FixedUpdate, LateUpdate, OnDisable, OnDestroy, OnApplicationQuit }

    internal void Call(Callback cb)
    {
        // Creation and teardown may be asked for between frames (a test, a tool, code of another game): they run in
        // the behaviour's own game, so what they reach is its game's.
        using var own = cb is Callback.Awake or Callback.OnEnable or Callback.OnDisable or Callback.OnDestroy ? InOwnGame() : null;
        try
        {
            switch (cb)
            {
                case Callback.Awake:
                    Scene.Host.Texts.Localise(this);
                    Awake();
                    break;
                case Callback.OnEnable: OnEnable(); break;
                case Callback.Start: Start(); break;
                case Callback.Update: Update(); break;
                case Callback.FixedUpdate: FixedUpdate(); break;
                case Callback.LateUpdate: LateUpdate(); break;
                case Callback.OnDisable: OnDisable(); break;
                case Callback.OnDestroy: OnDestroy(); break;
                case Callback.OnApplicationQuit: OnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            Report(this, cb.ToString(), e);
        }
    }

    internal void CallTrigger(Collider2D other, bool enter)
    {
        try
        {
            if (enter) OnTriggerEnter2D(other); else OnTriggerExit2D(other);
        }
        catch (Exception e)
        {
            Report(this, enter ? nameof(OnTriggerEnter2D) : nameof(OnTriggerExit2D), e);
        }
    }

    internal void CallCollision(Collision2D collision, bool enter)
    {
        try
        {
            if (enter) OnCollisionEnter2D(collision); else OnCollisionExit2D(collision);
        }
        catch (Exception e)
        {
            Report(this, enter ? nameof(OnCollisionEnter2D) : nameof(OnCollisionExit2D), e);
        }
    }

    /// <summary>Runs this behaviour's game on this thread until disposed, unless it already runs here (then null).</summary>
    internal GameHost.RunScope? InOwnGame() =>
        GameObject.Scene is { } scene && GameHost.Current != scene.Host ? scene.Host.Run() : null;

    internal enum PointerCallback { Down, Up, Click }

    internal void CallPointer(PointerCallback cb, PointerEventData pointer)
    {
        try
        {
            switch (cb)
            {
                case PointerCallback.Down: OnPointerDown(pointer); break;
                case PointerCallback.Up: OnPointerUp(pointer); break;
                case PointerCallback.Click: OnPointerClick(pointer); break;
            }
        }
        catch (Exception e)
        {
            Report(this, "OnPointer" + cb, e);
        }
    }

    internal static void Guard(Behaviour owner, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Report(owner, what, e);
        }
    }

    internal static void Report(Behaviour owner, string what, Exception e)
    {
        var name = owner.IsAttached ? owner.GameObject.Name : "(detached)";
        var frame = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
        var line = $"Exception in {name}/{owner.GetType().Name}.{what}: {e.GetType().Name}: {e.Message} {frame}".TrimEnd();
        // A callback that fails every frame would write sixty of these a second; its game counts them instead.
        if (owner.IsAttached && owner.GameObject.Scene?.Host is { } host) host.Repeats.Write(line);
        else Log.Write(line);
    }

    // Which per-frame callbacks a type overrides, decided once per type so that objects without them cost nothing.
    [Flags]
    internal enum Needs { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, Start = 8, Pointer = 16 }

    static readonly ConcurrentDictionary<Type, Needs> needs = new();

    internal Needs FrameNeeds => needs.GetOrAdd(GetType(), static t =>
    {
        var n = Needs.None;
        if (Overrides(t, nameof(Update))) n |= Needs.Update;
        if (Overrides(t, nameof(FixedUpdate))) n |= Needs.FixedUpdate;
        if (Overrides(t, nameof(LateUpdate))) n |= Needs.LateUpdate;
        if (Overrides(t, nameof(Start))) n |= Needs.Start;
        if (Overrides(t, nameof(OnPointerDown)) || Overrides(t, nameof(OnPointerUp)) || Overrides(t, nameof(OnPointerClick))) n |= Needs.Pointer;
        return n;
    });

    static readonly ConcurrentDictionary<Type, bool> hearsCollisions = new();

    /// <summary>Whether the behaviour has its own collision callbacks; the others are not called with contacts.</summary>
    internal bool HearsCollisions => hearsCollisions.GetOrAdd(GetType(), static t =>
        Overrides(t, nameof(OnCollisionEnter2D)) || Overrides(t, nameof(OnCollisionExit2D)));

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = OwnTypes.KeptWhole)]
    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic).FirstOrDefault(x => x.Name == name && x.GetBaseDefinition().DeclaringType == typeof(Behaviour));
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
