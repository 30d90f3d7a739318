using System.Numerics;

namespace Platform.Core;

/// <summary>
/// A node of a scene: name, tag, layer, ordered children, behaviours and a pose.
/// Objects belong to the scene that was being built or was active when they were made, unless
/// marked persistent, in which case they survive every later scene load.
/// </summary>
public sealed class SceneObject
{
    public const string NoTag = "none";

    public string Name;
    public string Tag = NoTag;
    /// <summary>Layer index 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer;
    public readonly Transform Transform;

    internal readonly Engine Engine;
    internal SceneObject? ParentNode;
    internal readonly List<SceneObject> ChildList = new();
    internal readonly List<Behaviour> BehaviourList = new();
    internal bool SwitchedOnHere = true;
    internal bool DestroyRequested;
    internal bool Destroyed;
    internal bool Persistent;

    public SceneObject(string name, SceneObject? parent = null)
    {
        Engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            ParentNode = parent;
            parent.ChildList.Add(this);
            Layer = parent.Layer;
        }
        else
        {
            Engine.AddRoot(this);
        }
    }

    public SceneObject? Parent => ParentNode;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.ParentNode != null) o = o.ParentNode;
            return o;
        }
    }

    public int ChildCount => ChildList.Count;
    public SceneObject ChildAt(int index) => ChildList[index];
    public IReadOnlyList<SceneObject> Children => ChildList;
    public IReadOnlyList<Behaviour> Behaviours => BehaviourList;

    /// <summary>Direct child with this exact name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < ChildList.Count; i++)
            if (ChildList[i].Name == name) return ChildList[i];
        return null;
    }

    /// <summary>False once the object has been destroyed (by a destroy call or a scene unload).</summary>
    public bool IsAlive => !Destroyed;

    public bool IsSwitchedOn => SwitchedOnHere;

    public bool IsLive
    {
        get
        {
            for (var o = this; o != null; o = o.ParentNode)
                if (!o.SwitchedOnHere || o.Destroyed) return false;
            return true;
        }
    }

    public void SwitchOn(bool active)
    {
        if (SwitchedOnHere == active || Destroyed) return;
        bool parentActive = ParentNode == null || ParentNode.IsLive;
        SwitchedOnHere = active;
        if (parentActive) Engine.HierarchyActivationChanged(this, active);
    }

    /// <summary>Moves the object under another parent (null: to the root of its scene), keeping its world pose.</summary>
    public void AttachTo(SceneObject? parent)
    {
        if (parent == ParentNode) return;
        for (var p = parent; p != null; p = p.ParentNode)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        bool wasActive = IsLive;
        if (ParentNode != null) ParentNode.ChildList.Remove(this);
        else Engine.RemoveRoot(this);
        ParentNode = parent;
        if (parent != null) parent.ChildList.Add(this);
        else Engine.AddRoot(this);
        Transform.Reparented(pos, rot);
        bool nowActive = IsLive;
        if (wasActive != nowActive) Engine.HierarchyActivationChanged(this, nowActive);
    }

    /// <summary>Keeps this object and everything under it through scene loads. Only a root can be persistent, so a child is moved to the root.</summary>
    public void MarkPersistent()
    {
        if (ParentNode != null) AttachTo(null);
        Engine.MakePersistent(this);
    }

    public bool IsPersistent => Root.Persistent;

    // ----- behaviours -----

    public T Add<T>() where T : Behaviour, new()
    {
        var b = new T();
        Engine.Attach(this, b);
        return b;
    }

    /// <summary>Adds a behaviour and lets the caller set it up before its created hook runs.</summary>
    public T Add<T>(Action<T> setup) where T : Behaviour, new()
    {
        var b = new T();
        Engine.Attach(this, b, setup == null ? null : x => setup((T)x));
        return b;
    }

    public T? Get<T>() where T : class
    {
        for (int i = 0; i < BehaviourList.Count; i++)
            if (BehaviourList[i] is T t && !BehaviourList[i].Removed) return t;
        return null;
    }

    public void GetAll<T>(List<T> results) where T : class
    {
        for (int i = 0; i < BehaviourList.Count; i++)
            if (BehaviourList[i] is T t && !BehaviourList[i].Removed) results.Add(t);
    }

    /// <summary>On this object or the nearest parent that has one.</summary>
    public T? FindAbove<T>() where T : class
    {
        for (var o = this; o != null; o = o.ParentNode)
        {
            var c = o.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>On this object or any descendant, depth first in child order.</summary>
    public T? FindBelow<T>(bool includeSwitchedOff = false) where T : class
    {
        if (!includeSwitchedOff && !IsLive) return null;
        var c = Get<T>();
        if (c != null) return c;
        for (int i = 0; i < ChildList.Count; i++)
        {
            var child = ChildList[i];
            if (!includeSwitchedOff && !child.SwitchedOnHere) continue;
            var r = child.FindBelow<T>(includeSwitchedOff);
            if (r != null) return r;
        }
        return null;
    }

    public void FindAllBelow<T>(List<T> results, bool includeSwitchedOff = false) where T : class
    {
        if (!includeSwitchedOff && !SwitchedOnHere) return;
        GetAll(results);
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].FindAllBelow(results, includeSwitchedOff);
    }

    // ----- creation and destruction -----

    /// <summary>
    /// Builds a sub-tree from a template function and puts it under <paramref name="parent"/>.
    /// The template runs with hooks held back, so it can set fields on the behaviours it adds;
    /// then the new objects get their created and enabled hooks at once, as any activation does.
    /// </summary>
    public static SceneObject Spawn(Func<SceneObject?, SceneObject> template, SceneObject? parent)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        return engine.BuildAndActivate(() => template(parent));
    }

    /// <summary>Destroys the object and everything under it at the end of the frame. It gets no further hooks but disabled and destroyed.</summary>
    public static void Delete(SceneObject? obj)
    {
        if (obj == null || obj.Destroyed || obj.DestroyRequested) return;
        obj.Engine.RequestDestroy(obj);
    }

    /// <summary>Removes one behaviour at the end of the frame; it gets no further hooks but disabled and destroyed.</summary>
    public static void Delete(Behaviour? behaviour)
    {
        if (behaviour == null || behaviour.Removed || behaviour.RemoveRequested) return;
        behaviour.Object.Engine.RequestRemove(behaviour);
    }

    internal bool PendingDestroy
    {
        get
        {
            for (var o = this; o != null; o = o.ParentNode)
                if (o.DestroyRequested || o.Destroyed) return true;
            return false;
        }
    }

    // ----- finding -----

    /// <summary>The first active object with this name, in scene order (active scene, then persistent objects).</summary>
    public static SceneObject? FindNamed(string name) => Engine.Require().FindObject(name, null);

    /// <summary>The first active object with this tag, in scene order.</summary>
    public static SceneObject? FindTagged(string tag) => Engine.Require().FindObject(null, tag);

    /// <summary>Every active object with this tag, in scene order.</summary>
    public static void FindAllTagged(string tag, List<SceneObject> results) => Engine.Require().FindAllWithTag(tag, results);

    /// <summary>Every enabled behaviour of a type on active objects.</summary>
    public static void FindAll<T>(List<T> results) where T : class => Engine.Require().FindAll(results);

    /// <summary>The first enabled behaviour of a type on an active object, or null.</summary>
    public static T? FindFirst<T>() where T : class => Engine.Require().FindFirst<T>();

    public override string ToString() => Name;
}

/// <summary>Layer numbers the platform itself gives meaning to.</summary>
public static class Layers
{
    public const int Default = 0;
    // Any free layer will do: the number means nothing to the game.
    public const int IgnoreRays = 30;
    public const int All = ~0;
    public static int Mask(int layer) => 1 << layer;
    public const int AllButIgnoreRays = ~(1 << IgnoreRays);
}

public static class LivenessExtensions
{
    /// <summary>True when the reference is set and the object it names has not been destroyed.</summary>
    public static bool Exists(this SceneObject? o) => o != null && o.IsAlive;
    public static bool Exists(this Behaviour? b) => b != null && b.IsAlive;
}
