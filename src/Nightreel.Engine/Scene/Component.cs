using System.Collections;
using Nightreel.Engine.Tasks;

namespace Nightreel.Engine.Scene;

/// <summary>
/// Behaviour attached to a node. The loop calls, in this order: <see cref="Awake"/> when created on an
/// active node (or when the node first becomes active), <see cref="OnEnable"/>, <see cref="Start"/> before
/// its first update (never in the frame it was added in), then per frame <see cref="FixedUpdate"/> for each
/// fixed step, <see cref="Update"/>, <see cref="LateUpdate"/>; <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/> at the end.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public Node Node { get; internal set; } = null!;

    /// <summary>Creation number; components are updated in this order.</summary>
    internal long Order { get; set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    internal bool Destroyed { get; set; }

    /// <summary>Frame in which the component was added; it starts on a later frame.</summary>
    internal long AddedFrame { get; set; }

    public string Name => Node.Name;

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
            Node.World?.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on a node that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !Destroyed && Node.ActiveInHierarchy;

    public bool IsDestroyed => Destroyed;

    public virtual void Awake()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void FixedUpdate()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void LateUpdate()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnDestroy()
    {
    }

    public T? GetComponent<T>()
        where T : class => Node.GetComponent<T>();

    /// <summary>Starts a waiting task on this component's node; it stops when the node is hidden or destroyed.</summary>
    public TaskHandle StartTask(IEnumerator routine) => Node.StartTask(routine);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time (real time if asked).</summary>
    public TaskHandle Invoke(Action action, float seconds, bool realTime = false) =>
        Node.StartTask(Scheduler.DelayRoutine(action, seconds, realTime));

    /// <summary>Creates a copy of this component on another node; override where fields must not be shared.</summary>
    internal virtual Component CloneShallow() => (Component)MemberwiseClone();
}
