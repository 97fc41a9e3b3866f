using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Core;

namespace Engine.Assets;

/// <summary>Builds one copy of a template: objects first (inactive), then components and their fields, then activation.</summary>
internal sealed class PrefabBuilder
{
    private static readonly JsonSerializerOptions plainObjects = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    private readonly PrefabAsset prefab;
    private readonly List<(GameObject Go, JsonElement Node)> nodes = [];
    private readonly List<(Component Component, JsonElement Fields)> pendingFields = [];
    private GameObject root = null!;

    public PrefabBuilder(PrefabAsset prefab) => this.prefab = prefab;

    public GameObject Build(JsonElement rootNode, Transform? parent)
    {
        root = CreateObject(rootNode, parent);
        var rootActive = Bool(rootNode, "active", true);
        // Keep the whole copy asleep until every field is set.
        root.SetActive(false);
        BuildChildren(root, rootNode);
        foreach (var (go, node) in nodes) AddComponents(go, node);
        foreach (var (component, fields) in pendingFields) SetFields(component, fields);
        if (rootActive) root.SetActive(true);
        return root;
    }

    private GameObject CreateObject(JsonElement node, Transform? parent)
    {
        var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : prefab.Name;
        var go = new GameObject(name, Bool(node, "rectTransform", false));
        if (parent is not null) go.Transform.SetParent(parent, false);
        if (node.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String) go.Tag = tag.GetString()!;
        if (node.TryGetProperty("layer", out var layer) && layer.TryGetInt32(out var l) && l is >= 0 and <= 31) go.Layer = l;
        var t = go.Transform;
        if (node.TryGetProperty("position", out var p) && Floats(p, 3) is { } pos) t.LocalPosition = new Vector3(pos[0], pos[1], pos[2]);
        if (node.TryGetProperty("rotation", out var r) && Floats(r, 4) is { } rot) t.LocalRotation = new Quaternion(rot[0], rot[1], rot[2], rot[3]);
        if (node.TryGetProperty("rotationZ", out var rz) && rz.ValueKind == JsonValueKind.Number) t.LocalRotationZ = rz.GetSingle();
        if (node.TryGetProperty("scale", out var s) && Floats(s, 3) is { } scale) t.LocalScale = new Vector3(scale[0], scale[1], scale[2]);
        nodes.Add((go, node));
        return go;
    }

    private void BuildChildren(GameObject go, JsonElement node)
    {
        if (!node.TryGetProperty("children", out var children) || children.ValueKind != JsonValueKind.Array) return;
        foreach (var childNode in children.EnumerateArray())
        {
            if (childNode.ValueKind != JsonValueKind.Object) continue;
            var child = CreateObject(childNode, go.Transform);
            if (!Bool(childNode, "active", true)) child.SetActive(false);
            BuildChildren(child, childNode);
        }
    }

    private void AddComponents(GameObject go, JsonElement node)
    {
        if (!node.TryGetProperty("components", out var list) || list.ValueKind != JsonValueKind.Array) return;
        foreach (var c in list.EnumerateArray())
        {
            var typeName = c.TryGetProperty("type", out var tn) && tn.ValueKind == JsonValueKind.String ? tn.GetString() : null;
            Type? type = null;
            try
            {
                if (!string.IsNullOrEmpty(typeName)) type = ComponentTypes.Resolve(typeName);
            }
            catch (ArgumentException ex)
            {
                Logger.Error($"Template '{prefab.Name}': {ex.Message}");
                continue;
            }
            if (type is null)
            {
                Logger.Error($"Template '{prefab.Name}': no component type named '{typeName}' on '{go.Transform.GetPath()}'; it is skipped. Register the type with {nameof(ComponentTypes)}.{nameof(ComponentTypes.Register)}.");
                continue;
            }
            Component component;
            if (typeof(Transform).IsAssignableFrom(type))
            {
                component = go.Transform;
            }
            else
            {
                try { component = go.AddComponent(type); }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or MissingMethodException or TargetInvocationException)
                {
                    Logger.Error($"Template '{prefab.Name}': '{typeName}' could not be added to '{go.Transform.GetPath()}': {ex.Message}");
                    continue;
                }
            }
            if (c.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object) pendingFields.Add((component, fields));
        }
    }

    private void SetFields(Component component, JsonElement fields)
    {
        var type = component.GetType();
        foreach (var f in fields.EnumerateObject())
        {
            var field = type.GetField(f.Name, BindingFlags.Public | BindingFlags.Instance);
            var property = field is null ? type.GetProperty(f.Name, BindingFlags.Public | BindingFlags.Instance) : null;
            if (f.Value.ValueKind == JsonValueKind.Array && (field?.GetValue(component) ?? (property?.CanRead == true ? property.GetValue(component) : null)) is UI.UIEvent uiEvent)
            {
                WireEvent(type, f.Name, uiEvent, f.Value);
                continue;
            }
            var target = field?.FieldType ?? (property is { CanWrite: true } && property.SetMethod!.IsPublic ? property.PropertyType : null);
            if (target is null || field is { IsInitOnly: true })
            {
                Logger.Warning($"Template '{prefab.Name}': {type.Name} has no public settable member '{f.Name}'; the value is skipped.");
                continue;
            }
            object? value;
            try
            {
                value = ConvertValue(f.Value, target);
            }
            catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or JsonException or ArgumentException or NotSupportedException)
            {
                Logger.Warning($"Template '{prefab.Name}': the value of {type.Name}.{f.Name} does not fit {target.Name}: {ex.Message}");
                continue;
            }
            try
            {
                if (field is not null) field.SetValue(component, value);
                else property!.SetValue(component, value);
            }
            catch (Exception ex) when (ex is TargetInvocationException or ArgumentException)
            {
                Logger.Warning($"Template '{prefab.Name}': {type.Name}.{f.Name} could not be set: {(ex.InnerException ?? ex).Message}");
            }
        }
    }

    /// <summary>
    /// A scene-configured event: each entry {"target": path, "method": name} (optionally
    /// "component": type name) adds a listener that calls that public parameterless void
    /// method of a component on the object at the path.
    /// </summary>
    private void WireEvent(Type owner, string member, UI.UIEvent uiEvent, JsonElement entries)
    {
        foreach (var entry in entries.EnumerateArray())
        {
            var path = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("target", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : null;
            var method = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("method", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : null;
            var componentName = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("component", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
            if (path is null || method is null)
            {
                Logger.Warning($"Template '{prefab.Name}': an entry of {owner.Name}.{member} needs \"target\" (an object path) and \"method\"; it is skipped.");
                continue;
            }
            var t = path is "" or "." ? root.Transform : root.Transform.Find(path);
            Action? call = null;
            foreach (var candidate in t?.GameObject.Components ?? [])
            {
                var ct = candidate.GetType();
                if (componentName is not null && ct.Name != componentName) continue;
                var mi = ct.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
                if (mi is null || mi.ReturnType != typeof(void)) continue;
                call = (Action)Delegate.CreateDelegate(typeof(Action), candidate, mi);
                break;
            }
            if (call is null)
            {
                Logger.Warning($"Template '{prefab.Name}': {owner.Name}.{member} names {method}() on '{path}', but no component there has a public parameterless method of that name; the entry is skipped.");
                continue;
            }
            uiEvent.AddListener(call);
        }
    }

    private object? ConvertValue(JsonElement v, Type target)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        var underlying = Nullable.GetUnderlyingType(target) ?? target;
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var refPath) && refPath.ValueKind == JsonValueKind.String)
            return ResolveReference(refPath.GetString()!, underlying);
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var assetName) && assetName.ValueKind == JsonValueKind.String)
            return ResolveAsset(assetName.GetString()!, underlying);
        if (underlying.IsEnum)
            return v.ValueKind == JsonValueKind.String ? Enum.Parse(underlying, v.GetString()!, ignoreCase: true) : Enum.ToObject(underlying, v.GetInt64());
        if (underlying == typeof(Vector2) && Floats(v, 2) is { } v2) return new Vector2(v2[0], v2[1]);
        if (underlying == typeof(Vector3) && Floats(v, 3) is { } v3) return new Vector3(v3[0], v3[1], v3[2]);
        if (underlying == typeof(Vector4) && Floats(v, 4) is { } v4) return new Vector4(v4[0], v4[1], v4[2], v4[3]);
        if (underlying == typeof(Quaternion) && Floats(v, 4) is { } q) return new Quaternion(q[0], q[1], q[2], q[3]);
        if (underlying == typeof(Color) && Floats(v, 4) is { } c) return new Color(c[0], c[1], c[2], c[3]);
        if (underlying == typeof(Color32) && Floats(v, 4) is { } c32) return new Color32((byte)c32[0], (byte)c32[1], (byte)c32[2], (byte)c32[3]);
        if (underlying == typeof(Rect) && Floats(v, 4) is { } r) return new Rect(r[0], r[1], r[2], r[3]);
        if (v.ValueKind == JsonValueKind.Array && underlying.IsArray)
        {
            var elementType = underlying.GetElementType()!;
            var items = v.EnumerateArray().Select(e => ConvertValue(e, elementType)).ToArray();
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(items[i], i);
            return array;
        }
        if (v.ValueKind == JsonValueKind.Array && underlying.IsGenericType && underlying.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = underlying.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(underlying)!;
            foreach (var e in v.EnumerateArray()) list.Add(ConvertValue(e, elementType));
            return list;
        }
        if (typeof(EngineObject).IsAssignableFrom(underlying))
            throw new FormatException($"a {underlying.Name} is given as {{\"ref\": path}} or {{\"asset\": name}}");
        return v.Deserialize(underlying, plainObjects);
    }

    private object? ResolveReference(string path, Type target)
    {
        var t = path is "" or "." ? root.Transform : root.Transform.Find(path);
        if (t is null)
        {
            Logger.Warning($"Template '{prefab.Name}': no object at '{path}' below the root; the reference stays empty.");
            return null;
        }
        if (target.IsAssignableFrom(typeof(GameObject))) return t.GameObject;
        if (typeof(Component).IsAssignableFrom(target)) return t.GameObject.GetComponent(target);
        throw new FormatException($"a reference can only fill a scene object or a component, not a {target.Name}");
    }

    private object? ResolveAsset(string name, Type target)
    {
        var bundle = prefab.SourceBundle;
        if (bundle is null || bundle.IsUnloaded)
        {
            Logger.Warning($"Template '{prefab.Name}': the asset '{name}' cannot be found because the template's bundle is not loaded.");
            return null;
        }
        return bundle.LoadAsset(name, typeof(EngineObject).IsAssignableFrom(target) ? target : typeof(EngineObject));
    }

    private static bool Bool(JsonElement node, string name, bool fallback) =>
        node.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    private static float[]? Floats(JsonElement v, int count)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) return null;
        var result = new float[count];
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) return null;
            result[i++] = e.GetSingle();
        }
        return result;
    }
}
