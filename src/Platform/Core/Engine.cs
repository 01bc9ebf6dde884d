using System.Numerics;
using System.Runtime.CompilerServices;
using CalmToybox.Platform.Art;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Input;
using CalmToybox.Platform.Physics;
using CalmToybox.Platform.StandIns;
using CalmToybox.Platform.Storage;

namespace CalmToybox.Platform.Core;

/// <summary>
/// The game's frame loop and the services behaviours use: scenes and objects, time, random numbers,
/// input, physics, drawing, sound, the settings store, the haptic stand-in and the log. One engine per
/// host; everything runs on the host's thread. The order of a frame is documented on <see cref="Behaviour"/>.
/// </summary>
public sealed class Engine : IFrameDriver
{
    private const int MaxStepsPerFrame = 5;
    private readonly IInputSource _inputSource;
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _keptRoots = [];
    private int _visitCount;
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<Animator> _animators = [];
    private readonly List<UIImage> _pickImages = [];
    private readonly List<Component> _drawables = [];
    private readonly List<SceneObject> _liveOrder = [];
    private long _liveWalkEpoch = -1;
    private bool _liveWalkCut;
    private readonly List<SceneObject> _everyLive = [];
    private long _everyLiveEpoch = -1;
    private readonly List<(Behaviour Behaviour, bool WholeObject)> _teardowns = [];
    private readonly List<(SceneObject Target, double Due)> _delayedDestroys = [];
    private readonly List<SceneObject> _dueDestroys = [];
    private readonly List<Button> _clicks = [];
    private readonly Stack<SceneObject> _visitStack = new();
    private readonly Dictionary<object, object> _copyMap = new(ReferenceEqualityComparer.Instance);
    private bool _copyMapInUse;
    private readonly Stack<List<SceneObject>> _subtreeLists = new();
    private int _awaitingStart;
    private int _loading;

    /// <summary>Counts every change of an object's transform or place in the hierarchy; what is kept of a world transform is valid while it stands still.</summary>
    internal long TransformEpoch { get; private set; }

    internal void TransformsMoved() => TransformEpoch++;

    /// <summary>
    /// Counts every change of what a walk of the live scene finds: objects made, destroyed, (de)activated or moved
    /// in the hierarchy, components added or removed, and the switches the walks filter on (a behaviour's, a
    /// renderer's or an animator's enabled flag, an image's pick flag). What a walk collected is valid while it stands still.
    /// </summary>
    internal long WalkEpoch { get; private set; }

    internal void WalkChanged() => WalkEpoch++;
    private const int FramesBeforeRelease = 3;
    private int _framesToCollect;
    private bool _sceneFrameSeen;
    private double _physicsClock;
    private SceneObject? _pressTarget;
    private SceneObject? _hover;

    /// <summary>An engine on the given services; no scene is loaded yet.</summary>
    public Engine(EngineServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        _inputSource = services.Input;
        Log = services.Log;
        Settings = services.Settings;
        Desktop = services.Desktop;
        Random = new GameRandom(services.Seed);
        Time = new GameTime();
        Input = new PointerInput();
        Scenes = new SceneManager(Log);
        Physics = new PhysicsWorld(this);
        Haptics = new Haptics();
        Audio = new AudioService(services.Audio, () => Time.FrameCount);
        Art = services.Art ?? new ArtLibrary(ArtLibrary.FindAssetsRoot(), Log);
        Sounds = new SoundBank(Log, Art.Cache);
        Routines = new RoutineRunner(this);
        Drawing = new DrawingSystem(this);
    }

    /// <summary>Game time and frame time.</summary>
    public GameTime Time { get; }

    /// <summary>The one seeded random source.</summary>
    public GameRandom Random { get; }

    /// <summary>The diagnostic log.</summary>
    public GameLog Log { get; }

    /// <summary>This frame's input.</summary>
    public PointerInput Input { get; }

    /// <summary>The registered scenes and scene loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>2D physics of the running scene.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The persistent settings store.</summary>
    public SettingsStore Settings { get; }

    /// <summary>The vibration stand-in.</summary>
    public Haptics Haptics { get; }

    /// <summary>Sound sources' voices and the sound event stream.</summary>
    public AudioService Audio { get; }

    /// <summary>The game's pictures (SVG assets rasterised on first use, placeholders for missing ones).</summary>
    public ArtLibrary Art { get; }

    /// <summary>The game's synthesised sound clips.</summary>
    public SoundBank Sounds { get; }

    /// <summary>Colour behind everything on the canvas (scenes set their own).</summary>
    public Colour Background
    {
        get => Drawing.Background;
        set => Drawing.Background = value;
    }

    /// <summary>The desktop's link opener and clipboard.</summary>
    public IDesktopServices Desktop { get; }

    /// <summary>Rethrow exceptions from behaviours instead of logging them (the headless host does, so tests fail loudly).</summary>
    public bool RethrowBehaviourErrors { get; set; }

    /// <summary>True once the game asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Roots of the running scene in scene order (kept-alive objects are not among them).</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Objects kept alive across scene loads.</summary>
    public IReadOnlyList<SceneObject> KeptRoots => _keptRoots;

    /// <summary>The last frame built (null before the first); its lists are reused two frames later.</summary>
    public RenderFrame? LastFrame { get; private set; }

    internal RoutineRunner Routines { get; }

    internal DrawingSystem Drawing { get; }

    /// <summary>Asks the application to quit after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Loads a scene by name at once (start-up and tests; during a frame use <see cref="SceneManager.Load(string)"/>).</summary>
    public void LoadNow(string name)
    {
        var scene = Scenes.Find(name);
        if (scene is null)
        {
            Log.Line("scene not found: \"" + name + "\"; staying in the current scene");
            return;
        }

        LoadScene(scene);
    }

    /// <summary>Creates an empty object in the running scene, under a parent or as a root.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, this);
        if (parent is null)
        {
            _roots.Add(obj);
        }
        else
        {
            parent.AddChildRaw(obj);
            if (parent.InDestroyedTree)
            {
                Destroy(obj);
            }
        }

        return obj;
    }

    /// <summary>A copy of a template at a world position with no rotation, under a parent (or as a root). Created before it returns.</summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, SceneObject? parent = null)
    {
        var copy = Copy(template, parent);
        copy.Position = position;
        copy.Rotation = Quaternion.Identity;
        ActivateOrDrop(copy);
        return copy;
    }

    /// <summary>A copy of a template under a parent, keeping the template's own placement relative to it.</summary>
    public SceneObject Spawn(SceneObject template, SceneObject? parent)
    {
        var copy = Copy(template, parent);
        ActivateOrDrop(copy);
        return copy;
    }

    // A copy made under a parent destroyed earlier goes with it, never created.
    private void ActivateOrDrop(SceneObject copy)
    {
        if (copy.Parent?.InDestroyedTree == true)
        {
            Destroy(copy);
            return;
        }

        Activate(copy);
    }

    /// <summary>Destroys an object and its children now: gone from every lookup, teardown at the end of the frame. A second destroy does nothing.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.Engine != this)
        {
            return;
        }

        DestroyTrees([obj]);
    }

    /// <summary>Destroys whole trees at once: all are out of the lookups before any of their components lets go, so none hears of another's going.</summary>
    private void DestroyTrees(IReadOnlyList<SceneObject> tops)
    {
        var subtree = new List<SceneObject>();
        foreach (var top in tops)
        {
            top.CollectSubtree(subtree);
        }

        foreach (var o in subtree)
        {
            o.IsDestroyed = true;
        }

        foreach (var o in subtree)
        {
            foreach (var c in o.Components)
            {
                DetachComponent(c);
                if (c is Behaviour b)
                {
                    Routines.StopAll(b);
                    NoLongerAwaitsStart(b);
                    if (b.Created)
                    {
                        _teardowns.Add((b, true));
                    }
                }
            }
        }

        foreach (var top in tops)
        {
            top.DetachFromParent();
        }

        if (_pressTarget?.IsDestroyed == true)
        {
            _pressTarget = null;
        }

        if (_hover?.IsDestroyed == true)
        {
            _hover = null;
        }
    }

    /// <summary>Destroys an object after a delay in seconds of game time.</summary>
    public void Destroy(SceneObject obj, float delaySeconds)
    {
        if (delaySeconds <= 0f)
        {
            Destroy(obj);
            return;
        }

        _delayedDestroys.Add((obj, Time.Precise + delaySeconds));
    }

    /// <summary>Removes one component from its object now (the object stays).</summary>
    public void Destroy(Component component)
    {
        var owner = component.Object;
        if (owner is null || !owner.Components.Contains(component))
        {
            return;
        }

        DetachComponent(component);
        owner.RemoveComponentRaw(component);
        if (component is Behaviour b)
        {
            Routines.StopAll(b);
            NoLongerAwaitsStart(b);
            if (b.Created)
            {
                _teardowns.Add((b, false));
            }
        }
    }

    /// <summary>The first active object with the tag in scene order, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in EveryLive())
        {
            if (o.Tag == tag)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>All active objects with the tag, in scene order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        FindAllWithTag(tag, found);
        return found;
    }

    /// <summary>All active objects with the tag, in scene order, into a list of the caller's (emptied first).</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var o in EveryLive())
        {
            if (o.Tag == tag)
            {
                into.Add(o);
            }
        }
    }

    // Every live object in scene order, as a walk of the scene as it stands finds it. Tag lookups need the whole
    // walk anyway, so it is kept and later lookups read it while the scene stands still; the passes' own walk
    // serves when no baked layer held it back from what lies under it.
    private List<SceneObject> EveryLive()
    {
        if (_liveWalkEpoch == WalkEpoch && !_liveWalkCut)
        {
            return _liveOrder;
        }

        if (_everyLiveEpoch != WalkEpoch)
        {
            _everyLive.Clear();
            Visit(_everyLive, static (all, o) =>
            {
                all.Add(o);
                return true;
            });
            _everyLiveEpoch = WalkEpoch;
        }

        return _everyLive;
    }

    /// <summary>The first active object with the name in scene order, or null.</summary>
    public SceneObject? FindByName(string name)
    {
        SceneObject? found = null;
        Visit(o =>
        {
            if (o.Name == name)
            {
                found = o;
                return false;
            }

            return true;
        });
        return found;
    }

    /// <summary>Keeps an object (moved to the top level) alive across scene loads.</summary>
    public void KeepAlive(SceneObject obj)
    {
        if (obj.Engine != this || obj.IsDestroyed || _keptRoots.Contains(obj))
        {
            return;
        }

        if (obj.Parent is not null)
        {
            obj.SetParent(null);
        }

        _roots.Remove(obj);
        _keptRoots.Add(obj);
        WalkChanged();
    }

    /// <inheritdoc/>
    public RenderFrame Frame(float realDeltaSeconds)
    {
        Time.Advance(realDeltaSeconds);
        Input.Update(_inputSource.Poll());
        if (_framesToCollect > 0 && --_framesToCollect == 0)
        {
            ReleaseEndedScene();
        }

        StepPhysics();
        RunStarts();
        RoutePointer();
        RunSteps();
        Routines.RunDue(Time.FrameCount, Time.Precise);
        RunDelayedDestroys();

        Physics.PutBackCarried();
        var frame = Drawing.Build();
        frame.Nudge = Haptics.Nudge(Time.FrameTime);

        // A scene's pictures are all asked for by its first frame: what they were is kept for the next opening.
        if (!_sceneFrameSeen)
        {
            _sceneFrameSeen = true;
            Art.FinishReadAhead();
        }

        LastFrame = frame;

        Routines.RunEndOfFrame();
        RunTeardowns();
        if (Scenes.TakePending() is { } next)
        {
            LoadScene(next);
        }

        Log.Flush();
        return frame;
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj) && !_keptRoots.Contains(obj))
        {
            _roots.Add(obj);
            WalkChanged();
        }
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (!_roots.Remove(obj))
        {
            _keptRoots.Remove(obj);
        }

        WalkChanged();
    }

    internal void OnComponentAdded(Component component)
    {
        if (_loading > 0 || !component.Object.ActiveInScene)
        {
            return;
        }

        AttachComponent(component);
        if (component is Behaviour { Enabled: true, Created: false } b)
        {
            RunCreation(b);
        }
    }

    internal void OnComponentRemoved(Component component) => DetachComponent(component);

    internal void OnLiveChanged(SceneObject obj, bool live)
    {
        if (_loading > 0)
        {
            return;
        }

        if (live)
        {
            Activate(obj);
            return;
        }

        var subtree = new List<SceneObject>();
        obj.CollectSubtree(subtree);
        foreach (var o in subtree)
        {
            foreach (var c in o.Components)
            {
                DetachComponent(c);
                if (c is Behaviour b)
                {
                    Routines.StopAll(b);
                }
            }
        }

        if (_pressTarget is not null && !_pressTarget.ActiveInScene)
        {
            _pressTarget = null;
        }

        if (_hover is not null && !_hover.ActiveInScene)
        {
            _hover = null;
        }
    }

    internal void RunCreation(Behaviour behaviour)
    {
        if (behaviour.Created)
        {
            return;
        }

        behaviour.Created = true;
        if (!behaviour.Started)
        {
            behaviour.AwaitsStart = true;
            _awaitingStart++;
        }

        Guard(behaviour, "creation", static b => b.OnCreate());
    }

    // A destroyed behaviour never starts: it no longer keeps the start pass walking the scene.
    private void NoLongerAwaitsStart(Behaviour b)
    {
        if (b.AwaitsStart)
        {
            b.AwaitsStart = false;
            _awaitingStart--;
        }
    }

    internal void DeliverContact(ContactPhase phase, Collider a, Collider b)
    {
        DeliverContactTo(phase, a.Object, b);
        DeliverContactTo(phase, b.Object, a);
    }

    internal void SortNearestFirst(List<Collider> colliders)
    {
        if (colliders.Count < 2)
        {
            return;
        }

        colliders.Sort((x, y) => CompareNearest(x.Object, y.Object));
    }

    /// <summary>Nearest the camera first: smaller z, then higher sorting order, then later in scene order.</summary>
    internal static int CompareNearest(SceneObject x, SceneObject y)
    {
        var byZ = x.Position.Z.CompareTo(y.Position.Z);
        if (byZ != 0)
        {
            return byZ;
        }

        var bySorting = SortingOrderOf(y).CompareTo(SortingOrderOf(x));
        return bySorting != 0 ? bySorting : y.SceneOrder.CompareTo(x.SceneOrder);
    }

    internal static int SortingOrderOf(SceneObject o) =>
        o.Get<SpriteRenderer>()?.SortingOrder ?? o.Get<UIImage>()?.SortingOrder ?? 0;

    /// <summary>Visits live objects in scene order (scene roots, then kept roots); the visitor returns false to stop.</summary>
    internal void Visit(Func<SceneObject, bool> visitor, bool intoBakedLayers = true) =>
        Visit(visitor, static (v, o) => v(o), intoBakedLayers);

    /// <summary>As <see cref="Visit(Func{SceneObject, bool}, bool)"/>, with a state passed through so a static visitor makes no garbage.</summary>
    internal void Visit<TState>(TState state, Func<TState, SceneObject, bool> visitor, bool intoBakedLayers = true)
    {
        // Visitors are the engine's own and never visit again, so one stack serves every walk.
        var stack = _visitStack;
        stack.Clear();
        for (var r = _keptRoots.Count - 1; r >= 0; r--)
        {
            stack.Push(_keptRoots[r]);
        }

        for (var r = _roots.Count - 1; r >= 0; r--)
        {
            stack.Push(_roots[r]);
        }

        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!o.ActiveSelf || o.IsDestroyed)
            {
                continue;
            }

            if (!visitor(state, o))
            {
                return;
            }

            if (!intoBakedLayers && FirstBakedLayerIsOn(o))
            {
                continue;
            }

            for (var i = o.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(o.GetChild(i));
            }
        }
    }

    // What Get<BakedLayer>() is { Enabled: true } tells, without the generic lookup: this runs for every object of
    // every walk that stops at baked layers, several times a frame.
    private static bool FirstBakedLayerIsOn(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.WalkKind == ComponentKind.BakedLayer)
            {
                return c.Enabled;
            }
        }

        return false;
    }

    private static void DetachComponent(Component c)
    {
        if (!c.Attached)
        {
            return;
        }

        c.Attached = false;
        c.Detach();
    }

    private static void AttachComponent(Component c)
    {
        if (c.Attached)
        {
            return;
        }

        c.Attached = true;
        c.Attach();
    }

    private SceneObject Copy(SceneObject template, SceneObject? parent)
    {
        // A copy whose parts hold nothing that could point into the template is made without a map of them.
        if (!TemplateCopier.NeedsMap(template))
        {
            return CopyWith(null, template, parent);
        }

        // One map serves every copy; a copy made while another is being made (a collection's comparer spawning) gets its own.
        var map = _copyMapInUse ? new Dictionary<object, object>(ReferenceEqualityComparer.Instance) : _copyMap;
        var own = map == _copyMap;
        _copyMapInUse = true;
        try
        {
            return CopyWith(map, template, parent);
        }
        finally
        {
            if (own)
            {
                _copyMap.Clear();
                _copyMapInUse = false;
            }
        }
    }

    private SceneObject CopyWith(Dictionary<object, object>? map, SceneObject template, SceneObject? parent)
    {
        var copy = CloneTree(template, map);
        if (map is not null)
        {
            TemplateCopier.Remap(map);
        }

        if (parent is null)
        {
            _roots.Add(copy);
        }
        else
        {
            parent.AddChildRaw(copy);
        }

        return copy;
    }

    private SceneObject CloneTree(SceneObject source, Dictionary<object, object>? map)
    {
        var copy = new SceneObject(source, this);
        if (map is not null)
        {
            map[source] = copy;
        }

        var components = source.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var cc = c.CloneForCopy();
            copy.AddComponentRaw(cc);
            if (map is not null)
            {
                map[c] = cc;
            }
        }

        var children = source.Children;
        for (var i = 0; i < children.Count; i++)
        {
            copy.AddChildRaw(CloneTree(children[i], map));
        }

        return copy;
    }

    private void Activate(SceneObject root)
    {
        if (_loading > 0 || !root.ActiveInScene)
        {
            return;
        }

        // The subtree as it was when activation began; a creation that activates more takes another list.
        var subtree = _subtreeLists.TryPop(out var kept) ? kept : [];
        try
        {
            root.CollectSubtree(subtree);
            for (var i = 0; i < subtree.Count; i++)
            {
                ActivateOne(subtree[i]);
            }
        }
        finally
        {
            subtree.Clear();
            _subtreeLists.Push(subtree);
        }
    }

    private void ActivateOne(SceneObject o)
    {
        if (!o.ActiveInScene)
        {
            return;
        }

        // Attaching and creation may add components: each pass walks the components as they were when it began.
        var few = default(FewComponents);
        var components = o.Components.Snapshot(few, out var rented);
        try
        {
            foreach (var c in components)
            {
                AttachComponent(c);
            }
        }
        finally
        {
            ComponentList.GiveBack(rented);
        }

        components = o.Components.Snapshot(few, out rented);
        try
        {
            foreach (var c in components)
            {
                if (c is Behaviour { Enabled: true, Created: false } b && o.ActiveInScene)
                {
                    RunCreation(b);
                }
            }
        }
        finally
        {
            ComponentList.GiveBack(rented);
        }
    }

    private void LoadScene(Scene scene)
    {
        // The outgoing scene goes as one: its objects hear no contact ends from each other's going.
        DestroyTrees(_roots.Where(r => !r.IsDestroyed).ToArray());
        RunTeardowns();
        _roots.Clear();
        WalkChanged();
        _everyLive.Clear();
        _liveOrder.Clear();
        _delayedDestroys.RemoveAll(d => d.Target.IsDestroyed);
        _pressTarget = null;
        _hover = null;
        Physics.Restart();
        _physicsClock = 0;
        _framesToCollect = FramesBeforeRelease;
        _sceneFrameSeen = false;
        Scenes.Active = scene;
        _loading++;
        try
        {
            scene.Build(this);
        }
        catch (Exception e) when (!RethrowBehaviourErrors)
        {
            // What was built before the fault still runs; a blank or half scene beats a closed game.
            Log.Line("scene " + scene.Name + " failed to build: " + e);
        }
        finally
        {
            _loading--;
        }

        foreach (var root in _roots.ToArray())
        {
            Activate(root);
        }
    }

    // An idle frame makes no garbage, so nothing would ever collect an ended scene (or what building the new
    // one left behind): its pictures, and in the window their textures, would stay for good. One full
    // collection a few frames into the new scene, once both frames the drawing keeps in turn show only the
    // new one, lets them go. Pictures' pixels are large objects, let go once the window has its copy: left where
    // they were, the space between the few still held stays with the process, so that heap is compacted too.
    private static void ReleaseEndedScene()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    private void StepPhysics()
    {
        _physicsClock += Time.FrameTime;
        var steps = 0;
        while (_physicsClock >= GameTime.FixedStep - 1e-7 && steps < MaxStepsPerFrame)
        {
            Physics.Step(GameTime.FixedStep);
            _physicsClock -= GameTime.FixedStep;
            steps++;
        }

        if (steps == MaxStepsPerFrame)
        {
            _physicsClock = Math.Min(_physicsClock, GameTime.FixedStep);
        }
    }

    /// <summary>
    /// The enabled renderers, images, texts, baked layers and liquid particles of the live scene in scene order
    /// (not inside baked layers), with every object's <see cref="SceneObject.SceneOrder"/> set; kept between
    /// walks; the next walk refills it.
    /// </summary>
    internal List<Component> CollectDrawables()
    {
        CollectLive();
        return _drawables;
    }

    private void CollectLive()
    {
        // Nothing a walk finds has changed since the last one: what it collected stands, scene orders included.
        if (_liveWalkEpoch == WalkEpoch)
        {
            return;
        }

        _behaviours.Clear();
        _animators.Clear();
        _pickImages.Clear();
        _drawables.Clear();
        _liveOrder.Clear();
        _liveWalkCut = false;
        _visitCount = 0;
        Visit(this, static (engine, o) => engine.CollectOne(o), intoBakedLayers: false);
        _liveWalkEpoch = WalkEpoch;
    }

    private bool CollectOne(SceneObject o)
    {
        o.SceneOrder = _visitCount++;
        _liveOrder.Add(o);
        if (o.ChildCount > 0 && FirstBakedLayerIsOn(o))
        {
            _liveWalkCut = true;
        }

        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled)
            {
                continue;
            }

            switch (c.WalkKind)
            {
                case ComponentKind.Behaviour:
                    _behaviours.Add(Unsafe.As<Behaviour>(c));
                    break;
                case ComponentKind.Animator:
                    _animators.Add(Unsafe.As<Animator>(c));
                    break;
                case ComponentKind.UIImage:
                    if (Unsafe.As<UIImage>(c).RaycastTarget)
                    {
                        _pickImages.Add(Unsafe.As<UIImage>(c));
                    }

                    _drawables.Add(c);
                    break;
                case ComponentKind.SpriteRenderer or ComponentKind.UIText or ComponentKind.BakedLayer or ComponentKind.LiquidParticle:
                    _drawables.Add(c);
                    break;
            }
        }

        return true;
    }

    private void RunStarts()
    {
        // Only behaviours created and not yet started can start; with none (most frames) the walk is left to the pointer pass that follows.
        if (_awaitingStart == 0)
        {
            return;
        }

        CollectLive();
        foreach (var b in _behaviours)
        {
            if (!b.Started && b.Created && b.IsLive)
            {
                b.Started = true;
                NoLongerAwaitsStart(b);
                Guard(b, "start", static x => x.OnStart());
            }
        }
    }

    private void RunSteps()
    {
        CollectLive();
        foreach (var b in _behaviours)
        {
            if (b.Started && b.IsLive)
            {
                Guard(b, "step", static x => x.OnStep());
            }
        }

        foreach (var a in _animators)
        {
            if (a.IsLive)
            {
                a.Advance(Time.FrameTime);
            }
        }
    }

    private void RoutePointer()
    {
        CollectLive();
        var hit = Pick();
        if (hit != _hover)
        {
            if (_hover is { ActiveInScene: true })
            {
                SendPointer(_hover, static b => b.OnLeave());
            }

            _hover = hit;
        }

        if (_hover is not null)
        {
            SendPointer(_hover, static b => b.OnPointerOver());
        }

        _clicks.Clear();
        if (Input.RawPressed)
        {
            _pressTarget = hit;
            if (hit?.Get<Button>() is { Interactable: true, IsLive: true } button)
            {
                button.IsPressed = true;
            }

            if (hit is not null)
            {
                SendPointer(hit, static b => b.OnPress());
            }
        }

        if (Input.RawHeld && _pressTarget is { ActiveInScene: true })
        {
            SendPointer(_pressTarget, static b => b.OnDrag());
        }

        if (Input.RawReleased && _pressTarget is not null)
        {
            var target = _pressTarget;
            _pressTarget = null;
            if (target.ActiveInScene)
            {
                SendPointer(target, static b => b.OnRelease());
            }

            if (target.Get<Button>() is { } button)
            {
                if (button.IsPressed && hit == target && button.Interactable && button.IsLive)
                {
                    _clicks.Add(button);
                }

                button.IsPressed = false;
            }
        }

        foreach (var button in _clicks)
        {
            try
            {
                button.Click();
            }
            catch (Exception e) when (!RethrowBehaviourErrors)
            {
                Log.Line("button " + button.Object.Name + " failed: " + e);
            }
        }
    }

    /// <summary>
    /// Presses a button from the keyboard as a tap would: its object's press and release events, then its click.
    /// Does nothing (false) when the button cannot be pressed now: not interactable, not live, or outside the
    /// element holding the input.
    /// </summary>
    public bool PressFromKey(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!button.Interactable || !button.IsLive || (Input.Modal is { } modal && !button.Object.IsInside(modal)))
        {
            return false;
        }

        SendPointer(button.Object, static b => b.OnPress());
        SendPointer(button.Object, static b => b.OnRelease());
        try
        {
            button.Click();
        }
        catch (Exception e) when (!RethrowBehaviourErrors)
        {
            Log.Line("button " + button.Object.Name + " failed: " + e);
        }

        return true;
    }

    private SceneObject? Pick()
    {
        var modal = Input.Modal;
        var canvas = Input.CanvasPosition;
        var ui = Canvas.CanvasToScreenUi(canvas);
        var world = Canvas.CanvasToWorld(canvas);

        SceneObject? best = null;
        foreach (var img in _pickImages)
        {
            var o = img.Object;
            if (o.EffectiveLayer != DrawLayer.ScreenUi || (modal is not null && !o.IsInside(modal)) || !img.Contains(ui))
            {
                continue;
            }

            if (best is null || DrawingSystem.CompareDrawOrder(o, best) > 0)
            {
                best = o;
            }
        }

        if (best is not null || modal is not null)
        {
            return best;
        }

        var hits = Physics.OverlapPoint(world);
        if (hits.Count > 0)
        {
            best = hits[0].Object;
        }

        foreach (var img in _pickImages)
        {
            var o = img.Object;
            if (o.EffectiveLayer == DrawLayer.ScreenUi || !img.Contains(world))
            {
                continue;
            }

            if (best is null || CompareNearest(o, best) < 0)
            {
                best = o;
            }
        }

        return best;
    }

    private void SendPointer(SceneObject target, Action<Behaviour> call)
    {
        var few = default(FewComponents);
        var components = target.Components.Snapshot(few, out var rented);
        try
        {
            foreach (var c in components)
            {
                if (c is Behaviour { Started: true } b && b.IsLive)
                {
                    Guard(b, "pointer event", call);
                }
            }
        }
        finally
        {
            ComponentList.GiveBack(rented);
        }
    }

    private void DeliverContactTo(ContactPhase phase, SceneObject target, Collider other)
    {
        // Whether anything hears it is the cheaper question, and the answer for most contacts.
        if (!Behaviour.AnyHears(target, phase) || !target.ActiveInScene)
        {
            return;
        }

        // Handlers may add or remove components, so the delivery walks them as they were when it began.
        var few = default(FewComponents);
        var components = target.Components.Snapshot(few, out var rented);
        try
        {
            foreach (var c in components)
            {
                if (c is not Behaviour { Created: true } b || !b.IsLive)
                {
                    continue;
                }

                try
                {
                    switch (phase)
                    {
                        case ContactPhase.Begin:
                            b.OnContactBegin(other);
                            break;
                        case ContactPhase.Stay:
                            b.OnContactStay(other);
                            break;
                        default:
                            b.OnContactEnd(other);
                            break;
                    }
                }
                catch (Exception e) when (!RethrowBehaviourErrors)
                {
                    Log.Line(b.GetType().Name + " on " + b.Object.Name + " failed in its contact: " + e);
                }
            }
        }
        finally
        {
            ComponentList.GiveBack(rented);
        }
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0)
        {
            return;
        }

        // Taken out before any is destroyed: a destroy may schedule or cancel others.
        var now = Time.Precise + GameTime.DueTolerance;
        _dueDestroys.Clear();
        var kept = 0;
        for (var i = 0; i < _delayedDestroys.Count; i++)
        {
            var d = _delayedDestroys[i];
            if (d.Due <= now)
            {
                _dueDestroys.Add(d.Target);
            }
            else
            {
                _delayedDestroys[kept++] = d;
            }
        }

        _delayedDestroys.RemoveRange(kept, _delayedDestroys.Count - kept);
        foreach (var target in _dueDestroys)
        {
            Destroy(target);
        }

        _dueDestroys.Clear();
    }

    private void RunTeardowns()
    {
        while (_teardowns.Count > 0)
        {
            var batch = _teardowns.ToArray();
            _teardowns.Clear();
            foreach (var (b, _) in batch)
            {
                Guard(b, "teardown", static x => x.OnTeardown());
            }
        }
    }

    private void Guard(Behaviour b, string moment, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e) when (!RethrowBehaviourErrors)
        {
            Log.Line(b.GetType().Name + " on " + b.Object.Name + " failed in its " + moment + ": " + e);
        }
    }
}
