using ApexDrive.Platform.Physics;

namespace ApexDrive.Platform.Core;

/// <summary>
/// Game behaviour attached to a scene object. Public fields are set by the scene; the handlers below are called by the
/// engine's frame loop in a fixed order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the object is first active (after the scene build or spawn that made it);</item>
/// <item><see cref="OnEnabled"/> each time the component becomes live (enabled on an active object);</item>
/// <item><see cref="OnFirstRun"/> once, at the start of the first frame in which it is live;</item>
/// <item><see cref="OnFrame"/> every frame while live, then <see cref="OnLateFrame"/> after all frame handlers;</item>
/// <item><see cref="OnDisabled"/> when it stops being live, also just before destruction;</item>
/// <item><see cref="OnDestroyed"/> at the end of the frame in which its object was destroyed.</item>
/// </list>
/// Physics handlers run after each physics step; <see cref="OnQuitting"/> when the application closes.
/// </summary>
// The engine looks up once per component type which handlers it overrides; the annotation keeps those methods
// visible to that look-up in a build compiled ahead of time.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(
    System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    bool _enabled = true;
    internal bool Created;
    internal bool FirstRunDone;
    internal bool Live;
    internal bool IsRemoved;
    internal bool QueuedForFirstRun;
    internal Engine.HandlerMask Handlers;

    SceneObject? _object;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException("Component is not attached.");

    internal void Attach(SceneObject obj) => _object = obj;

    public Transform Transform => Object.Transform;
    public Engine Engine => Object.Engine;
    public GameTime Time => Object.Engine.Time;

    /// <summary>Enabled switch; a disabled component gets no frame handlers.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _object?.Engine.RefreshLive(this);
        }
    }

    /// <summary>True when enabled on an object active in the hierarchy and not destroyed.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>True while the component's object is alive.</summary>
    public bool IsAlive => _object != null && _object.IsAlive && !IsRemoved;

    /// <summary>Called once, when the object is first active, after the fields of the whole build were set.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Called once, before the first frame handler.</summary>
    protected internal virtual void OnFirstRun() { }

    /// <summary>Called every frame while live.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Called every frame after all frame handlers and sequences (cameras follow here).</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>Called each time the component becomes live.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Called each time the component stops being live, also before destruction and on scene unload.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Called once when a trigger overlap with <paramref name="other"/> begins.</summary>
    protected internal virtual void OnTriggerEntered(Collider other) { }

    /// <summary>Called once when a trigger overlap with <paramref name="other"/> ends.</summary>
    protected internal virtual void OnTriggerLeft(Collider other) { }

    /// <summary>Called once when a physical contact begins.</summary>
    protected internal virtual void OnCollided(Collision collision) { }

    /// <summary>Called when the application is closing.</summary>
    protected internal virtual void OnQuitting() { }

    /// <summary>Called at the end of the frame in which the object was destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>Starts a timed sequence on this component; its first step runs inside this call.</summary>
    public Sequence StartSequence(IEnumerable<Wait> routine) => Engine.StartSequence(this, routine.GetEnumerator());

    /// <summary>
    /// Makes a timed sequence on this component without starting it, for something that happens mid-race: started
    /// later with <see cref="StartSequence(Sequence)"/>, it allocates nothing then.
    /// </summary>
    public Sequence PrepareSequence(IEnumerable<Wait> routine) => new(this, routine.GetEnumerator());

    /// <summary>Starts a sequence made by <see cref="PrepareSequence"/> on this component; its first step runs inside this call. A sequence starts once.</summary>
    public Sequence StartSequence(Sequence prepared)
    {
        if (prepared.Owner != this) throw new ArgumentException("the sequence was made on another component", nameof(prepared));
        return Engine.StartSequence(prepared);
    }

    /// <summary>Stops every timed sequence this component started.</summary>
    public void StopAllSequences() => Engine.StopSequences(this);

    /// <summary>Stops one timed sequence.</summary>
    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on {_object?.Name}";
}
