using System.Collections;
using Coreguard.Engine.Audio;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;

namespace Coreguard.Engine.Core;

/// <summary>
/// Code attached to a scene object. Lifecycle: <see cref="Awake"/> once when created (or when its
/// object first becomes active), <see cref="OnEnable"/>/<see cref="OnDisable"/> whenever it starts or
/// stops being active and enabled, <see cref="Start"/> once before its first step, and
/// <see cref="OnDestroy"/> at the end of the frame it was destroyed in.
/// </summary>
public abstract class Behaviour
{
    private bool enabled = true;

    // Indices into the world's per-callback registries (see Slots); -1 when not registered.
    internal readonly int[] Slots = { -1, -1, -1, -1 };

    internal bool Awoken;

    /// <summary>The invokers of this type's timed calls by name, set when it joins a world.</summary>
    internal Dictionary<string, Action<Behaviour>>? Invokers;

    /// <summary>This behaviour as a contact listener, or null: found once, not at every contact.</summary>
    internal readonly ITriggerEnter? ContactListener;

    // This behaviour as each step it takes, or null: found once, so the world's step lists call
    // straight through them instead of testing the type at every call.
    internal readonly IFrameStep? FrameStep;
    internal readonly IPhysicsStep? PhysicsStep;
    internal readonly ILateStep? LateStep;
    internal bool Started;
    internal bool StartQueued;
    internal bool IsRunning;
    internal bool Destroyed;

    protected Behaviour()
    {
        ContactListener = this as ITriggerEnter;
        FrameStep = this as IFrameStep;
        PhysicsStep = this as IPhysicsStep;
        LateStep = this as ILateStep;
    }

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public GameTime Time => GameObject.World.Time;

    public Inputs.InputState Input => GameObject.World.Input;

    public IRandom Random => GameObject.World.Random;

    public ISettingsStore Store => GameObject.World.Store;

    public ILog Log => GameObject.World.Log;

    public string Name => GameObject.Name;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            GameObject?.World.RefreshRunning(this);
        }
    }

    /// <summary>True while the behaviour is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsRunning;

    public bool IsAlive => !Destroyed;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Engine components join their system's registry here while they run.</summary>
    internal virtual void Register(World world)
    {
    }

    internal virtual void Unregister(World world)
    {
    }

    /// <summary>Engine components count themselves into their system's registry here for as long as they exist (see <see cref="Registry{T}.Reserve"/>).</summary>
    internal virtual void Reserve(World world, int change)
    {
    }

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    // ---- Timed calls addressed by a method's name --------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => World.Scheduler.AddInvoke(this, methodName, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/>, then every <paramref name="repeatRate"/> scaled seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        World.Scheduler.AddInvoke(this, methodName, delay, Math.Max(repeatRate, 0.0001f));

    public void CancelInvoke(string methodName) => World.Scheduler.CancelInvoke(this, methodName);

    public void CancelInvoke() => World.Scheduler.CancelInvoke(this, null);

    public bool IsInvoking(string methodName) => World.Scheduler.IsInvoking(this, methodName);

    public bool IsInvoking() => World.Scheduler.IsInvoking(this, null);

    // ---- Routines ----------------------------------------------------------------------------

    /// <summary>Starts the routine returned by the parameterless method <paramref name="methodName"/>; it can be stopped by that name.</summary>
    public Routine? StartCoroutine(string methodName)
    {
        if (!CanStartRoutine(methodName))
        {
            return null;
        }

        var start = MethodCache.FindStarter(GetType(), methodName);
        if (start is null)
        {
            Log.Error($"Routine '{methodName}' not found on {GetType().Name}");
            return null;
        }

        var enumerator = start(this);
        return enumerator is null ? null : World.Scheduler.StartRoutine(this, methodName, enumerator);
    }

    public Routine? StartCoroutine(IEnumerator routine) =>
        CanStartRoutine(null, routine) ? World.Scheduler.StartRoutine(this, null, routine) : null;

    // Routines belong to active objects (they stop when the object deactivates), so one started on
    // an inactive object would run on unseen and never be stopped. The name is only made for the
    // message, so a routine that starts makes no text.
    private bool CanStartRoutine(string? name, IEnumerator? routine = null)
    {
        if (GameObject.ActiveInHierarchy)
        {
            return true;
        }

        Log.Error($"Routine '{name ?? (routine is null ? "" : RoutineName(routine))}' not started: '{GameObject.Name}' is inactive");
        return false;
    }

    // The iterator's generated type is named "<Method>d__N"; that is the routine's name in messages.
    private static string RoutineName(IEnumerator routine)
    {
        var type = routine.GetType().Name;
        var close = type.IndexOf('>', StringComparison.Ordinal);
        return type.StartsWith('<') && close > 1 ? type[1..close] : type;
    }

    public void StopCoroutine(string methodName) => World.Scheduler.StopRoutines(this, methodName);

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null)
        {
            World.Scheduler.StopRoutine(routine);
        }
    }

    // ---- Helpers for game code ----------------------------------------------------------------

    public void Destroy(GameObject target) => World.Destroy(target);

    public GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);

    public AudioSystem Audio => World.Audio;
}
