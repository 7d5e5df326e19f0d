using System.Collections.Concurrent;
using System.Numerics;
using ApexDrive.Platform.Audio;
using ApexDrive.Platform.Input;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Scenes;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Platform.Core;

/// <summary>
/// The engine: one world of scene objects with their components, driven by <see cref="Step"/> once per frame.
/// Everything runs on the thread that calls <see cref="Step"/>; other threads hand work over with <see cref="Post"/>.
/// </summary>
public sealed partial class Engine : IDisposable
{
    readonly List<SceneObject> _objects = new();
    readonly List<Component> _components = new();
    // The components whose type has a per-frame or late handler, in creation order: a scene has thousands of
    // components (scenery, colliders, UI) and only a few dozen act every frame.
    readonly List<Component> _frameComponents = new();
    readonly List<Component> _lateComponents = new();
    readonly List<Component> _pendingCreate = new();
    readonly List<Component> _pendingFirstRun = new();
    // Room up front: the first object destroyed mid-race (the countdown's label at "GO!") grew it.
    readonly List<SceneObject> _pendingDestroy = new(64);
    // Room up front: a sequence started mid-race (a wreck's slow motion) beyond the most running so far grew it.
    readonly List<Sequence> _sequences = new(64);
    readonly ConcurrentQueue<Action> _posted = new();
    int _batchDepth;
    int _nextObjectId = 1;
    bool _componentsDirty;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Log = Options.Log ?? new MemoryLog();
        Random = new Random(Options.Seed);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this, Options.AudioBackend ?? new SilentAudioBackend());
        Quality = new QualitySettings();
        Scenes = new SceneCatalogue();
    }

    public EngineOptions Options { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public ILog Log { get; }
    /// <summary>The engine's seeded random generator.</summary>
    public Random Random { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public QualitySettings Quality { get; }
    public RenderSettings Render { get; } = new();
    public SceneCatalogue Scenes { get; }
    public TemplateRegistry Templates { get; } = new();
    public FrameStats Stats { get; } = new();
    /// <summary>Game-specific services keyed by type (preference store, HTTP, device, settings).</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Errors thrown by components and sequences: logged, counted, and the frame carries on.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>True once <see cref="Quit"/> was called; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Exit code the host returns when it ends on <see cref="Quit"/>.</summary>
    public int ExitCode { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Objects currently in the world, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    internal int NextObjectId() => _nextObjectId++;

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Asks the host to end its loop after this frame.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Creates an empty root object.</summary>
    public SceneObject CreateObject(string name, Vector3 position = default)
    {
        var o = new SceneObject(this, name);
        o.Transform.LocalPosition = position;
        _objects.Add(o);
        return o;
    }

    /// <summary>
    /// Runs <paramref name="build"/> as one batch: the creation handlers of everything it adds run after it returns,
    /// so fields and references set by the builder are in place when they run.
    /// </summary>
    public T Batch<T>(Func<T> build)
    {
        _batchDepth++;
        try { return build(); }
        finally
        {
            _batchDepth--;
            if (_batchDepth == 0) FlushCreated();
        }
    }

    public void Batch(Action build) => Batch(() => { build(); return 0; });

    /// <summary>Makes a copy of a template at a world pose.</summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation) =>
        Batch(() =>
        {
            var o = template.Build(this);
            o.Transform.SetPose(position, rotation);
            return o;
        });

    internal Component Attach(SceneObject obj, Component component)
    {
        if (!obj.IsAlive) throw new InvalidOperationException($"Cannot add a component to destroyed {obj}.");
        component.Attach(obj);
        component.Handlers = HandlerMaskOf(component);
        obj.ComponentList.Add(component);
        obj.ComponentChanges++;
        if (obj.ActiveInHierarchy)
        {
            _pendingCreate.Add(component);
            if (_batchDepth == 0) FlushCreated();
        }
        return component;
    }

    void FlushCreated()
    {
        // Handlers may add more components; keep going until the queue is empty.
        for (int i = 0; i < _pendingCreate.Count; i++)
        {
            var c = _pendingCreate[i];
            if (c.Created || c.IsRemoved || !c.Object.IsAlive) continue;
            c.Created = true;
            _components.Add(c);
            _findVersion++;
            if ((c.Handlers & HandlerMask.Frame) != 0) _frameComponents.Add(c);
            if ((c.Handlers & HandlerMask.LateFrame) != 0) _lateComponents.Add(c);
            Guard(c, CallCreated);
            RefreshLive(c);
        }
        _pendingCreate.Clear();
    }

    internal void OnActiveChanged(SceneObject obj)
    {
        _findVersion++;
        foreach (var c in obj.ComponentList)
        {
            if (!c.Created)
            {
                if (obj.ActiveInHierarchy && !_pendingCreate.Contains(c)) _pendingCreate.Add(c);
            }
            else RefreshLive(c);
        }
        if (_batchDepth == 0 && _pendingCreate.Count > 0) FlushCreated();
    }

    internal void RefreshLive(Component c)
    {
        if (!c.Created) return;
        bool live = c.Enabled && c.Object.ActiveInHierarchy && !c.Object.IsDestroyed && !c.IsRemoved;
        if (live == c.Live) return;
        c.Live = live;
        if (live)
        {
            Guard(c, CallEnabled);
            if (!c.FirstRunDone && !c.QueuedForFirstRun)
            {
                c.QueuedForFirstRun = true;
                _pendingFirstRun.Add(c);
            }
            OnLiveChanged(c, true);
        }
        else
        {
            Guard(c, CallDisabled);
            OnLiveChanged(c, false);
        }
    }

    void OnLiveChanged(Component c, bool live)
    {
        if (c is Collider col) Physics.OnColliderLiveChanged(col, live);
        else if (c is Body body) Physics.OnBodyLiveChanged(body, live);
    }

    /// <summary>Destroys the object, its children and their timed sequences at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyRequested || obj.IsDestroyed) return;
        _findVersion++;
        MarkDestroy(obj);
        _pendingDestroy.Add(obj);
    }

    static void MarkDestroy(SceneObject obj)
    {
        obj.IsDestroyRequested = true;
        foreach (var child in obj.Transform.ChildList) MarkDestroy(child.Object);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void RemoveComponent(Component c)
    {
        if (c.IsRemoved) return;
        _removeQueue.Add(c);
    }

    readonly List<Component> _removeQueue = new(64);

    void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        _findVersion++;
        for (int i = obj.Transform.ChildList.Count - 1; i >= 0; i--) DestroyNow(obj.Transform.ChildList[i].Object);
        obj.IsDestroyRequested = true;
        foreach (var c in obj.ComponentList) RetireComponent(c);
        obj.IsDestroyed = true;
        obj.Transform.Parent?.ChildList.Remove(obj.Transform);
        _componentsDirty = true;
        _objectsDirty = true;
    }

    bool _objectsDirty;

    void RetireComponent(Component c)
    {
        if (c.IsRemoved) return;
        if (c.Live)
        {
            c.Live = false;
            Guard(c, CallDisabled);
            OnLiveChanged(c, false);
        }
        StopSequences(c);
        if (c.Created) Guard(c, CallDestroyed);
        c.IsRemoved = true;
        c.Object.ComponentChanges++;
        _findVersion++;
        Physics.OnComponentRemoved(c);
        _componentsDirty = true;
    }

    /// <summary>Calls a handler; an exception is logged and counted, and the frame carries on.</summary>
    internal void Guard(Component c, Action<Component> handler)
    {
        try { handler(c); }
        catch (Exception e) { ReportError($"{c.GetType().Name} on {c.Object.Name}", e); }
    }

    internal void ReportError(string where, Exception e)
    {
        ErrorCount++;
        Log.Error($"error in {where}", e);
        if (Options.ThrowOnError) throw new EngineException(where, e);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        foreach (var c in _components.ToArray()) if (c.Live) Guard(c, static x => x.OnQuitting());
        Physics.BeginShutdown();
        foreach (var o in _objects.ToArray()) if (o.Transform.Parent == null) DestroyNow(o);
        _objects.Clear();
        _components.Clear();
        _frameComponents.Clear();
        _lateComponents.Clear();
        _sequences.Clear();
        Audio.Dispose();
        IsDisposed = true;
    }
}

/// <summary>Thrown in place of logging when <see cref="EngineOptions.ThrowOnError"/> is set (tests).</summary>
public sealed class EngineException(string where, Exception inner) : Exception($"error in {where}: {inner.Message}", inner);
