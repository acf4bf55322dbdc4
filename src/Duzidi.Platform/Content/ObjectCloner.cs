/*
 * Copies a scene object and everything below it in two passes. CreateTree first makes the new
 * objects and components, noting in two maps which copy belongs to which source. Clone then
 * carries each component's members over through Remap, which uses those maps to turn references
 * into the tree towards the copy and duplicates lists, arrays and data records. The maps are not
 * emptied afterwards, so use a new cloner for each copy.
 */
using System.Collections;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>
/// Copies a live object tree: same components with their settings; references that point inside the tree
/// are redirected to the copy, others are shared. Plain data records are copied, assets shared.
/// </summary>
internal sealed class ObjectCloner
{
    private readonly ContentManager _content;
    private readonly Dictionary<SceneObject, SceneObject> _objects = new();
    private readonly Dictionary<Component, Component> _components = new();

    public ObjectCloner(ContentManager content) => _content = content;

    /// <summary>
    /// The whole tree must exist before a member is set: a component on the first child may refer
    /// to the second child, whose copy is found only once CreateTree has been through all of them.
    /// </summary>
    public SceneObject Clone(SceneObject original, Transform? parent)
    {
        var copy = CreateTree(original, parent);
        foreach (var (src, dst) in _components)
        {
            var map = MemberMap.Of(src.GetType());
            foreach (var m in map.Members)
            {
                m.Set(dst, Remap(m.Get(src), m.Type, 0));
            }
        }

        return copy;
    }

    private SceneObject CreateTree(SceneObject src, Transform? parent)
    {
        var dst = src.Scene.CreateObject(src.Name, parent);
        _objects[src] = dst;
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.IsStatic = src.IsStatic;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        dst.SetActive(src.ActiveSelf);
        for (var i = 0; i < src.ComponentCount; i++)
        {
            var c = src.GetComponentAt(i);
            // A destroyed component gets no copy and no entry in the map, so a reference to it
            // from inside the tree keeps pointing at the source's component.
            if (c.IsDestroyed)
            {
                continue;
            }

            var d = dst.AddComponent(c.GetType());
            d.Enabled = c.Enabled;
            _components[c] = d;
        }

        for (var i = 0; i < src.Transform.ChildCount; i++)
        {
            CreateTree(src.Transform.GetChild(i).SceneObject, dst.Transform);
        }

        return dst;
    }

    /// <summary>
    /// The declared type is that of the member or list element holding the value; it matters only
    /// for the record test below. The depth is 0 for a component's own member and grows by one per
    /// array, list or record entered.
    /// </summary>
    private object? Remap(object? value, Type declared, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject o:
                return _objects.TryGetValue(o, out var mo) ? mo : o;
            case Transform t:
                return _objects.TryGetValue(t.SceneObject, out var mt) ? mt.Transform : t;
            case Component c:
                return _components.TryGetValue(c, out var mc) ? mc : c;
            case SceneEvent e:
                return RemapEvent(e);
            case string:
                return value;
        }

        var type = value.GetType();
        // Beyond depth 8 a value is shared, not copied, which also ends records that refer to each
        // other in a circle. Scene references are still redirected there, as the switch above
        // comes first.
        if (type.IsPrimitive || type.IsEnum || depth > 8 || _content.Assets.IsAssetType(type))
        {
            return value;
        }

        if (value is Array arr)
        {
            var et = type.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            for (var i = 0; i < arr.Length; i++)
            {
                copy.SetValue(Remap(arr.GetValue(i), et, depth + 1), i);
            }

            return copy;
        }

        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list)
            {
                copy.Add(Remap(item, et, depth + 1));
            }

            return copy;
        }

        // Records held through an interface-typed member, or lacking a public parameterless
        // constructor, are shared. Copies are not remembered, so one record held by two members
        // becomes two records.
        if (type.IsClass && type.Namespace?.StartsWith("Duzidi", StringComparison.Ordinal) == true && type.GetConstructor(Type.EmptyTypes) != null && !declared.IsInterface)
        {
            // Plain data record: copy member by member.
            var copy = Activator.CreateInstance(type)!;
            foreach (var m in MemberMap.Of(type).Members)
            {
                m.Set(copy, Remap(m.Get(value), m.Type, depth + 1));
            }

            return copy;
        }

        return value;
    }

    private SceneEvent RemapEvent(SceneEvent e)
    {
        var copy = new SceneEvent();
        foreach (var a in e.Actions)
        {
            var obj = _objects.TryGetValue(a.TargetObject, out var mo) ? mo : a.TargetObject;
            // The object and the target are looked up separately; either one outside the tree
            // stays as it was.
            var target = a.Target switch
            {
                Component c when _components.TryGetValue(c, out var mc) => mc,
                SceneObject so when _objects.TryGetValue(so, out var ms) => ms,
                _ => a.Target,
            };
            copy.Add(a.WithTarget(obj, target));
        }

        return copy;
    }
}
