/*
 * Builds live scene objects from JSON, copies live objects, and hands text messages to component
 * methods by name. Building and copying run in the same phases: with Lifecycle suspended, the
 * objects and components are created first, then the fields are filled, then AfterRestore hooks
 * run, and Lifecycle is released at the end. Because creation comes first, a field may refer to
 * something that appears later in the tree. StoredFields decides for both which fields take part,
 * so a change there alters loading and copying together. Messages stands apart from this: Post
 * moves the delivery to the main thread, and Deliver calls the matching method on an object's
 * components.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>Marks a non-public field that scene files may set and copies carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute { }

/// <summary>Components that keep a working form of their data beside the stored form.</summary>
public interface ISceneSerializationHooks
{
    /// <summary>Before the engine stores (or copies) the component's fields.</summary>
    void BeforeStore();
    /// <summary>After the engine has restored the component's fields (scene load, copy).</summary>
    void AfterRestore();
}

/// <summary>
/// Builds a scene from its JSON description:
/// <code>
/// { "objects": [ { "id": "panel", "name": "Panel", "active": true, "layer": 5,
///                  "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1],
///                  "components": [ { "type": "Label", "id": "title", "enabled": true,
///                                    "fields": { "text": "Hello", "target": { "ref": "other" } } } ],
///                  "children": [ ... ] } ] }
/// </code>
/// Field values: strings, numbers, booleans, enums by name, vectors and colours as arrays (colours also
/// as "#RRGGBB"), arrays and lists, nested records as objects, <c>{"ref": id}</c> for another object or
/// component of the scene, <c>{"asset": path}</c> for an asset resolved by <see cref="AssetResolver"/>.
/// </summary>
public static class SceneFile
{
    /// <summary>Turns an asset path of a scene file into an engine object of the wanted type (textures, sprites, fonts).</summary>
    public static Func<string, Type, object?>? AssetResolver { get; set; }

    /// <summary>
    /// Text that is not valid JSON, or an id used twice, throws out of this method. A field value
    /// that does not fit is only logged, and the build goes on.
    /// </summary>
    internal static void Build(Scene scene, string json)
    {
        // The JsonElement values kept in pendingFields read from this document, so they must be
        // applied before it is disposed at the end of the method.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var ids = new Dictionary<string, EngineObject>();
        var pendingFields = new List<(Component c, JsonElement fields)>();
        // Counterpart of the Release call in the finally block, which also runs when the build
        // throws.
        Lifecycle.suspended++;
        try
        {
            if (doc.RootElement.TryGetProperty("objects", out var objects))
                foreach (var o in objects.EnumerateArray()) CreateObject(scene, null, o, ids, pendingFields);
            // Runs only after the whole tree exists, when ids is complete. A field with {"ref":
            // "other"} therefore resolves even if "other" stands further down in the JSON.
            foreach (var (c, fields) in pendingFields) ApplyFields(c, fields, ids);
            // A separate loop, so that a hook sees the fields of all queued components filled, not
            // just its own. A hook that throws is logged and the remaining hooks still run.
            foreach (var (c, _) in pendingFields)
                if (c is ISceneSerializationHooks h)
                    try { h.AfterRestore(); } catch (Exception e) { Log.Exception(e, c); }
        }
        finally { Lifecycle.Release(); }
    }

    /// <summary>
    /// Creates one object, then its components, then recurses into its children. Component fields
    /// are not set here but queued in pendingFields, since they may refer to ids not registered
    /// yet.
    /// </summary>
    static void CreateObject(Scene scene, Transform? parent, JsonElement e, Dictionary<string, EngineObject> ids, List<(Component, JsonElement)> pendingFields)
    {
        var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "Object" : "Object";
        // Only a root is given the scene; a child passes null and gets its place through
        // SetParent.
        var o = new SceneObject(name, parent is null ? scene : null);
        if (parent is not null) o.Transform.SetParent(parent, keepWorld: false);
        if (e.TryGetProperty("id", out var id)) Register(ids, id.GetString()!, o);
        // Only a literal false deactivates the object; a missing entry or a value of another kind
        // leaves it as constructed.
        if (e.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.False) o.SetActiveWithoutCallbacks(false);
        if (e.TryGetProperty("layer", out var l)) o.Layer = l.GetInt32();
        if (e.TryGetProperty("tag", out var tag)) o.Tag = tag.GetString() ?? "Untagged";
        // ids is still incomplete here, which does no harm: a Vector3 is converted before
        // ConvertValue looks for references.
        if (e.TryGetProperty("position", out var p)) o.Transform.LocalPosition = (Vector3)ConvertValue(p, typeof(Vector3), ids)!;
        if (e.TryGetProperty("rotation", out var r)) o.Transform.LocalRotation = Quaternion.Euler((Vector3)ConvertValue(r, typeof(Vector3), ids)!);
        // Missing numbers become 0, not 1: "scale": [2] gives (2, 0, 0).
        if (e.TryGetProperty("scale", out var s)) o.Transform.LocalScale = (Vector3)ConvertValue(s, typeof(Vector3), ids)!;
        if (e.TryGetProperty("components", out var comps))
        {
            foreach (var ce in comps.EnumerateArray())
            {
                var typeName = ce.GetProperty("type").GetString()!;
                var type = ComponentFactory.Resolve(typeName);
                // Skips this component alone; the object, its other components and its children
                // are still built.
                if (type is null) { Log.Error($"Scene object '{name}' names an unknown component type '{typeName}'."); continue; }
                Component c;
                // The object already has its Transform, so an entry of this type gives an id or
                // fields to the existing one instead of attaching a second.
                if (type == typeof(Transform)) c = o.Transform;
                else
                {
                    c = ComponentFactory.Create(type);
                    o.AttachComponent(c);
                }
                if (ce.TryGetProperty("id", out var cid)) Register(ids, cid.GetString()!, c);
                if (c is Behaviour b && ce.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False) b.Enabled = false;
                if (ce.TryGetProperty("fields", out var fields)) pendingFields.Add((c, fields));
            }
        }
        if (e.TryGetProperty("children", out var children))
            foreach (var ch in children.EnumerateArray()) CreateObject(scene, o.Transform, ch, ids, pendingFields);
    }

    /// <summary>
    /// Objects and components share one id space, so a component may not reuse the id of an object.
    /// </summary>
    static void Register(Dictionary<string, EngineObject> ids, string id, EngineObject o)
    {
        if (!ids.TryAdd(id, o)) throw new FormatException($"the id '{id}' is used twice");
    }

    /// <summary>The fields that scene files set and copies carry: public ones and those marked as scene fields.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Scene-set types are the host's own component and serializable types, kept whole in the ahead-of-time Player.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Scene-set types are the host's own component and serializable types, kept whole in the ahead-of-time Player.")]
    public static IEnumerable<FieldInfo> StoredFields(Type t)
    {
        // The walk goes from the derived type to its bases, so when both declare a field of the
        // same name, the derived one is kept and the hidden one is left out.
        var seen = new HashSet<string>();
        // Each level is asked for its own declared fields, because reflection on a derived type
        // does not return the private fields of its bases. The walk stops at the engine's base
        // types, so their internal state is neither loaded nor copied by this route.
        for (var x = t; x is not null && x != typeof(object) && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(EngineObject); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Read-only fields, fields marked NonSerialized and delegates are left out even
                // when public.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SceneFieldAttribute>() is null) continue;
                if (seen.Add(f.Name)) yield return f;
            }
    }

    /// <summary>
    /// The name must match exactly, including case.
    /// </summary>
    static FieldInfo? FindField(Type t, string name) => StoredFields(t).FirstOrDefault(f => f.Name == name);

    /// <summary>
    /// Fills both components and nested records. A struct target arrives boxed, and SetValue
    /// changes that box, so the caller keeps the filled value.
    /// </summary>
    static void ApplyFields(object target, JsonElement fields, Dictionary<string, EngineObject> ids)
    {
        foreach (var p in fields.EnumerateObject())
        {
            var f = FindField(target.GetType(), p.Name);
            if (f is null)
            {
                Log.Warning($"Scene sets an unknown field '{p.Name}' of {target.GetType().Name}.");
                continue;
            }
            // A value that does not fit costs only its own field, which keeps the value it had;
            // the loop goes on with the next one. Exceptions of other types, for instance from an
            // asset resolver, pass through.
            try { f.SetValue(target, ConvertValue(p.Value, f.FieldType, ids)); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidCastException or ArgumentException or OverflowException)
            {
                Log.Error($"Scene field '{p.Name}' of {target.GetType().Name} cannot take {p.Value.GetRawText()}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Picks the conversion by the wanted type, not by the JSON. The order of the tests matters:
    /// null and the simple types come first, then "ref" and "asset", and plain nested records last,
    /// because those would otherwise swallow the two special forms. Failures are thrown and, for
    /// fields, logged by ApplyFields.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Field types of scene-set fields belong to the host's own assemblies, kept whole in the ahead-of-time Player.")]
    static object? ConvertValue(JsonElement e, Type t, Dictionary<string, EngineObject> ids)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null) return e.ValueKind == JsonValueKind.Null ? null : ConvertValue(e, nullable, ids);
        // JSON null gives a value type its default instance, so null for an int field stores 0.
        if (e.ValueKind == JsonValueKind.Null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        // A value that is not a string is kept as its JSON text: 5 becomes "5" and true becomes
        // "true".
        if (t == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        if (t == typeof(bool)) return e.GetBoolean();
        // The number getters throw on a fraction or a value out of range, so 1.5 for an int field
        // is reported and not rounded.
        if (t == typeof(int)) return e.GetInt32();
        if (t == typeof(long)) return e.GetInt64();
        if (t == typeof(float)) return e.GetSingle();
        if (t == typeof(double)) return e.GetDouble();
        if (t == typeof(byte)) return e.GetByte();
        if (t == typeof(short)) return e.GetInt16();
        if (t == typeof(uint)) return e.GetUInt32();
        if (t.IsEnum) return e.ValueKind == JsonValueKind.String ? Enum.Parse(t, e.GetString()!, ignoreCase: true) : Enum.ToObject(t, e.GetInt64());
        if (t == typeof(Vector2)) { var f = Floats(e, 2); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(e, 3); return new Vector3(f[0], f[1], f[2]); }
        // Takes three Euler angles, not the four quaternion components.
        if (t == typeof(Quaternion)) { var f = Floats(e, 3); return Quaternion.Euler(f[0], f[1], f[2]); }
        if (t == typeof(Rect)) { var f = Floats(e, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String) return Color.FromHex(e.GetString()!);
            // Missing channels are filled with 1, so [1, 0, 0] becomes (1, 0, 0, 1).
            var f = Floats(e, 4, 1f); return new Color(f[0], f[1], f[2], f[3]);
        }
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r))
        {
            var id = r.GetString()!;
            if (!ids.TryGetValue(id, out var o)) throw new FormatException($"no object or component has the id '{id}'");
            // The id need not name exactly the wanted type. An object stands for its component of
            // that type, and a component stands for its owner or for a sibling component. With a
            // Label "title" on the object "panel", a SceneObject field set to "title" receives the
            // panel.
            if (t.IsInstanceOfType(o)) return o;
            if (o is SceneObject so && typeof(Component).IsAssignableFrom(t))
                return so.GetComponent(t) ?? throw new FormatException($"'{id}' has no {t.Name}");
            if (o is Component c && t == typeof(SceneObject)) return c.Owner;
            if (o is Component c2 && typeof(Component).IsAssignableFrom(t))
                return c2.Owner.GetComponent(t) ?? throw new FormatException($"'{id}' has no {t.Name}");
            throw new FormatException($"'{id}' is not a {t.Name}");
        }
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var asset))
        {
            var resolver = AssetResolver ?? throw new InvalidOperationException("no asset resolver is installed");
            // The resolver gets the declared type of the field or element, so the same path can
            // yield different kinds of object; a null result is stored as null.
            return resolver(asset.GetString()!, t);
        }
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            // Elements go through the same conversion, so arrays of references, records or further
            // arrays work. One bad element throws and rejects the whole array.
            var items = e.EnumerateArray().Select(x => ConvertValue(x, et, ids)).ToArray();
            var arr = Array.CreateInstanceFromArrayType(t, items.Length);
            for (var i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            var et = t.GetGenericArguments()[0];
            foreach (var x in e.EnumerateArray()) list.Add(ConvertValue(x, et, ids));
            return list;
        }
        // Engine objects are excluded, so an inline JSON object never creates one; such a field
        // needs a "ref" or an "asset".
        if (e.ValueKind == JsonValueKind.Object && !typeof(EngineObject).IsAssignableFrom(t))
        {
            // Fields the JSON does not mention keep what the constructor gave them.
            var inst = Activator.CreateInstance(t, nonPublic: true)!;
            ApplyFields(inst, e, ids);
            return inst;
        }
        throw new FormatException($"a {t.Name} cannot be read from {e.ValueKind}");
    }

    /// <summary>
    /// Reads up to n numbers. Missing ones keep the fill value and surplus array items are ignored:
    /// with n = 3, [1, 2] gives 1, 2, 0.
    /// </summary>
    static float[] Floats(JsonElement e, int n, float fill = 0f)
    {
        var f = new float[n];
        for (var i = 0; i < n; i++) f[i] = fill;
        if (e.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var x in e.EnumerateArray()) { if (i < n) f[i] = x.GetSingle(); i++; }
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            // With four values, the key "r" selects colour names and "width" selects rectangle
            // names. Otherwise the first n of x, y, z, w are read, so {"x": 1, "z": 3} with n = 3
            // gives 1, 0, 3.
            string[] names = n == 4 && e.TryGetProperty("r", out _) ? ["r", "g", "b", "a"] : n == 4 && e.TryGetProperty("width", out _) ? ["x", "y", "width", "height"] : ["x", "y", "z", "w"];
            for (var i = 0; i < n; i++) if (e.TryGetProperty(names[i], out var v)) f[i] = v.GetSingle();
        }
        else throw new FormatException($"expected an array of {n} numbers");
        return f;
    }
}

/// <summary>Makes copies of scene objects with their children and components; references inside the copy point into the copy.</summary>
internal static class SceneCloner
{
    /// <summary>
    /// Given a component, this copies its whole owner with the children and returns the component's
    /// counterpart in the copy.
    /// </summary>
    internal static EngineObject Clone(EngineObject original, Transform? parent)
    {
        var source = original as SceneObject ?? (original as Component)?.Owner
            ?? throw new ArgumentException("Only scene objects and components can be copied.");
        if (source.IsDestroyed) throw new InvalidOperationException("A destroyed object cannot be copied.");
        // Maps each source to its copy by reference identity, whatever Equals says. It is filled
        // while the tree is created and read when field values are copied.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component from, Component to)>();
        Lifecycle.suspended++;
        SceneObject copy;
        try
        {
            copy = CopyObject(source, parent, map, copies);
            // Source components must bring their stored fields up to date before any field is
            // read, so this loop finishes before the copying starts.
            foreach (var (from, _) in copies)
                if (from is ISceneSerializationHooks h) h.BeforeStore();
            // Needs the complete map, since a field may point to any object of the copied tree.
            foreach (var (from, to) in copies)
                foreach (var f in SceneFile.StoredFields(from.GetType()))
                    f.SetValue(to, CopyValue(f.GetValue(from), map));
            foreach (var (_, to) in copies)
                if (to is ISceneSerializationHooks h)
                    try { h.AfterRestore(); } catch (Exception e) { Log.Exception(e, to); }
        }
        finally { Lifecycle.Release(); }
        return original is Component c ? map[c] : copy;
    }

    static SceneObject CopyObject(SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> copies)
    {
        var o = new SceneObject(src.Name, parent is null ? Scenes.SceneForNewObjects : null);
        if (parent is not null) o.Transform.SetParent(parent, keepWorld: false);
        o.SetActiveWithoutCallbacks(src.ActiveSelf);
        o.Layer = src.Layer;
        o.Tag = src.Tag;
        o.Transform.ResetTo(src.Transform.LocalPosition, src.Transform.LocalRotation, src.Transform.LocalScale);
        // Without a parent, the source's local pose would lose the effect of the source's own
        // parent, so the world pose is taken instead. A source at local (1, 0, 0) under an
        // unrotated, unscaled parent at (5, 0, 0) is copied to (6, 0, 0). The scale stays the
        // local one.
        if (parent is null) { o.Transform.Position = src.Transform.Position; o.Transform.Rotation = src.Transform.Rotation; }
        map[src] = o;
        // The transform is entered as well, so fields that hold a Transform are redirected too.
        map[src.Transform] = o.Transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var nc = ComponentFactory.Create(c.GetType());
            // Copied by hand because StoredFields stops before Behaviour and so does not deliver
            // this state.
            if (c is Behaviour b) ((Behaviour)nc).Enabled = b.Enabled;
            o.AttachComponent(nc);
            map[c] = nc;
            copies.Add((c, nc));
        }
        foreach (var ch in src.Transform.Children.ToArray()) CopyObject(ch.Owner, o.Transform, map, copies);
        return o;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Copies are of values already made from scene-set field types, which belong to the host's own assemblies, kept whole in the ahead-of-time Player.")]
    static object? CopyValue(object? v, Dictionary<EngineObject, EngineObject> map)
    {
        // Decides what the copy owns and what it shares. Arrays, lists and classes marked
        // Serializable are rebuilt element by element or field by field, so changing them in the
        // copy leaves the source alone.
        switch (v)
        {
            case null: return null;
            // A reference into the copied tree is redirected to the copy; one to an object outside
            // it still points to that same object.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case string: return v;
            case Array a:
            {
                var copy = Array.CreateInstanceFromArrayType(a.GetType(), a.Length);
                for (var i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var x in list) copy.Add(CopyValue(x, map));
                return copy;
            }
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || t.IsValueType) return v;
        if (t.IsDefined(typeof(SerializableAttribute), false))
        {
            var copy = Activator.CreateInstance(t, nonPublic: true)!;
            foreach (var f in SceneFile.StoredFields(t)) f.SetValue(copy, CopyValue(f.GetValue(v), map));
            return copy;
        }
        // An instance of any other class is shared by source and copy.
        return v;
    }
}

/// <summary>Delivery of a one-text message to a named method of a scene object's components.</summary>
public static class Messages
{
    /// <summary>Raised when a message is queued (from any thread), before it is delivered: who sends what to whom.</summary>
    public static event Action<string, string, string>? Posted;

    /// <summary>Queues delivery to the object with this name; safe from any thread; it runs on the main thread at the frame's fixed point.</summary>
    public static void Post(string objectName, string method, string text)
    {
        // Subscribers run on the thread that called Post, not on the main thread.
        Posted?.Invoke(objectName, method, text);
        // The name is looked up at delivery, so an object created after the call to Post can still
        // receive the message.
        MainThread.Post(() => DeliverByName(objectName, method, text));
    }

    internal static void Reset() => Posted = null;

    /// <summary>Delivers now. A missing object or method gives one warning line and nothing else.</summary>
    public static void DeliverByName(string objectName, string method, string text)
    {
        var o = SceneObject.Find(objectName);
        if (o is null) { Log.Warning($"Message '{method}' could not be delivered: no scene object named '{objectName}'."); return; }
        Deliver(o, method, text, logMissing: true);
    }

    /// <summary>
    /// Calls the method on every component that has it, not just the first, and returns whether
    /// there was one.
    /// </summary>
    internal static bool Deliver(SceneObject o, string method, string text, bool logMissing)
    {
        var any = false;
        // Works on a snapshot, because a called method may add or remove components. For the same
        // reason each one is checked for destruction just before its turn.
        foreach (var c in o.components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var d = c.Table.Get1(method);
            var m = d is null ? null : c.Table.Find(method, 1);
            // The parameter must be exactly string; a one-parameter method taking object or int is
            // passed over.
            if (d is null || m!.GetParameters()[0].ParameterType != typeof(string)) continue;
            // Set before the call, so a method that throws counts as found: its exception is
            // logged and no warning about a missing method follows.
            any = true;
            try { d(c, text); } catch (Exception e) { Log.Exception(e, c); }
        }
        if (!any && logMissing) Log.Warning($"Message '{method}' could not be delivered: '{o.Name}' has no component with a method {method}(string).");
        return any;
    }
}
