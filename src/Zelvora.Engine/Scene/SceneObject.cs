/*
 * Builds and maintains the scene tree: naming, parenting, sibling order, activation, component
 * lookup and teardown. A new object starts as an active root of its world, and SetParent moves it
 * between the world's roots and another object's child list. SetActive and SetParent both end in
 * UpdateActiveInHierarchy, which recomputes a cached flag and carries a change down the subtree,
 * activating or deactivating components on the way. Departing children leave null slots behind, so
 * code here reads the child list through LiveChildren, which closes the gaps first. Destroy
 * deactivates the subtree, destroys the children, then the components, and unlinks the object
 * last.
 */
namespace Zelvora.Engine.Scene;

/// <summary>
/// A named node of the scene tree: a parent, children in sibling order (= draw order), an active
/// flag and components. Root objects belong to the current world.
/// </summary>
public sealed class SceneObject
{
    // Children in sibling order. A child that leaves empties its slot (null) instead of shifting
    // the list, so tearing down n siblings costs O(n); the gaps close before anything reads the
    // order (and once they outnumber the living).
    private readonly List<SceneObject> _children = new();
    /// <summary>
    /// Number of null entries in _children. While it is above zero, a child's Slot is its raw list
    /// index, not its position among the living.
    /// </summary>
    private int _emptyChildSlots;
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own flag combined with its ancestors'; a change above must be
    /// pushed down to keep it true.
    /// </summary>
    private bool _activeInHierarchy;

    public SceneObject(string name = "Object", Transform? transform = null)
        : this(name, transform, EngineLoop.Current)
    {
    }

    internal SceneObject(string name, Transform? transform, EngineLoop world)
    {
        Name = name;
        World = world;
        // Set before the transform is attached, because Attach activates a component only if its
        // owner is already active.
        _activeInHierarchy = true;
        world.AddRoot(this);
        Transform = transform ?? new Transform();
        Attach(Transform);
    }

    public string Name { get; set; }

    public EngineLoop World { get; }

    public Transform Transform { get; }

    public SceneObject? Parent => _parent;

    /// <summary>
    /// Hands out the live list, not a copy, so reparenting or destroying children while enumerating
    /// it disturbs the loop.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => LiveChildren();

    /// <summary>Where this object stands in its parent's children, or in the world's roots.</summary>
    internal int Slot { get; set; } = -1;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public bool IsDestroyed { get; private set; }

    public bool IsKeptAcrossScenes { get; private set; }

    public int SiblingIndex
    {
        get
        {
            if (_parent == null) return World.RootIndexOf(this);
            // Called for its side effect: if the first of three siblings left, the third still has
            // Slot 2 until the gaps close and make it 1.
            _parent.LiveChildren();
            return Slot;
        }
    }

    /// <summary>Arbitrary tag for finding objects in tests and tools.</summary>
    public string? Tag { get; set; }

    public override string ToString() => Name;

    public void SetParent(SceneObject? parent)
    {
        if (IsDestroyed || parent == _parent) return;
        // Walks up from the new parent before anything is changed, so a rejected move leaves the
        // tree intact.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        if (_parent != null) _parent.LeaveChildren(this);
        else World.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent.JoinChildren(this);
            // Only a root carries the keep flag, so gaining a parent drops it; KeepAcrossScenes
            // detaches first for the same reason.
            IsKeptAcrossScenes = false;
        }
        else World.AddRoot(this);
        // Runs once the new link is in place, since it reads the new parent's state; the transform
        // is told last and sees the final tree.
        UpdateActiveInHierarchy();
        Transform.OnHierarchyChanged();
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { World.MoveRoot(this, index); return; }
        // Closing the gaps makes Slot a valid index for RemoveAt.
        var list = _parent.LiveChildren();
        list.RemoveAt(Slot);
        // The index counts positions after the removal: moving A in A, B, C to index 5 clamps to 2
        // and gives B, C, A.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        for (int i = 0; i < list.Count; i++) list[i].Slot = i;
        Transform.OnHierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        _activeSelf = active;
        UpdateActiveInHierarchy();
    }

    /// <summary>Keeps this root object when another scene loads.</summary>
    public void KeepAcrossScenes()
    {
        if (_parent != null) SetParent(null);
        IsKeptAcrossScenes = true;
    }

    public T AddComponent<T>() where T : Component, new() => Attach(new T());

    public T Attach<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (component.OwnerOrNull != null) throw new InvalidOperationException("component already attached");
        // The owner is set before registration and activation, so code run by either can already
        // reach it.
        component.OwnerOrNull = this;
        _components.Add(component);
        World.Register(component);
        if (ActiveInHierarchy) component.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node hides its whole subtree; otherwise the search is depth first, own
        // components before children.
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in LiveChildren())
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject node, List<T> into, bool inactive)
        {
            if (!inactive && !node.ActiveInHierarchy) return;
            into.AddRange(node.GetComponents<T>());
            foreach (var child in node.LiveChildren()) Collect(child, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and ignores the active state.
        for (var node = this; node != null; node = node._parent)
            if (node.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public SceneObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in node.LiveChildren())
                if (child.Name == part) { next = child; break; }
            // The first child with a matching name is final: if two children are named "a" and
            // only the second holds "b", "a/b" gives null.
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>The first object of the world with a component of type T (active ones only).</summary>
    public static T? FindObjectOfType<T>() where T : class => EngineLoop.Current.FindObjectOfType<T>();

    public static List<T> FindObjectsOfType<T>() where T : class => EngineLoop.Current.FindObjectsOfType<T>();

    /// <summary>Destroys the object, its components and its children, at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (_activeInHierarchy)
        {
            // Disable first, children before parents, so OnDisable sees an intact tree.
            _activeInHierarchy = false;
            foreach (var child in LiveChildren().ToArray()) child.PropagateInactive();
            foreach (var c in _components.ToArray()) c.Deactivate();
        }
        // Iterates a copy because each child empties its slot in this list as it goes. Children
        // deactivated above skip their own disable step.
        foreach (var child in LiveChildren().ToArray()) child.Destroy();
        // From here on Attach throws, and SetParent and SetActive do nothing.
        IsDestroyed = true;
        foreach (var c in _components.ToArray()) c.DestroyComponent();
        if (_parent != null) _parent.LeaveChildren(this);
        else World.RemoveRoot(this);
        _components.Clear();
    }

    /// <summary>The children in sibling order, the gaps of those that left closed first.</summary>
    private List<SceneObject> LiveChildren()
    {
        if (_emptyChildSlots > 0) CloseGaps();
        return _children;
    }

    private void CloseGaps()
    {
        int live = 0;
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (child == null) continue;
            child.Slot = live;
            // live never exceeds i, so no unread entry is overwritten: A, null, B, null becomes A,
            // B with B's Slot 1, and the two-entry tail is cut.
            _children[live++] = child;
        }
        _children.RemoveRange(live, _children.Count - live);
        _emptyChildSlots = 0;
    }

    private void JoinChildren(SceneObject child)
    {
        // Appends behind any gaps, so Slot is the raw index and no compaction is needed.
        child.Slot = _children.Count;
        _children.Add(child);
    }

    private void LeaveChildren(SceneObject child)
    {
        _children[child.Slot] = null!;
        child.Slot = -1;
        // Compacts only past 32 gaps that are also over half the list: 33 gaps among 65 slots
        // trigger it, 33 among 66 do not.
        if (++_emptyChildSlots > 32 && _emptyChildSlots * 2 > _children.Count) CloseGaps();
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
    }

    private void UpdateActiveInHierarchy()
    {
        var should = _activeSelf && (_parent == null || _parent.ActiveInHierarchy);
        // An unchanged result ends the walk, as descendants depend on this object only through
        // that value.
        if (should == _activeInHierarchy) return;
        _activeInHierarchy = should;
        if (should)
        {
            // Components come before children here and after them when deactivating. The copy may
            // hold a component destroyed during an earlier one's activation, hence the check.
            foreach (var c in _components.ToArray()) if (!c.IsDestroyed) c.Activate();
            foreach (var child in LiveChildren().ToArray()) child.UpdateActiveInHierarchy();
        }
        else
        {
            foreach (var child in LiveChildren().ToArray()) child.PropagateInactive();
            foreach (var c in _components.ToArray()) c.Deactivate();
        }
    }

    private void PropagateInactive()
    {
        if (!_activeInHierarchy) return;
        // Leaves _activeSelf alone, so reactivating the ancestor brings back just those
        // descendants that were not switched off themselves.
        _activeInHierarchy = false;
        foreach (var child in LiveChildren().ToArray()) child.PropagateInactive();
        foreach (var c in _components.ToArray()) c.Deactivate();
    }
}
