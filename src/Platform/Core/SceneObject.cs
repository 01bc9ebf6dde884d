using System.Numerics;

namespace CalmToybox.Platform.Core;

/// <summary>Which drawing layer an object and its children belong to.</summary>
public enum DrawLayer : byte
{
    /// <summary>Take the parent's layer (a root without a layer is in the world).</summary>
    Inherit,
    /// <summary>World units through the camera.</summary>
    World,
    /// <summary>Screen UI on top of the world: canvas pixels with the origin at the canvas centre and y up.</summary>
    ScreenUi,
}

/// <summary>
/// A node of a scene: name, tag, active flag, a place in the hierarchy, a transform (local position,
/// rotation and scale relative to the parent) and components. An object made with
/// <see cref="CreateTemplate"/> belongs to no scene: it never runs and is only copied by spawning.
/// </summary>
public sealed class SceneObject
{
    // What nothing else needs is not kept: no list until a first child, no list for a single component.
    private static readonly ChildList s_noChildren = [];
    private ChildList? _children;
    private object? _components;
    private bool _activeSelf = true;
    private bool _destroyed;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal SceneObject(string name, Engine? engine)
    {
        Name = name;
        Engine = engine;
        engine?.WalkChanged();
    }

    // A spawned copy of a template object, before its components and children: its name, tag, layer, placement
    // and flag, and room for as many components and children as the template has, so filling it grows nothing.
    internal SceneObject(SceneObject template, Engine engine)
    {
        Name = template.Name;
        Engine = engine;
        Tag = template.Tag;
        Layer = template.Layer;
        _activeSelf = template._activeSelf;
        _localPosition = template._localPosition;
        _localRotation = Quaternion.Normalize(template._localRotation);
        _localScale = template._localScale;
        if (template._components is List<Component> components)
        {
            _components = new List<Component>(components.Count);
        }

        if (template._children is { Count: > 0 } children)
        {
            _children = new ChildList(children.Count);
        }
    }

    internal int SceneOrder { get; set; }

    /// <summary>How many children have left this object so far (a baked layer starts over when it changes).</summary>
    internal int ChildRemovals => _children?.Removals ?? 0;

    /// <summary>The object's name; the code may look for it.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag ("Untagged" unless set); lookups by tag find active objects only.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The engine running this object; null for templates.</summary>
    public Engine? Engine { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active in the scene: its own flag and every parent's are set, and it is not destroyed or a template.</summary>
    public bool ActiveInScene
    {
        get
        {
            if (Engine is null || IsDestroyed)
            {
                return false;
            }

            for (var o = this; o is not null; o = o.Parent)
            {
                if (!o._activeSelf || o.IsDestroyed)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>True once destroyed; a destroyed object is gone from every lookup.</summary>
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            Engine?.WalkChanged();
        }
    }

    /// <summary>True for objects made as templates (and their children): never run, only copied.</summary>
    public bool IsTemplate => Engine is null;

    /// <summary>The parent, or null for a root.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>Number of (not destroyed) children.</summary>
    public int ChildCount => _children?.Count ?? 0;

    /// <summary>Children in order.</summary>
    public IReadOnlyList<SceneObject> Children => _children ?? s_noChildren;

    /// <summary>The drawing layer set on this object; <see cref="DrawLayer.Inherit"/> takes the parent's.</summary>
    public DrawLayer Layer { get; set; }

    /// <summary>The drawing layer in effect after inheritance.</summary>
    public DrawLayer EffectiveLayer
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (o.Layer != DrawLayer.Inherit)
                {
                    return o.Layer;
                }
            }

            return DrawLayer.World;
        }
    }

    /// <summary>Position relative to the parent, in the parent's units.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Moved();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Moved();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Moved();
        }
    }

    /// <summary>The local transform as a matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>The transform from this object's space to the world (or the screen UI space).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            // A parent's world transform is what every child's is built on: it is kept until something in its
            // engine moves, so children of one parent (and their children) read it without building it again.
            if (_children is not { } kept || Engine is not { } engine)
            {
                return Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
            }

            if (kept.MatrixEpoch != engine.TransformEpoch)
            {
                kept.World = Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
                kept.MatrixEpoch = engine.TransformEpoch;
            }

            return kept.World;
        }
    }

    /// <summary>World position; setting it moves the object so that it lands there.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent is null)
            {
                _localPosition = value;
            }
            else if (Matrix4x4.Invert(Parent.WorldMatrix, out var inverse))
            {
                _localPosition = Vector3.Transform(value, inverse);
            }

            Moved();
        }
    }

    /// <summary>World rotation; setting it turns the object so that it ends up with that rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (Parent is null)
            {
                return _localRotation;
            }

            if (_children is not { } kept || Engine is not { } engine)
            {
                return Quaternion.Normalize(Parent.Rotation * _localRotation);
            }

            if (kept.RotationEpoch != engine.TransformEpoch)
            {
                kept.Turn = Quaternion.Normalize(Parent.Rotation * _localRotation);
                kept.RotationEpoch = engine.TransformEpoch;
            }

            return kept.Turn;
        }

        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The product of the local scales up the hierarchy (ignores the skew of rotated non-uniform parents).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>All components in the order they were added; a foreach over it makes no garbage.</summary>
    public ComponentList Components => new(_components);

    /// <summary>A new template: an object of no scene, for spawning copies of.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    /// <summary>The child at an index; throws when out of range.</summary>
    public SceneObject GetChild(int index) => (_children ?? s_noChildren)[index];

    /// <summary>Sets the own active flag. Deactivation ends routines, contacts and sounds of the subtree.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        var wasLive = ActiveInScene;
        _activeSelf = active;
        Engine?.WalkChanged();
        var isLive = ActiveInScene;
        if (Engine is not null && wasLive != isLive)
        {
            Engine.OnLiveChanged(this, isLive);
        }
    }

    /// <summary>The first component of a kind, or null.</summary>
    public T? Get<T>()
        where T : class
    {
        var components = Components;
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            if (components[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>All components of a kind.</summary>
    public IEnumerable<T> GetAll<T>()
        where T : class => Components.ToArray().OfType<T>();

    /// <summary>The first component of a kind on this object or any descendant (depth first), or null.</summary>
    public T? GetInChildren<T>()
        where T : class
    {
        var own = Get<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children ?? s_noChildren)
        {
            var found = child.GetInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds a new component of a kind; on a live object its creation runs before this returns.</summary>
    public T Add<T>()
        where T : Component, new() => Add(new T());

    /// <summary>Adds a component; on a live object its creation runs before this returns.</summary>
    public T Add<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Object is not null)
        {
            throw new InvalidOperationException("a component belongs to one object only");
        }

        component.Object = this;
        _components = ComponentList.Add(_components, component);
        Engine?.WalkChanged();
        Engine?.OnComponentAdded(component);
        return component;
    }

    /// <summary>Removes and detaches a component (its object stays).</summary>
    public void Remove(Component component)
    {
        if (!ComponentList.Remove(ref _components, component))
        {
            return;
        }

        Engine?.WalkChanged();
        Engine?.OnComponentRemoved(component);
    }

    /// <summary>Moves the object under a new parent (null: a root of its scene), keeping its world placement if asked.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("an object cannot be its own ancestor");
            }
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        var wasLive = ActiveInScene;
        DetachFromParent();
        Parent = parent;
        Moved();
        if (parent is not null)
        {
            (parent._children ??= []).Add(this);
            Engine?.WalkChanged();
        }
        else
        {
            Engine?.AddRoot(this);
        }

        if (keepWorldPlacement)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }

        var isLive = ActiveInScene;
        if (Engine is not null && wasLive != isLive)
        {
            Engine.OnLiveChanged(this, isLive);
        }

        // Under a destroyed parent an object goes the way its new parent went.
        if (Engine is not null && parent is not null && parent.InDestroyedTree)
        {
            Engine.Destroy(this);
        }
    }

    /// <summary>True when this object or one of its parents is destroyed.</summary>
    internal bool InDestroyedTree
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (o.IsDestroyed)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Finds a descendant by a path of names separated by '/' ("" is this object).</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children?.FirstOrDefault(c => c.Name == part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>True when this object is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsInside(SceneObject ancestor)
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <inheritdoc/>
    public override string ToString() => Name;

    /// <summary>This object and all its descendants, depth first, in scene order.</summary>
    internal void CollectSubtree(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var child in _children ?? s_noChildren)
        {
            child.CollectSubtree(into);
        }
    }

    internal void DetachFromParent()
    {
        if (Parent is not null)
        {
            var siblings = Parent._children!;
            siblings.Remove(this);
            siblings.Removals++;
            Parent = null;
            Moved();
            Engine?.WalkChanged();
        }
        else
        {
            Engine?.RemoveRoot(this);
        }
    }

    internal void AddChildRaw(SceneObject child)
    {
        child.Parent = this;
        child.Moved();
        (_children ??= []).Add(child);
        Engine?.WalkChanged();
    }

    internal void AddComponentRaw(Component component)
    {
        component.Object = this;
        _components = ComponentList.Add(_components, component);
        Engine?.WalkChanged();
    }

    internal void RemoveComponentRaw(Component component)
    {
        ComponentList.Remove(ref _components, component);
        Engine?.WalkChanged();
    }

    internal void SetActiveRaw(bool active)
    {
        _activeSelf = active;
        Engine?.WalkChanged();
    }

    // A change of a transform or of the hierarchy makes stale what this object and those under it keep of their
    // world transforms; only objects with a child list keep any. An object without one keeps nothing and is no one's
    // parent, so its moves (most of a frame's) leave everything kept as it is. When none of its children keeps
    // anything either, forgetting its own is enough; otherwise the engine's count moves on, and everything kept
    // in the engine is built again on its next read.
    private void Moved()
    {
        if (Engine is not { } engine || _children is not { } kept)
        {
            return;
        }

        foreach (var child in kept)
        {
            if (child._children is not null)
            {
                engine.TransformsMoved();
                return;
            }
        }

        kept.MatrixEpoch = -1;
        kept.RotationEpoch = -1;
    }

    // The children with the count of those that left, kept together so an object without children carries neither.
    private sealed class ChildList : List<SceneObject>
    {
        public int Removals;

        public ChildList()
        {
        }

        public ChildList(int capacity)
            : base(capacity)
        {
        }

        // The parent's world transform and rotation as last built, and the engine's count of moves then (−1: never built).
        public Matrix4x4 World;
        public Quaternion Turn;
        public long MatrixEpoch = -1;
        public long RotationEpoch = -1;
    }
}
