// Type and field attributes of the old serialiser are read only as "copy this" markers.
#pragma warning disable SYSLIB0050
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace BeatDuel.Engine;

/// <summary>
/// Deep copy of a scene object and everything under it. Component fields are copied the way a
/// saved scene would carry them: values and texts as they are; references to objects inside the
/// copied hierarchy point at their copies; references outside it (assets, other objects) stay;
/// lists, arrays and [Serializable] classes are copied; delegates and [NonSerialized] fields are not.
/// </summary>
internal static class Cloner
{
    sealed class Plan
    {
        public FieldInfo[] Fields = Array.Empty<FieldInfo>();
    }

    /// <summary>
    /// Field lists per component type, so reflection runs once per type; guarded by locking the
    /// dictionary itself.
    /// </summary>
    static readonly Dictionary<Type, Plan> plans = new();

    /// <summary>
    /// Copies the whole object even when given one component, then returns the counterpart of what
    /// was passed in. The order matters: build the tree, fill fields, set parent and placement,
    /// refresh the active state, and only then end the deferral, so Awake meets a finished copy.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldStays, Vector3? pos, Quaternion? rot) where T : EngineObject
    {
        // Uses "is null" because == also reports a destroyed object as null, and the two cases get
        // different errors.
        if (original is null) throw new ArgumentNullException(nameof(original), "The object to copy is null (a missing template?)");
        if (original.destroyed) throw new InvalidOperationException("The object to copy was destroyed: " + original.name);
        GameObject srcGo = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only scene objects and components can be copied: " + original.GetType().Name),
        };
        var world = World.Current ?? throw new InvalidOperationException("No world");
        // Leads from each copied object, transform and component to its copy; CopyValue uses it to
        // redirect references.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        world.BeginDeferredAwake();
        GameObject copy;
        // The finally block keeps the deferral balanced: it ends even when a constructor or a
        // field copy throws.
        try
        {
            copy = CopyTree(srcGo, map);
            // Fields are filled once every copy exists, so references inside the tree can be remapped.
            foreach (var (src, dst) in map)
                if (src is Component sc && dst is Component dc && sc is not Transform) CopyFields(sc, dc, map);
            // Only the root is renamed: "Enemy" becomes "Enemy(Clone)" while its children keep
            // their names.
            copy.name = srcGo.name + "(Clone)";
            if (parent is not null) copy.transform.SetParent(parent, worldStays);
            // Set after the parent, so a given position or rotation overrules whatever SetParent
            // left.
            if (pos is not null) copy.transform.position = pos.Value;
            if (rot is not null) copy.transform.rotation = rot.Value;
            world.RefreshActive(copy);
        }
        finally { world.EndDeferredAwake(); }

        if (original is GameObject) return (T)(EngineObject)copy;
        return (T)map[original];
    }

    /// <summary>
    /// Builds the copy depth first and fills the map, but leaves component fields alone. Because
    /// children are finished first, their behaviours are reported to the world before those of
    /// their parent.
    /// </summary>
    static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var st = src.transform;
        var dst = st is RectTransform ? new GameObject(src.name, typeof(RectTransform)) : new GameObject(src.name);
        dst.tag = src.tag;
        dst.layer = src.layer;
        var dt = dst.transform;
        dt.CopyPlacementFrom(st);
        if (st is RectTransform sr && dt is RectTransform dr)
        {
            dr.anchorMin = sr.anchorMin; dr.anchorMax = sr.anchorMax; dr.pivot = sr.pivot;
            dr.anchoredPosition3D = sr.anchoredPosition3D; dr.sizeDelta = sr.sizeDelta;
        }
        map[src] = dst;
        map[st] = dt;
        if (!src.activeSelf) dst.SetActive(false);
        foreach (var c in src.components)
        {
            // The new object already has its transform. A destroyed component gets no map entry,
            // so a field that refers to it keeps the old reference.
            if (c is Transform || c.destroyed) continue;
            // Constructed properly so the engine bases get their own lists and ids.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            map[c] = copy;
            dst.AttachCopiedComponent(copy);
        }
        foreach (var child in st.children)
        {
            var cc = CopyTree(child.gameObject, map);
            // False keeps the local placement just copied, instead of preserving the child's place
            // in the world.
            cc.transform.SetParent(dt, false);
        }
        // Behaviours get their lifecycle once fields are in place (deferred awake covers them).
        foreach (var c in dst.components)
            if (c is Behaviour b) World.Current!.OnBehaviourAdded(b);
        return dst;
    }

    static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        // Goes through the property because PlanFor stops before Behaviour, so the private flag is
        // in no plan.
        if (src is Behaviour sb && dst is Behaviour db) db.enabled = sb.enabled;
        foreach (var f in PlanFor(src.GetType()).Fields)
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map, 0));
    }

    static Plan PlanFor(Type t)
    {
        lock (plans)
        {
            if (plans.TryGetValue(t, out var p)) return p;
            var fields = new List<FieldInfo>();
            // Climbs the base types because GetFields does not return inherited private fields;
            // DeclaredOnly stops others from being listed twice. Ending at the engine bases keeps
            // the owner, id and lifecycle flags of the copy its own.
            for (var k = t; k is not null && k != typeof(Component) && k != typeof(Behaviour) && k != typeof(EngineObject); k = k.BaseType)
            {
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && f.FieldType.IsValueType) { fields.Add(f); continue; }
                    if ((f.Attributes & FieldAttributes.NotSerialized) != 0 || f.GetCustomAttribute<NotCopiedAttribute>() is not null) continue;
                    // A skipped delegate field keeps whatever the copy's own constructor put
                    // there.
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    fields.Add(f);
                }
            }
            p = new Plan { Fields = fields.ToArray() };
            plans[t] = p;
            return p;
        }
    }

    /// <summary>
    /// Chooses by the runtime type of the value. Only engine objects are looked up in the map, so
    /// two fields that share one list end up with two separate lists.
    /// </summary>
    static object? CopyValue(object? v, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        if (v is null) return null;
        // Ends cycles as well as deep nesting: a serializable node that points to itself is copied
        // at depths 0 to 32, and the last copy then points to the original.
        if (depth > 32) return v;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || v is decimal) return v;
        // Comes before the type-based cases, so an engine object is redirected or shared but never
        // copied field by field.
        if (v is EngineObject eo) return map.TryGetValue(eo, out var m) ? m : eo;
        if (v is Delegate) return null;
        if (t.IsValueType) return v;
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et, map, depth + 1), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var item in src) copy.Add(CopyValue(item, et, map, depth + 1));
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var src = (IDictionary)v;
            var copy = (IDictionary)Activator.CreateInstance(t)!;
            var vt = t.GetGenericArguments()[1];
            // Keys are reused as they are; only the values go through CopyValue.
            foreach (DictionaryEntry e in src) copy[e.Key] = CopyValue(e.Value, vt, map, depth + 1);
            return copy;
        }
        if ((t.Attributes & TypeAttributes.Serializable) != 0 && !t.IsAbstract)
        {
            // No constructor runs, so the class needs no parameterless one, and fields skipped
            // below hold null or zero rather than their initial values.
            var copy = RuntimeHelpers.GetUninitializedObject(t);
            for (var k = t; k is not null && k != typeof(object); k = k.BaseType)
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if ((f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType))
                    {
                        // Listener lists of serializable events carry over as they are.
                        f.SetValue(copy, f.GetValue(v));
                        continue;
                    }
                    f.SetValue(copy, CopyValue(f.GetValue(v), f.FieldType, map, depth + 1));
                }
            return copy;
        }
        // Any other class is shared between original and copy.
        return v;
    }
}
