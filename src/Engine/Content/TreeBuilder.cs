/*
 * Converts between stored object trees and live scene objects, in two passes each way. TreeBuilder
 * creates each object and component first, noting ids and pending fields, then resolves and writes
 * the field values, and last runs the content checks. TreeSnapshot mirrors this: it numbers the
 * whole tree, then reads the fields, so a reference to something later in the tree already has an
 * id. Cloning feeds a snapshot straight into a builder. The callers in Templates hold a deferred
 * creation batch around the build, so creation hooks do not see half-filled components.
 */
using System.Numerics;
using System.Text.Json;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Content;

/// <summary>Turns stored object trees into scene objects. Fields are assigned after the whole tree exists, so references may point anywhere in it.</summary>
internal sealed class TreeBuilder
{
    private readonly Scene scene;
    private readonly JsonSerializerOptions options;
    private readonly string source;
    private readonly bool checkContent;
    /// <summary>
    /// Objects and components share one id space. Id 0 means "no id", so such a node cannot be the
    /// target of a reference. The map is not cleared, so use a new builder for each build, as
    /// Templates does.
    /// </summary>
    private readonly Dictionary<int, object> byId = new();
    private readonly List<(Component comp, ComponentNode node)> pending = new();

    /// <param name="checkContent">false for clones of live objects, whose values came through their setters</param>
    public TreeBuilder(Scene scene, JsonSerializerOptions options, string source, bool checkContent = true)
    {
        this.checkContent = checkContent;
        this.scene = scene;
        this.options = options;
        this.source = source;
    }

    public SceneObject Build(ObjectNode node, Transform? parent)
    {
        SceneObject? o = null;
        try
        {
            o = CreateTree(node, parent);
            AssignFields();
            return o;
        }
        catch
        {
            // a tree that failed its checks never comes alive: the caller's creation batch would otherwise create it
            if (o != null) scene.DestroyNow(o);
            throw;
        }
    }

    /// <summary>
    /// Creates all the roots before assigning any field, so a reference may cross from one root's
    /// tree into another's. If assignment or a check fails, the roots built so far are all
    /// destroyed.
    /// </summary>
    public void BuildAll(IEnumerable<ObjectNode> roots)
    {
        var built = new List<SceneObject>();
        try
        {
            foreach (var n in roots) built.Add(CreateTree(n, null));
            AssignFields();
        }
        catch
        {
            foreach (var o in built) scene.DestroyNow(o);
            throw;
        }
    }

    /// <summary>
    /// Goes parent first, then components in stored order, then children; pending keeps that order
    /// for assignment and checks.
    /// </summary>
    private SceneObject CreateTree(ObjectNode node, Transform? parent)
    {
        var o = scene.CreateObject(node.Name, parent);
        o.Layer = node.Layer;
        o.Transform.SetLocal(node.Position, node.Rotation, node.Scale);
        // Only the inactive state is written, which relies on a new object starting out active;
        // Enabled below works the same way.
        if (!node.Active) o.Active = false;
        if (node.Id != 0) byId[node.Id] = o;
        foreach (var cn in node.Components)
        {
            var c = o.Attach(cn.Type);
            if (!cn.Enabled) c.Enabled = false;
            if (cn.Id != 0) byId[cn.Id] = c;
            pending.Add((c, cn));
        }
        foreach (var child in node.Children) CreateTree(child, o.Transform);
        return o;
    }

    /// <summary>
    /// A field the node does not mention keeps the value the component was constructed with, while
    /// a stored name with no matching field is an error.
    /// </summary>
    private void AssignFields()
    {
        foreach (var (comp, node) in pending)
        {
            var fields = FieldCodec.ComponentFields(comp.GetType());
            foreach (var (name, value) in node.Fields)
            {
                var f = FieldCodec.Named(fields, name)
                    ?? throw new ContentException($"{source}: {comp.GetType().FullName} on \"{comp.Owner.Path}\" has no stored field \"{name}\"");
                var where = new FieldPlace(source, name, comp);
                // Writes the field directly, so no property setter gets to validate the value; the
                // second loop makes up for that. A ContentException passes through unwrapped
                // because it already names its place.
                try { f.SetValue(comp, Resolve(value, f.FieldType, where)); }
                catch (Exception e) when (e is not ContentException && ContentLibrary.IsDataFault(e))
                {
                    throw new ContentException($"{where}: {e.Message}", e);
                }
            }
        }
        // every reference is in place, so a check may look at what a field points to
        foreach (var (comp, _) in pending)
        {
            if (!checkContent) continue;
            var check = new ContentCheck(source, $"{comp.GetType().Name} on \"{comp.Owner.Path}\"");
            RequiredReferences.Check(comp, check);
            if (comp is not IContentChecked c) continue;
            // a check that leans on a call refusing the value (an argument error) still names the file and the component
            try { c.CheckContent(check); }
            catch (Exception e) when (e is not ContentException && ContentLibrary.IsDataFault(e))
            {
                throw new ContentException($"{source}: {comp.GetType().Name} on \"{comp.Owner.Path}\": {e.Message}", e);
            }
        }
        pending.Clear();
    }

    /// <summary>
    /// Turns a stored value into what a field or list entry of the declared type holds, calling
    /// itself for list entries and for JSON that turns out to be a reference.
    /// </summary>
    private object? Resolve(FieldValue v, Type type, FieldPlace where)
    {
        switch (v)
        {
            case DirectFieldValue d:
                return d.Value;
            case RefFieldValue r:
                if (!byId.TryGetValue(r.Id, out var target)) throw new ContentException($"{where}: no object or component with id {r.Id}");
                // The id need not name the exact type: for a component field, Coerce accepts an
                // object's id and searches that object for the component.
                return FieldCodec.Coerce(target, type, where);
            case ListFieldValue l:
            {
                var elem = FieldCodec.ListElement(type) ?? throw new ContentException($"{where}: a list was stored for a field that is not a list");
                var items = new List<object?>(l.Items.Count);
                foreach (var i in l.Items) items.Add(Resolve(i, elem, where));
                return FieldCodec.MakeList(type, items, options);
            }
            case JsonFieldValue j:
                if (j.Json.ValueKind == JsonValueKind.Null)
                {
                    // a null would silently become the value's zero
                    if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw new ContentException($"{where}: expected a value, found null");
                    return null;
                }
                // Must come before ReadJson, since only this builder can look up ids. {"ref": 7}
                // becomes whatever byId holds under 7; {"ref": 7.5} and {"ref": "7"} are refused.
                if (FieldCodec.IsSceneRef(type))
                {
                    if (j.Json.ValueKind == JsonValueKind.Object && j.Json.TryGetProperty("ref", out var id) && id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out var rid))
                        return Resolve(new RefFieldValue(rid), type, where);
                    throw new ContentException($"{where}: a reference is stored as {{\"ref\": id}}");
                }
                // Each entry is resolved as a single reference, and a null entry stays in its
                // position: [{"ref": 3}, null] gives two items, so RequiredReferences can report
                // the missing one by index.
                if (FieldCodec.IsRefList(type) && j.Json.ValueKind == JsonValueKind.Array)
                {
                    var items = new List<FieldValue>();
                    foreach (var e in j.Json.EnumerateArray()) items.Add(new JsonFieldValue(e.Clone()));
                    return Resolve(new ListFieldValue(items), type, where);
                }
                return FieldCodec.ReadJson(j.Json, type, options, where);
            default:
                throw new ContentException($"{where}: unsupported stored value");
        }
    }
}

/// <summary>Captures live scene objects as stored trees, for saving or cloning.</summary>
internal sealed class TreeSnapshot
{
    /// <summary>
    /// Decides what happens to values that stored content cannot express: saving refuses a
    /// reference leaving the tree, while a clone carries the live object along.
    /// </summary>
    private readonly bool forSaving;
    private readonly JsonSerializerOptions options;
    /// <summary>
    /// Keyed by identity, so two objects that compare equal still get separate ids.
    /// </summary>
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component comp, ComponentNode node)> pending = new();
    /// <summary>
    /// Starts at 1 because TreeBuilder reads 0 as "no id".
    /// </summary>
    private int nextId = 1;

    public TreeSnapshot(bool forSaving, JsonSerializerOptions options)
    {
        this.forSaving = forSaving;
        this.options = options;
    }

    public ObjectNode Capture(SceneObject root)
    {
        var n = CaptureTree(root);
        CaptureFields();
        return n;
    }

    public List<ObjectNode> CaptureAll(IEnumerable<SceneObject> roots)
    {
        // ToList forces every root to be numbered now; a lazy Select would leave ids and pending
        // empty when CaptureFields runs.
        var list = roots.Select(CaptureTree).ToList();
        CaptureFields();
        return list;
    }

    /// <summary>
    /// Numbers an object, then its components, then its children: a root with two components and
    /// one child gives 1, then 2 and 3, then 4.
    /// </summary>
    private ObjectNode CaptureTree(SceneObject o)
    {
        var t = o.Transform;
        var n = new ObjectNode
        {
            Id = nextId++, Name = o.Name, Layer = o.Layer, Active = o.Active,
            Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale,
        };
        ids[o] = n.Id;
        // A transform has no node of its own, so it shares its object's id. On rebuild the id
        // finds the object, and Coerce returns its Transform for a Transform field.
        ids[t] = n.Id;
        foreach (var c in o.Components)
        {
            // A destroyed component gets no id, so a field still pointing at it is treated as a
            // reference outside the tree.
            if (c.IsDestroyed) continue;
            var cn = new ComponentNode { Id = nextId++, Type = c.GetType(), Enabled = c.Enabled };
            ids[c] = cn.Id;
            n.Components.Add(cn);
            pending.Add((c, cn));
        }
        foreach (var child in t.Children)
            if (!child.Owner.IsDestroyed) n.Children.Add(CaptureTree(child.Owner));
        return n;
    }

    private void CaptureFields()
    {
        foreach (var (comp, node) in pending)
            foreach (var f in FieldCodec.ComponentFields(comp.GetType()))
            {
                var where = $"field \"{f.Name}\" of {comp.GetType().Name} on \"{comp.Owner.Path}\"";
                node.Fields[f.Name] = CaptureValue(f.GetValue(comp), f.FieldType, where);
            }
        pending.Clear();
    }

    /// <summary>
    /// Cloned so that the element does not depend on the lifetime of its parsed document; shared by
    /// all null values.
    /// </summary>
    private static readonly JsonElement Null = JsonDocument.Parse("null").RootElement.Clone();

    private FieldValue CaptureValue(object? value, Type type, string where)
    {
        if (value == null) return new JsonFieldValue(Null);
        if (FieldCodec.IsSceneRef(type) && value is SceneObject or Component or Transform)
        {
            if (ids.TryGetValue(value, out var id)) return new RefFieldValue(id);
            if (forSaving) throw new ContentException($"{where} refers to {value}, which is outside what is being saved");
            return new DirectFieldValue(value);
        }
        // Entries are captured one by one, so one list can mix inside references, outside objects
        // and nulls. MakeList later builds a new container, so a clone does not share the list
        // itself.
        if (FieldCodec.IsRefList(type))
        {
            var elem = FieldCodec.ListElement(type)!;
            var items = new List<FieldValue>();
            foreach (var i in (System.Collections.IEnumerable)value) items.Add(CaptureValue(i, elem, where));
            return new ListFieldValue(items);
        }
        // A clone points at the same asset instance as its source. Values under an interface or
        // object type are also passed as they are, since the declared type does not say what to
        // serialize.
        if (!forSaving && (value is IContentAsset || type.IsInterface || type == typeof(object)))
            return new DirectFieldValue(value);
        // Uses the declared type, the same one ReadJson uses on the way back. A cloned int[] is
        // therefore a separate array, not one shared with the source.
        try { return new JsonFieldValue(JsonSerializer.SerializeToElement(value, options.TypeInfo(type))); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new ContentException($"{where}: {e.Message}", e);
        }
    }
}
