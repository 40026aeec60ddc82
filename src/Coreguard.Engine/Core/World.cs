using System.Numerics;
using Coreguard.Engine.Audio;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Storage;
using Coreguard.Engine.UI;

namespace Coreguard.Engine.Core;

/// <summary>
/// Everything one running game holds: its objects, its clock, its services and its systems.
/// <para>
/// THE FRAME ORDER (this is the one place it is written down; <c>FrameOrderTests</c> pins it).
/// <see cref="Frame"/> runs, in order:
/// <list type="number">
/// <item>input: the host's latest input state becomes this frame's (edges are computed), then UI
/// pointer handling (button clicks, slider drags);</item>
/// <item>pending Start calls of behaviours enabled since the last frame;</item>
/// <item>0..n physics steps of <see cref="GameTime.FixedStep"/> drawn from an accumulator of scaled
/// time, at most <see cref="GameTime.MaxPhysicsStepsPerFrame"/> (the rest of a stall is dropped);
/// each step runs every <see cref="IPhysicsStep"/>, then contact detection and the contact-begin
/// callbacks (<see cref="ITriggerEnter"/>);</item>
/// <item>frame steps (<see cref="IFrameStep"/>);</item>
/// <item>due timed calls (Invoke) and routine resumptions;</item>
/// <item>late steps (<see cref="ILateStep"/>), then presentation upkeep (animators, particles,
/// audio clocks);</item>
/// <item>end of frame: objects destroyed this frame are torn down, then a scene load requested
/// during the frame happens;</item>
/// <item>render: the host's renderer draws the presentation model.</item>
/// </list>
/// Time scale 0 runs no physics steps, no scaled timed calls and no scaled routine waits, while
/// unscaled time still advances. Objects added or removed while a step iterates take effect at the
/// next step without breaking the iteration.
/// </para>
/// </summary>
public sealed class World
{
    private readonly List<GameObject?> objects = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<Behaviour> awakeQueue = new();
    private readonly List<int> batchStarts = new();
    private readonly List<Behaviour> destroyBehaviourQueue = new();
    private readonly IReadOnlyList<ISceneBuilder> scenes;
    private int objectHoles;
    private int batchDepth;
    private int pendingScene = -1;

    public World(WorldServices services, IReadOnlyList<ISceneBuilder>? scenes = null)
    {
        Log = services.Log;
        Store = services.Store;
        Random = services.Random;
        Seed = services.Seed;
        EffectsRandom = new SeededRandom(services.Seed ^ 0x5EED);
        this.scenes = scenes ?? Array.Empty<ISceneBuilder>();
        Time = new GameTime();
        Input = new InputState();
        Scheduler = new Scheduler(this);
        Contacts = new ContactSystem(this);
        Audio = new AudioSystem(this);
        Ui = new UiSystem(this);
        Presentation = new PresentationSystem(this);
        FrameSteps = new Registry<Behaviour>(Slots.Frame);
        PhysicsSteps = new Registry<Behaviour>(Slots.Physics);
        LateSteps = new Registry<Behaviour>(Slots.Late);
        services.CopyHostedTo(hosted);
    }

    private readonly Dictionary<Type, object> hosted = new();

    /// <summary>
    /// The world's one <typeparamref name="T"/>: the object the host supplied through
    /// <see cref="WorldServices.With{T}"/>, or, when it supplied none, a fresh one made on first
    /// use and kept for the world's life, so two worlds never share one. Behaviours fetch it once
    /// (in Awake or Start) and keep the reference.
    /// </summary>
    public T Get<T>()
        where T : class, new()
    {
        if (hosted.TryGetValue(typeof(T), out var found))
        {
            return (T)found;
        }

        var made = new T();
        hosted[typeof(T)] = made;
        return made;
    }

    /// <summary>The world's <typeparamref name="T"/> if the host supplied one or one was made; null otherwise.</summary>
    public T? Peek<T>()
        where T : class =>
        hosted.TryGetValue(typeof(T), out var found) ? (T)found : null;

    public GameTime Time { get; }

    /// <summary>The seed the world's generators were started from (for logs and replays).</summary>
    public int Seed { get; }

    public InputState Input { get; }

    public IRandom Random { get; }

    /// <summary>Randomness for looks only (particles), so visual changes never move gameplay rolls.</summary>
    public SeededRandom EffectsRandom { get; }

    public ISettingsStore Store { get; }

    public ILog Log { get; }

    public Scheduler Scheduler { get; }

    public ContactSystem Contacts { get; }

    public AudioSystem Audio { get; }

    public UiSystem Ui { get; }

    public PresentationSystem Presentation { get; }

    /// <summary>Drawn at the end of every frame, when a host provides one.</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>Uncaught behaviour exceptions since start; each was logged with its stack trace.</summary>
    public int ExceptionCount { get; private set; }

    public int ActiveSceneIndex { get; private set; } = -1;

    public string ActiveSceneName => ActiveSceneIndex >= 0 && ActiveSceneIndex < scenes.Count ? scenes[ActiveSceneIndex].Name : "";

    public int SceneCount => scenes.Count;

    /// <summary>Invoked after a scene was built (scene index); hosts and tests watch loads with it.</summary>
    public event Action<int>? SceneLoaded;

    internal Registry<Behaviour> FrameSteps { get; }

    internal Registry<Behaviour> PhysicsSteps { get; }

    internal Registry<Behaviour> LateSteps { get; }

    internal bool InBatch => batchDepth > 0;

    /// <summary>Moves on whenever an object's tag changes, so what was found by tag may be kept until then.</summary>
    internal int TagVersion;

    // ---- The frame ----------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds (see the frame order above).</summary>
    public void Frame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f)
        {
            unscaledDelta = 0f;
        }

        Time.BeginFrame(unscaledDelta);
        Input.BeginFrame();
        Ui.ProcessInput();
        RunPendingStarts();

        Time.Accumulator += Time.ScaledFrameDelta;
        var steps = 0;
        while (Time.Accumulator >= GameTime.FixedStep - 1e-7)
        {
            if (steps == GameTime.MaxPhysicsStepsPerFrame)
            {
                Time.Accumulator = 0;
                break;
            }

            Time.Accumulator -= GameTime.FixedStep;
            Time.InPhysicsStep = true;
            RunPhysicsStep();
            Contacts.Step();
            Time.InPhysicsStep = false;
            steps++;
            RunPendingStarts();
        }

        if (Time.Accumulator < 0)
        {
            Time.Accumulator = 0;
        }

        RunPendingStarts();
        RunFrameSteps();
        Scheduler.Run();
        RunLateSteps();
        Presentation.Update();
        Audio.Update();

        FlushDestroys();
        FrameSteps.Compact();
        PhysicsSteps.Compact();
        LateSteps.Compact();
        Presentation.Compact();
        Contacts.Compact();
        Audio.Compact();
        Ui.Compact();
        CompactObjects();

        if (pendingScene >= 0)
        {
            var index = pendingScene;
            pendingScene = -1;
            LoadSceneNow(index);
        }

        Renderer?.Render(this);
        Time.EndFrame();
    }

    private void RunPhysicsStep()
    {
        var list = PhysicsSteps;
        for (int i = 0, n = list.Count; i < n; i++)
        {
            var b = list[i];
            if (b is null || !b.IsRunning || !b.Started)
            {
                continue;
            }

            try
            {
                b.PhysicsStep!.FixedUpdate();
            }
            catch (Exception ex)
            {
                ReportException(b, "FixedUpdate", ex);
            }
        }
    }

    private void RunFrameSteps()
    {
        var list = FrameSteps;
        for (int i = 0, n = list.Count; i < n; i++)
        {
            var b = list[i];
            if (b is null || !b.IsRunning || !b.Started)
            {
                continue;
            }

            try
            {
                b.FrameStep!.Update();
            }
            catch (Exception ex)
            {
                ReportException(b, "Update", ex);
            }
        }
    }

    private void RunLateSteps()
    {
        var list = LateSteps;
        for (int i = 0, n = list.Count; i < n; i++)
        {
            var b = list[i];
            if (b is null || !b.IsRunning || !b.Started)
            {
                continue;
            }

            try
            {
                b.LateStep!.LateUpdate();
            }
            catch (Exception ex)
            {
                ReportException(b, "LateUpdate", ex);
            }
        }
    }

    private void RunPendingStarts()
    {
        // Start may enable more behaviours, which queue behind; index loop sees them too.
        for (var i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.StartQueued = false;
            if (b.Started || !b.IsRunning)
            {
                continue;
            }

            b.Started = true;
            try
            {
                b.Start();
            }
            catch (Exception ex)
            {
                ReportException(b, "Start", ex);
            }
        }

        startQueue.Clear();
    }

    internal void ReportException(Behaviour b, string phase, Exception ex)
    {
        ExceptionCount++;
        var owner = b.GameObject?.Name ?? "?";
        Log.Error($"Exception in {b.GetType().Name}.{phase} on '{owner}': {ex}");
    }

    internal void ReportException(string where, Exception ex)
    {
        ExceptionCount++;
        Log.Error($"Exception in {where}: {ex}");
    }

    // ---- Objects ------------------------------------------------------------------------------

    /// <summary>Makes an active object at the origin, optionally under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name) { WorldIndex = objects.Count };
        objects.Add(go);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }
        else
        {
            go.ActiveInHierarchy = true;
        }

        return go;
    }

    /// <summary>Runs <paramref name="template"/> to build a new object tree placed at a position and rotation under a parent.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        BeginBatch();
        var go = CreateObject(template.Name, parent);
        try
        {
            template.Build(go);
        }
        catch (Exception ex)
        {
            ReportException($"template '{template.Name}'", ex);
        }

        go.Transform.SetPositionAndRotation(position, rotation);
        EndBatch();
        return go;
    }

    public GameObject Instantiate(Template template, Transform? parent = null) =>
        Instantiate(template, parent?.Position ?? Vector3.Zero, parent?.Rotation ?? Quaternion.Identity, parent);

    /// <summary>
    /// Defers Awake and OnEnable of everything built until the matching <see cref="EndBatch"/>, so a
    /// behaviour's Awake can rely on the whole tree (or scene) being there.
    /// </summary>
    public void BeginBatch()
    {
        // An outermost batch remembers where its part of the queue begins: an Awake that
        // instantiates opens a batch of its own while the queue is being drained, and that one must
        // wake only what it built, leaving the rest of the outer batch for after the Awake returns.
        if (batchDepth == 0)
        {
            batchStarts.Add(awakeQueue.Count);
        }

        batchDepth++;
    }

    public void EndBatch()
    {
        if (batchDepth == 0)
        {
            return;
        }

        batchDepth--;
        if (batchDepth > 0)
        {
            return;
        }

        var start = batchStarts[^1];
        batchStarts.RemoveAt(batchStarts.Count - 1);
        for (var i = start; i < awakeQueue.Count; i++)
        {
            var b = awakeQueue[i];
            if (!b.Destroyed && !b.Awoken && b.GameObject.ActiveInHierarchy)
            {
                AwakeNow(b);
            }
        }

        awakeQueue.RemoveRange(start, awakeQueue.Count - start);
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.DestroyQueued || go.Destroyed)
        {
            return;
        }

        go.DestroyQueued = true;
        destroyQueue.Add(go);
    }

    /// <summary>Removes one behaviour at the end of the frame.</summary>
    public void Destroy(Behaviour b)
    {
        if (b.Destroyed || destroyBehaviourQueue.Contains(b))
        {
            return;
        }

        destroyBehaviourQueue.Add(b);
    }

    /// <summary>Keeps the root object of <paramref name="go"/> when another scene loads.</summary>
    public void KeepAcrossLoads(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        root.GameObject.KeepAcrossLoads = true;
    }

    /// <summary>First active object with this name, in creation order.</summary>
    public GameObject? Find(string name)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go is not null && !go.DestroyQueued && go.ActiveInHierarchy && go.Name == name)
            {
                return go;
            }
        }

        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go is not null && !go.DestroyQueued && go.ActiveInHierarchy && go.CompareTag(tag))
            {
                return go;
            }
        }

        return null;
    }

    /// <summary>First behaviour of type <typeparamref name="T"/> on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go is null || go.DestroyQueued || (!includeInactive && !go.ActiveInHierarchy))
            {
                continue;
            }

            var c = go.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Every live object (including inactive ones), in creation order; for hosts and tests.</summary>
    public void GetObjects(List<GameObject> results)
    {
        foreach (var go in objects)
        {
            if (go is not null && !go.Destroyed)
            {
                results.Add(go);
            }
        }
    }

    public int ObjectCount => objects.Count - objectHoles;

    // ---- Scenes -------------------------------------------------------------------------------

    /// <summary>Asks for scene <paramref name="index"/> to replace the current one at the end of this frame.</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= scenes.Count)
        {
            Log.Error($"Scene {index} does not exist");
            return;
        }

        pendingScene = index;
    }

    public bool IsSceneLoadPending => pendingScene >= 0;

    /// <summary>Replaces the current scene at once (used by hosts at start-up; game code calls <see cref="LoadScene"/>).</summary>
    public void LoadSceneNow(int index)
    {
        if (index < 0 || index >= scenes.Count)
        {
            Log.Error($"Scene {index} does not exist");
            return;
        }

        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go is not null && go.Transform.Parent is null && !go.KeepAcrossLoads && !go.Destroyed)
            {
                DestroyNow(go);
            }
        }

        // OnDestroy of the old scene may destroy more (even kept objects); those go now too rather
        // than being dropped from the queue and living on.
        FlushDestroys();
        CompactObjects();
        ActiveSceneIndex = index;
        BeginBatch();
        try
        {
            scenes[index].Build(this);
        }
        catch (Exception ex)
        {
            ReportException($"scene '{scenes[index].Name}'", ex);
        }

        EndBatch();
        SceneLoaded?.Invoke(index);
    }

    // ---- Lifecycle plumbing -------------------------------------------------------------------

    internal void OnBehaviourAdded(Behaviour b)
    {
        Reserve(b, 1);
        if (batchDepth > 0)
        {
            awakeQueue.Add(b);
            return;
        }

        if (b.GameObject.ActiveInHierarchy)
        {
            AwakeNow(b);
        }
    }

    // PERF: room in the registries a behaviour joins while it runs, kept for as long as it exists, so
    // switching on pooled objects never grows a list in play; and the timed calls of its type made
    // ready, so the first Invoke of a name never reflects in play.
    private void Reserve(Behaviour b, int change)
    {
        if (b.FrameStep is not null)
        {
            FrameSteps.Reserve(change);
        }

        if (b.PhysicsStep is not null)
        {
            PhysicsSteps.Reserve(change);
        }

        if (b.LateStep is not null)
        {
            LateSteps.Reserve(change);
        }

        b.Reserve(this, change);
        if (change > 0)
        {
            b.Invokers ??= MethodCache.InvokersOf(b.GetType());
        }
    }

    private void AwakeNow(Behaviour b)
    {
        b.Awoken = true;
        try
        {
            b.Awake();
        }
        catch (Exception ex)
        {
            ReportException(b, "Awake", ex);
        }

        RefreshRunning(b);
    }

    internal void RefreshRunning(Behaviour b)
    {
        var go = b.GameObject;
        var shouldRun = b.Awoken && !b.Destroyed && b.Enabled && go.ActiveInHierarchy && !go.Destroyed;
        if (shouldRun == b.IsRunning)
        {
            return;
        }

        b.IsRunning = shouldRun;
        if (shouldRun)
        {
            if (b.FrameStep is not null)
            {
                FrameSteps.Add(b);
            }

            if (b.PhysicsStep is not null)
            {
                PhysicsSteps.Add(b);
            }

            if (b.LateStep is not null)
            {
                LateSteps.Add(b);
            }

            b.Register(this);
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                startQueue.Add(b);
            }

            try
            {
                b.OnEnable();
            }
            catch (Exception ex)
            {
                ReportException(b, "OnEnable", ex);
            }
        }
        else
        {
            FrameSteps.Remove(b);
            PhysicsSteps.Remove(b);
            LateSteps.Remove(b);
            b.Unregister(this);
            try
            {
                b.OnDisable();
            }
            catch (Exception ex)
            {
                ReportException(b, "OnDisable", ex);
            }
        }
    }

    internal void RefreshActivation(GameObject go)
    {
        var parent = go.Transform.Parent;
        var active = go.ActiveSelf && !go.Destroyed && (parent is null || parent.GameObject.ActiveInHierarchy);
        if (active != go.ActiveInHierarchy)
        {
            go.ActiveInHierarchy = active;
            var list = go.Behaviours;
            for (var i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (active && !b.Awoken)
                {
                    if (batchDepth == 0)
                    {
                        AwakeNow(b);
                    }
                }
                else
                {
                    if (!active)
                    {
                        // Routines belong to active objects; timed calls survive deactivation.
                        Scheduler.StopRoutines(b, null);
                    }

                    RefreshRunning(b);
                }
            }
        }

        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            var child = go.Transform.GetChild(i).GameObject;
            var childActive = child.ActiveSelf && active;
            if (childActive != child.ActiveInHierarchy)
            {
                RefreshActivation(child);
            }
        }
    }

    private void FlushDestroys()
    {
        for (var i = 0; i < destroyBehaviourQueue.Count; i++)
        {
            DestroyBehaviourNow(destroyBehaviourQueue[i]);
        }

        destroyBehaviourQueue.Clear();

        // OnDestroy may destroy more; the index loop takes those in the same frame.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var go = destroyQueue[i];
            if (!go.Destroyed)
            {
                DestroyNow(go);
            }
        }

        destroyQueue.Clear();
    }

    private void DestroyNow(GameObject go)
    {
        // Children first see themselves deactivated through the parent, then everything is torn down.
        if (go.ActiveInHierarchy)
        {
            go.SetActive(false);
        }

        TearDown(go);
        go.Transform.Parent?.DetachChild(go.Transform);
    }

    private void TearDown(GameObject go)
    {
        go.Destroyed = true;
        go.ActiveInHierarchy = false;
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            TearDown(go.Transform.GetChild(i).GameObject);
        }

        var list = go.Behaviours;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            RefreshRunning(b);
            FinishBehaviour(b);
        }

        if (go.WorldIndex >= 0)
        {
            objects[go.WorldIndex] = null;
            go.WorldIndex = -1;
            objectHoles++;
        }
    }

    private void DestroyBehaviourNow(Behaviour b)
    {
        if (b.Destroyed)
        {
            return;
        }

        b.Enabled = false;
        FinishBehaviour(b);
        b.GameObject.RemoveBehaviour(b);
    }

    private void FinishBehaviour(Behaviour b)
    {
        if (b.Destroyed)
        {
            return;
        }

        var wasAwake = b.Awoken;
        b.Destroyed = true;
        Reserve(b, -1);
        Scheduler.Forget(b);
        if (wasAwake)
        {
            try
            {
                b.OnDestroy();
            }
            catch (Exception ex)
            {
                ReportException(b, "OnDestroy", ex);
            }
        }
    }

    private void CompactObjects()
    {
        if (objectHoles == 0)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < objects.Count; r++)
        {
            var go = objects[r];
            if (go is null)
            {
                continue;
            }

            go.WorldIndex = w;
            objects[w++] = go;
        }

        objects.RemoveRange(w, objects.Count - w);
        objectHoles = 0;
    }
}

/// <summary>
/// The services a world is given: nothing in it reaches for globals. Besides the engine's own, a
/// host hands the game's objects in through <see cref="With{T}"/>; the world offers them by type
/// (<see cref="World.Get{T}"/>).
/// </summary>
public sealed record WorldServices(ILog Log, ISettingsStore Store, IRandom Random, int Seed = 0)
{
    private HostObject? hosted;

    /// <summary>The same services, carrying <paramref name="value"/> as the world's one <typeparamref name="T"/>; a later one of the same type wins.</summary>
    public WorldServices With<T>(T value)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        return this with { hosted = new HostObject(typeof(T), value, hosted) };
    }

    /// <summary>Copies what the host supplied into <paramref name="into"/>, the earliest first so later ones win.</summary>
    internal void CopyHostedTo(Dictionary<Type, object> into)
    {
        var stack = new List<HostObject>();
        for (var h = hosted; h is not null; h = h.Next)
        {
            stack.Add(h);
        }

        for (var i = stack.Count - 1; i >= 0; i--)
        {
            into[stack[i].Type] = stack[i].Value;
        }
    }

    private sealed record HostObject(Type Type, object Value, HostObject? Next);
}

/// <summary>Builds one scene's objects; a world loads scenes by their index in its list.</summary>
public interface ISceneBuilder
{
    string Name { get; }

    void Build(World world);
}
