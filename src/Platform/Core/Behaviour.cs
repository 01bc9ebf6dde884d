using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Platform.Core;

/// <summary>
/// The base of the game's own logic: a component whose moments the engine calls. All of it runs on
/// the main thread, in this order within one frame:
/// <list type="number">
/// <item>Input is polled (pointer pressed / held / released this frame, position, touches, back key).</item>
/// <item>Fixed physics steps of 0.02 s, as many as game time needs (at most five, since a frame is clamped to
/// 0.1 s). After each step trigger contacts begin / continue / end are delivered (<see cref="OnContactBegin"/>,
/// <see cref="OnContactStay"/>, <see cref="OnContactEnd"/>), to the behaviours of both objects.</item>
/// <item><see cref="OnStart"/> for every live behaviour that has not started, in scene order.</item>
/// <item>Pointer events on the one collider or UI element nearest the camera under the pointer
/// (<see cref="OnPress"/>, <see cref="OnDrag"/>, <see cref="OnRelease"/>, <see cref="OnPointerOver"/>,
/// <see cref="OnLeave"/>), then button clicks.</item>
/// <item><see cref="OnStep"/> of every live, started behaviour in scene order (objects made during this phase
/// step from the next frame on); then animators advance.</item>
/// <item>Timed routines whose wait has passed, in the order they were started; delayed destroys that are due.</item>
/// <item>Drawing; then routines waiting for the end of the frame; then <see cref="OnTeardown"/> of the objects
/// destroyed this frame; then a requested scene load, so the next frame runs in the new scene.</item>
/// </list>
/// <see cref="OnCreate"/> is not part of the frame: it runs at once when the object is created live (a scene
/// load runs it for the whole scene before any start; a spawn runs it before <c>Spawn</c> returns) or, for an
/// inactive object, when it is first activated. Inactive or disabled behaviours get no start, step or event,
/// and deactivating an object ends its behaviours' routines. Destroying an object takes it out of every
/// lookup at once; its behaviours get nothing more and its routines end; teardown runs at the end of the frame.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>A new behaviour; its settings are made afterwards.</summary>
    protected Behaviour()
        : base(ComponentKind.Behaviour)
    {
    }

    internal bool Started { get; set; }

    /// <summary>Created, not started and not destroyed: counted by the engine so a frame with nothing to start skips the start pass.</summary>
    internal bool AwaitsStart { get; set; }

    internal List<Routine> Routines { get; private set; } = [];

    /// <summary>The running engine (behaviours only run inside one).</summary>
    protected Engine Game => Engine ?? throw new InvalidOperationException("a template's behaviour does not run");

    /// <summary>Starts a timed routine: it runs at once up to its first wait and ends with this behaviour.</summary>
    public Routine StartRoutine(IEnumerator<Wait?> routine, [CallerArgumentExpression(nameof(routine))] string name = "")
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Game.Routines.Start(this, routine, RoutineName(name));
    }

    /// <summary>Stops one routine of this behaviour.</summary>
    public void StopRoutine(Routine routine) => Engine?.Routines.Stop(routine);

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines() => Engine?.Routines.StopAll(this);

    /// <summary>Number of this behaviour's routines still running (for tests and diagnostics).</summary>
    public int RunningRoutineCount => Routines.Count;

    /// <summary>Creation: once, when the object first becomes live (before any start of its scene when loaded).</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Start: once, before the first step.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Per-frame step.</summary>
    protected internal virtual void OnStep()
    {
    }

    /// <summary>The pointer was pressed on this object's collider or UI element.</summary>
    protected internal virtual void OnPress()
    {
    }

    /// <summary>Each frame while the pointer, pressed on this object, is held (the press frame included).</summary>
    protected internal virtual void OnDrag()
    {
    }

    /// <summary>The pointer was released after a press on this object (wherever it is now).</summary>
    protected internal virtual void OnRelease()
    {
    }

    /// <summary>Each frame while the pointer is over this object.</summary>
    protected internal virtual void OnPointerOver()
    {
    }

    /// <summary>The pointer left this object.</summary>
    protected internal virtual void OnLeave()
    {
    }

    /// <summary>A trigger contact between one of this object's colliders and <paramref name="other"/> began.</summary>
    protected internal virtual void OnContactBegin(Collider other)
    {
    }

    /// <summary>The trigger contact with <paramref name="other"/> continues (after every physics step).</summary>
    protected internal virtual void OnContactStay(Collider other)
    {
    }

    /// <summary>The trigger contact with <paramref name="other"/> ended.</summary>
    protected internal virtual void OnContactEnd(Collider other)
    {
    }

    /// <summary>Teardown: the object was destroyed (or unloaded with its scene); runs at the end of that frame.</summary>
    protected internal virtual void OnTeardown()
    {
    }

    private protected override void ResetCopy()
    {
        Started = false;
        AwaitsStart = false;
        Routines = [];
    }

    private protected override void OnEnabledChanged()
    {
        if (!Enabled)
        {
            StopAllRoutines();
        }
        else if (IsLive && !Created)
        {
            Engine!.RunCreation(this);
        }
    }

    /// <summary>True when a behaviour of the object has its own handler for this moment of a contact (most have none, and a contact in progress is delivered every step).</summary>
    internal static bool AnyHears(SceneObject target, ContactPhase phase)
    {
        var bit = 1 << (int)phase;
        foreach (var component in target.Components)
        {
            if (component is Behaviour b && (b.ContactHandlers & bit) != 0)
            {
                return true;
            }
        }

        return false;
    }

    // A behaviour's type never changes, so it looks its handlers up once rather than on every delivery.
    private int ContactHandlers => _contactHandlers >= 0 ? _contactHandlers : _contactHandlers = ContactHandlersOf(GetType());

    private int _contactHandlers = -1;

    // Which contact moments a behaviour type handles itself, one bit per phase.
    private static int ContactHandlersOf(Type type) => s_contactHandlers.GetOrAdd(type, static t =>
    {
        var bits = 0;
        foreach (var (phase, name) in new[] { (ContactPhase.Begin, nameof(OnContactBegin)), (ContactPhase.Stay, nameof(OnContactStay)), (ContactPhase.End, nameof(OnContactEnd)) })
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(Collider)]);
            if (method is null || method.DeclaringType != typeof(Behaviour))
            {
                bits |= 1 << (int)phase;
            }
        }

        return bits;
    });

    private static readonly ConcurrentDictionary<Type, int> s_contactHandlers = new();

    private static string RoutineName(string expression)
    {
        // The expression is the text of a call site, the same on every start from there: the names cut from the
        // call sites seen are kept, so a routine that starts its own next round cuts no new string each time.
        if (s_routineNames.TryGetValue(expression, out var name))
        {
            return name;
        }

        var paren = expression.IndexOf('(', StringComparison.Ordinal);
        name = paren > 0 ? expression[..paren] : expression;
        if (s_routineNames.Count < MaxKeptRoutineNames)
        {
            s_routineNames.TryAdd(expression, name);
        }

        return name;
    }

    // Names given by hand can be made up as the game goes; what is kept stays small whatever they are.
    private const int MaxKeptRoutineNames = 256;

    private static readonly ConcurrentDictionary<string, string> s_routineNames = new(StringComparer.Ordinal);
}
