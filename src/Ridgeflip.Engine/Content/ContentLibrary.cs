using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Engine.Content;

/// <summary>A problem found in a content file: the file, the place inside it and what is wrong.</summary>
public readonly record struct ContentIssue(string File, string Place, string Message)
{
    /// <inheritdoc />
    public override string ToString() => $"{File}: {Place}: {Message}";
}

/// <summary>
/// Scenes and templates from JSON files under a content folder: <c>scenes/NN.json</c> (two-digit build index)
/// and <c>templates/Name.json</c>. An object is
/// <c>{ "name", "tag", "layer", "active", "keep", "position", "rotation" (Euler degrees), "scale",
/// "components": [ { "type": "Name", "enabled": true, "Field": value, ... } ], "children": [ ... ] }</c>,
/// or a template use <c>{ "template": "Name", overrides..., "set": { "Child/Path:Type.Field": value } }</c>.
/// An object may give <c>"along": [...]</c> instead of a position: the game's <see cref="Placer"/> places it.
/// Field values follow the field's type: numbers, booleans, strings, enum names, arrays for vectors and
/// lists, objects for plain data classes, <c>"#RRGGBB"</c> for types with a static <c>Parse(string)</c>,
/// <c>{ "ref": "Root/Child" }</c> for objects, components and transforms of the same file (a path from
/// the file's roots; a template's root is its only root) and <c>{ "template": "Name" }</c> for a template.
/// Problems are reported with the file and place and never stop the game.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    /// <summary>
    /// Keyed by template name. A null value means the template is still loading, is missing or
    /// could not be built, so a key that is present does not promise a tree. The entries belong to
    /// the runtime in templateRuntime.
    /// </summary>
    private readonly Dictionary<string, SceneObject?> templates = new();
    private Runtime? templateRuntime;

    /// <summary>Creates a library over a content folder.</summary>
    public ContentLibrary(string root) => Root = root;

    /// <summary>The content folder.</summary>
    public string Root { get; }

    /// <summary>Places the objects of a scene file that say where they stand with "along" instead of "position". Unset,
    /// it is the one placer the registered assemblies define (see <see cref="ContentTypes.Placer"/>); without any,
    /// such an object is a content problem.</summary>
    public IObjectPlacer? Placer
    {
        get
        {
            if (!placerLooked) { placer ??= ContentTypes.Placer(Root); placerLooked = true; }
            return placer;
        }
        set { placer = value; placerLooked = true; }
    }
    private IObjectPlacer? placer;
    private bool placerLooked;

    /// <summary>Path of a scene file.</summary>
    public string ScenePath(int buildIndex) => System.IO.Path.Combine(Root, "scenes", buildIndex.ToString("00", CultureInfo.InvariantCulture) + ".json");

    /// <summary>Path of a template file.</summary>
    public string TemplatePath(string name) => System.IO.Path.Combine(Root, "templates", name + ".json");

    /// <inheritdoc />
    public bool Exists(int buildIndex) => buildIndex >= 0 && File.Exists(ScenePath(buildIndex));

    /// <inheritdoc />
    public void Build(int buildIndex, Runtime runtime)
    {
        foreach (var issue in LoadScene(buildIndex, runtime)) Log.Error("Content " + issue);
    }

    /// <summary>Builds a scene's objects into the runtime and returns the problems found.</summary>
    public List<ContentIssue> LoadScene(int buildIndex, Runtime runtime)
    {
        // The context names the file relative to the content folder's parent, and that name goes
        // into each issue it raises. Whatever could be built stays in the runtime even when issues
        // are returned.
        var ctx = new LoadContext(this, runtime, Rel(ScenePath(buildIndex)));
        ctx.LoadFile(ScenePath(buildIndex), asTemplate: false);
        return ctx.Issues;
    }

    /// <summary>
    /// Builds the objects of a scene file kept outside the content folder (a player's own level) into the runtime,
    /// with the same reader and the same templates as the content's scenes; returns the problems found, each
    /// naming <paramref name="shownAs"/> (the file's path when not given).
    /// </summary>
    public List<ContentIssue> LoadSceneFile(string path, Runtime runtime, string? shownAs = null)
    {
        var ctx = new LoadContext(this, runtime, shownAs ?? path);
        ctx.LoadFile(path, asTemplate: false);
        return ctx.Issues;
    }

    /// <summary>
    /// The template of this name (a tree that never runs; copy it with Instantiate), loaded once per
    /// runtime. Null, with an error logged, when missing or broken.
    /// </summary>
    public SceneObject? GetTemplate(string name, Runtime runtime)
    {
        var issues = new List<ContentIssue>();
        var t = GetTemplate(name, runtime, issues);
        foreach (var i in issues) Log.Error("Content " + i);
        return t;
    }

    /// <summary>
    /// Does the work for both the public lookup and the nested ones. Issues go to the caller's
    /// list, so a problem inside a template surfaces with the load that first asked for it, under
    /// the template's own file name.
    /// </summary>
    private SceneObject? GetTemplate(string name, Runtime runtime, List<ContentIssue> issues)
    {
        // Cached trees were created by one runtime, so a call with another runtime drops them all
        // and loads again on demand.
        if (!ReferenceEquals(templateRuntime, runtime)) { templates.Clear(); templateRuntime = runtime; }
        // A cached null is an answer too: a failed template is not read again and adds no issues
        // of its own the second time, though each user of it still reports its own place.
        if (templates.TryGetValue(name, out var cached)) return cached;
        templates[name] = null; // guards against a template that uses itself
        var path = TemplatePath(name);
        if (!File.Exists(path)) return null; // the user of the template reports it, with its place
        var ctx = new LoadContext(this, runtime, Rel(path));
        var root = ctx.LoadFile(path, asTemplate: true);
        issues.AddRange(ctx.Issues);
        // Replaces the guard entry. A tree that loaded with issues, say one unknown field, is
        // still cached and used; the result is null only when the file could not be read or its
        // root could not be built.
        templates[name] = root;
        return root;
    }

    /// <summary>Loads every scene (0..<paramref name="lastScene"/>) and template without running anything and returns every problem.</summary>
    public List<ContentIssue> Validate(int lastScene)
    {
        // The range includes both ends: a lastScene of 2 checks scenes 0, 1 and 2. A negative
        // value checks no scene but still loads the templates.
        var issues = new List<ContentIssue>();
        var previous = Runtime.HasCurrent ? Runtime.Current : null;
        using var rt = new Runtime(this);
        try
        {
            for (int i = 0; i <= lastScene; i++)
            {
                if (!Exists(i)) { issues.Add(new ContentIssue(Rel(ScenePath(i)), "", $"scene {i} is missing")); continue; }
                using (rt.BeginBuild())
                {
                    issues.AddRange(LoadScene(i, rt));
                    // Clears out this scene's objects before the next one is built. The loop walks
                    // a copy of the roots, so it does not depend on a list that may change as
                    // objects are destroyed.
                    foreach (var r in rt.Roots.ToArray()) rt.DestroyNow(r);
                }
            }
            var dir = System.IO.Path.Combine(Root, "templates");
            // Sorting by ordinal value keeps the report in the same order whatever order the file
            // system lists files in. Templates that a scene already used come from the cache, and
            // their issues are already in the list.
            if (Directory.Exists(dir))
                foreach (var f in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
                    GetTemplate(System.IO.Path.GetFileNameWithoutExtension(f), rt, issues);
        }
        finally
        {
            // The cached trees belong to the temporary runtime, which is disposed on leaving this
            // method, so they must not be handed out later. This empties the cache for everyone: a
            // game runtime that had templates loaded reads them again at its next request.
            templates.Clear();
            templateRuntime = null;
        }
        // Issues compare by value, so two with the same file, place and message fold into one.
        return issues.Distinct().ToList();
    }

    /// <summary>
    /// Measured from the parent of the content folder, so the folder's own name stays in the text:
    /// with a root of /game/content, scene 3 reads as content/scenes/03.json. Backslashes become
    /// slashes so that reports look alike on each platform.
    /// </summary>
    private string Rel(string path) => System.IO.Path.GetRelativePath(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Root))!, path).Replace('\\', '/');

    private sealed class LoadContext(ContentLibrary lib, Runtime rt, string file)
    {
        public readonly List<ContentIssue> Issues = new();
        private readonly List<SceneObject> roots = new();
        private readonly List<Action> fieldPass = new();
        private readonly List<PlacementRequest> placements = new();
        private bool template;

        private void Issue(string place, string message) => Issues.Add(new ContentIssue(file, place, message));

        public SceneObject? LoadFile(string path, bool asTemplate)
        {
            template = asTemplate;
            JsonDocument doc;
            try { doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                Issue("", ex is JsonException je ? $"not valid JSON (line {je.LineNumber + 1}): {je.Message}" : ex.Message);
                return null;
            }
            using (doc)
            {
                SceneObject? first = null;
                if (asTemplate)
                {
                    first = BuildObject(doc.RootElement, null, "");
                }
                else if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("objects", out var objs) && objs.ValueKind == JsonValueKind.Array)
                {
                    int i = 0;
                    foreach (var o in objs.EnumerateArray()) BuildObject(o, null, $"objects[{i++}]");
                }
                else Issue("", "a scene file needs an \"objects\" array");
                foreach (var a in fieldPass) a();
                Place();
                return first;
            }
        }

        private SceneObject? BuildObject(JsonElement e, SceneObject? parent, string place)
        {
            if (e.ValueKind != JsonValueKind.Object) { Issue(place, "an object must be a JSON object"); return null; }
            SceneObject? o;
            string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            string here = place + "/" + (name.Length > 0 ? name : "?");
            if (e.TryGetProperty("template", out var tn))
            {
                var tName = tn.GetString() ?? "";
                var tpl = lib.GetTemplate(tName, rt, Issues);
                if (tpl == null) { Issue(here, TemplateProblem(tName)); return null; }
                if (template)
                {
                    // A template inside a template stays a template until the outer one is copied.
                    o = CopyAsTemplate(tpl, parent);
                }
                else
                {
                    o = SceneObject.Instantiate(tpl, parent?.Transform);
                }
                if (name.Length > 0) o.Name = name;
                here = place + "/" + o.Name;
            }
            else
            {
                if (name.Length == 0) Issue(here, "object has no \"name\"");
                o = template ? rt.CreateTemplate(name) : new SceneObject(name.Length > 0 ? name : "Object");
                if (parent != null) o.Transform.SetParent(parent.Transform, worldPositionStays: false);
            }
            if (parent == null) roots.Add(o);

            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name": case "template": case "components": case "children": case "set": case "comment": break;
                    case "tag": o.Tag = p.Value.GetString() ?? "Untagged"; break;
                    case "layer":
                        int layer = Layers.NameToLayer(p.Value.GetString() ?? "Default");
                        if (layer < 0) Issue(here, $"no room for layer '{p.Value.GetString()}'"); else o.Layer = layer;
                        break;
                    case "active": if (p.Value.ValueKind is JsonValueKind.False) o.SetActive(false); else if (p.Value.ValueKind is JsonValueKind.True) o.SetActive(true); break;
                    case "keep": if (p.Value.ValueKind == JsonValueKind.True && parent == null && !template) SceneObject.KeepAcrossLoads(o); break;
                    case "position":
                        if (e.TryGetProperty("along", out _)) Issue(here, "give either \"position\" or \"along\", not both");
                        else if (TryVector3(p.Value, out var pos)) o.Transform.LocalPosition = pos;
                        else Issue(here, "position must be [x, y, z]");
                        break;
                    case "along":
                        if (template) Issue(here + "/along", "a template is placed where it is used; put \"along\" on the scene's object");
                        else if (!e.TryGetProperty("position", out _)) placements.Add(new PlacementRequest(o, p.Value.Clone(), here + "/along"));
                        break;
                    case "rotation": if (TryVector3(p.Value, out var rot)) o.Transform.LocalEulerAngles = rot; else Issue(here, "rotation must be [x, y, z] in degrees"); break;
                    case "scale": if (TryVector3(p.Value, out var sc)) o.Transform.LocalScale = sc; else Issue(here, "scale must be [x, y, z]"); break;
                    default: Issue(here, $"unknown object property '{p.Name}'"); break;
                }
            }

            if (e.TryGetProperty("components", out var comps))
            {
                int i = 0;
                foreach (var ce in comps.EnumerateArray()) AddComponent(o, ce, $"{here}/components[{i++}]");
            }
            if (e.TryGetProperty("children", out var children))
            {
                int i = 0;
                foreach (var ch in children.EnumerateArray()) BuildObject(ch, o, $"{here}/children[{i++}]");
            }
            if (e.TryGetProperty("set", out var sets))
            {
                var target = o;
                foreach (var s in sets.EnumerateObject())
                {
                    var value = s.Value.Clone();
                    string key = s.Name, setPlace = $"{here}/set[{key}]";
                    fieldPass.Add(() => ApplyOverride(target, key, value, setPlace));
                }
            }
            return o;
        }

        /// <summary>Hands the objects placed "along" to the placer once every field of the file is read (the placer may
        /// read them, say to find the ground the file rides), before anything in the file wakes.</summary>
        private void Place()
        {
            if (placements.Count == 0) return;
            if (lib.Placer is not { } placer)
            {
                foreach (var r in placements) Issue(r.Place, "nothing here places objects \"along\"; give a \"position\"");
                return;
            }
            try { placer.Place(roots, placements, Issue); }
            catch (Exception ex) when (ex is FormatException or IOException or InvalidOperationException or ArgumentException)
            {
                Issue(placements[0].Place, $"could not place the objects along: {ex.Message}");
            }
        }

        private SceneObject CopyAsTemplate(SceneObject tpl, SceneObject? parent)
        {
            var o = rt.CreateTemplate(tpl.Name);
            o.Tag = tpl.Tag; o.Layer = tpl.Layer;
            o.Transform.LocalPosition = tpl.Transform.LocalPosition;
            o.Transform.LocalRotation = tpl.Transform.LocalRotation;
            o.Transform.LocalScale = tpl.Transform.LocalScale;
            if (!tpl.ActiveSelf) o.SetActive(false);
            if (parent != null) o.Transform.SetParent(parent.Transform, false);
            var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
            CopyTree(tpl, o, map);
            foreach (var (from, to) in map)
                if (from is Component fc) ObjectCloner.CopyFieldsPublic(fc, (Component)to, map);
            return o;
        }

        private void CopyTree(SceneObject src, SceneObject dst, Dictionary<EngineObject, EngineObject> map)
        {
            map[src] = dst;
            foreach (var c in src.Components)
            {
                var nc = (Component)Activator.CreateInstance(c.GetType())!;
                nc.Enabled = c.Enabled;
                dst.Attach(nc);
                map[c] = nc;
            }
            foreach (var ch in src.Transform.Children)
            {
                var d = rt.CreateTemplate(ch.Owner.Name);
                d.Tag = ch.Owner.Tag; d.Layer = ch.Owner.Layer;
                d.Transform.LocalPosition = ch.LocalPosition; d.Transform.LocalRotation = ch.LocalRotation; d.Transform.LocalScale = ch.LocalScale;
                if (!ch.Owner.ActiveSelf) d.SetActive(false);
                d.Transform.SetParent(dst.Transform, false);
                CopyTree(ch.Owner, d, map);
            }
        }

        private void AddComponent(SceneObject o, JsonElement ce, string place)
        {
            if (ce.ValueKind != JsonValueKind.Object || !ce.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            { Issue(place, "a component needs a \"type\""); return; }
            string typeName = tn.GetString()!;
            var type = ContentTypes.Find(typeName, out var err);
            if (type == null) { Issue(place, err!); return; }
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) { Issue(place, $"'{typeName}' is not a component"); return; }
            Component c;
            try { c = (Component)Activator.CreateInstance(type)!; }
            catch (Exception ex) { Issue(place, $"'{typeName}' could not be created: {ex.InnerException?.Message ?? ex.Message}"); return; }
            o.Attach(c);
            var cplace = $"{place} ({typeName})";
            var values = ce.Clone();
            fieldPass.Add(() =>
            {
                foreach (var p in values.EnumerateObject())
                {
                    if (p.Name == "type" || p.Name == "comment") continue;
                    if (p.Name == "enabled") { c.Enabled = p.Value.ValueKind != JsonValueKind.False; continue; }
                    SetField(c, p.Name, p.Value, cplace);
                }
            });
        }

        private void ApplyOverride(SceneObject root, string key, JsonElement value, string place)
        {
            // "Child/Path:Type.Field" (an empty path is the object itself)
            int colon = key.LastIndexOf(':');
            int dot = key.IndexOf('.', colon + 1);
            if (colon < 0 || dot < 0) { Issue(place, "an override key reads \"Child/Path:Type.Field\""); return; }
            string path = key[..colon], typeName = key[(colon + 1)..dot], field = key[(dot + 1)..];
            var t = path.Length == 0 ? root.Transform : root.Transform.Find(path);
            if (t == null) { Issue(place, $"no child '{path}' under '{root.Name}'"); return; }
            var comp = t.Owner.Components.FirstOrDefault(c => c.GetType().Name == typeName);
            if (comp == null) { Issue(place, $"no {typeName} on '{t.Owner.Path}'"); return; }
            SetField(comp, field, value, place);
        }

        private void SetField(object target, string name, JsonElement value, string place)
        {
            var f = ObjectCloner.ContentFields(target.GetType()).FirstOrDefault(x => x.Name == name);
            if (f == null) { Issue(place, $"unknown field '{name}' on {target.GetType().Name}"); return; }
            if (Convert(value, f.FieldType, $"{place}.{name}", out var v)) f.SetValue(target, v);
        }

        private bool Convert(JsonElement v, Type type, string place, out object? result)
        {
            result = null;
            try
            {
                var under = Nullable.GetUnderlyingType(type);
                if (under != null) { if (v.ValueKind == JsonValueKind.Null) return true; type = under; }
                if (type == typeof(string)) { if (v.ValueKind == JsonValueKind.Null) return true; result = v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText(); return true; }
                if (type == typeof(int)) { result = v.GetInt32(); return true; }
                if (type == typeof(float)) { result = v.GetSingle(); return true; }
                if (type == typeof(double)) { result = v.GetDouble(); return true; }
                if (type == typeof(long)) { result = v.GetInt64(); return true; }
                if (type == typeof(byte)) { result = v.GetByte(); return true; }
                if (type == typeof(bool)) { result = v.GetBoolean(); return true; }
                if (type.IsEnum)
                {
                    if (v.ValueKind == JsonValueKind.Number) { result = Enum.ToObject(type, v.GetInt32()); return true; }
                    if (Enum.TryParse(type, v.GetString(), ignoreCase: false, out var ev)) { result = ev; return true; }
                    Issue(place, $"'{v.GetString()}' is not one of {string.Join(", ", Enum.GetNames(type))}");
                    return false;
                }
                if (type == typeof(Vector2)) { var a = Floats(v, 2, place); if (a == null) return false; result = new Vector2(a[0], a[1]); return true; }
                if (type == typeof(Vector3)) { var a = Floats(v, 3, place); if (a == null) return false; result = new Vector3(a[0], a[1], a[2]); return true; }
                if (type == typeof(Vector4)) { var a = Floats(v, 4, place); if (a == null) return false; result = new Vector4(a[0], a[1], a[2], a[3]); return true; }
                if (type == typeof(Quaternion))
                {
                    int len = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;
                    var a = Floats(v, len == 4 ? 4 : 3, place); if (a == null) return false;
                    result = len == 4 ? new Quaternion(a[0], a[1], a[2], a[3]) : MathX.FromEuler(a[0], a[1], a[2]);
                    return true;
                }
                if (typeof(EngineObject).IsAssignableFrom(type) || type == typeof(Transform)) return ConvertReference(v, type, place, out result);
                if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
                {
                    if (v.ValueKind == JsonValueKind.Null) return true;
                    if (v.ValueKind != JsonValueKind.Array) { Issue(place, "expected an array"); return false; }
                    var et = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                    var items = new List<object?>();
                    int i = 0;
                    foreach (var item in v.EnumerateArray())
                    {
                        if (!Convert(item, et, $"{place}[{i++}]", out var iv)) return false;
                        items.Add(iv);
                    }
                    if (type.IsArray)
                    {
                        var arr = Array.CreateInstance(et, items.Count);
                        for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                        result = arr;
                    }
                    else
                    {
                        var list = (IList)Activator.CreateInstance(type)!;
                        foreach (var it in items) list.Add(it);
                        result = list;
                    }
                    return true;
                }
                if (v.ValueKind == JsonValueKind.String && type.GetMethod("Parse", BindingFlags.Public | BindingFlags.Static, [typeof(string)]) is { } parse)
                {
                    result = parse.Invoke(null, [v.GetString()]);
                    return true;
                }
                if (v.ValueKind == JsonValueKind.Object && type.GetConstructor(Type.EmptyTypes) != null && !type.IsAbstract)
                {
                    var obj = Activator.CreateInstance(type)!;
                    foreach (var p in v.EnumerateObject())
                    {
                        if (p.Name == "comment") continue;
                        SetField(obj, p.Name, p.Value, place);
                    }
                    // Objects that can check themselves (method bindings) do so once their references are set.
                    if (obj is IContentChecked chk && chk.Check() is { } problem) Issue(place, problem);
                    result = obj;
                    return true;
                }
                if (type.IsValueType && v.ValueKind == JsonValueKind.Object)
                {
                    object boxed = Activator.CreateInstance(type)!;
                    foreach (var p in v.EnumerateObject()) SetField(boxed, p.Name, p.Value, place);
                    result = boxed;
                    return true;
                }
                Issue(place, $"cannot read a {type.Name} from {v.ValueKind}");
                return false;
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or TargetInvocationException or OverflowException)
            {
                var msg = ex is TargetInvocationException { InnerException: { } inner } ? inner.Message : ex.Message;
                Issue(place, $"bad value {Trim(v.GetRawText())} for a {type.Name}: {msg}");
                return false;
            }
        }

        private bool ConvertReference(JsonElement v, Type type, string place, out object? result)
        {
            result = null;
            if (v.ValueKind == JsonValueKind.Null) return true;
            if (v.ValueKind != JsonValueKind.Object) { Issue(place, "a reference reads { \"ref\": \"Root/Child\" } or { \"template\": \"Name\" }"); return false; }
            SceneObject? target = null;
            if (v.TryGetProperty("template", out var tn))
            {
                target = lib.GetTemplate(tn.GetString() ?? "", rt, Issues);
                if (target == null) { Issue(place, TemplateProblem(tn.GetString() ?? "")); return false; }
            }
            else if (v.TryGetProperty("ref", out var rf))
            {
                var path = rf.GetString() ?? "";
                target = Resolve(path);
                if (target == null) { Issue(place, $"reference '{path}' does not name an object of this file"); return false; }
            }
            else { Issue(place, "a reference needs \"ref\" or \"template\""); return false; }

            if (type == typeof(SceneObject) || type == typeof(EngineObject)) { result = target; return true; }
            if (type == typeof(Transform)) { result = target.Transform; return true; }
            Component? comp = null;
            if (v.TryGetProperty("component", out var cn))
                comp = target.Components.FirstOrDefault(c => c.GetType().Name == cn.GetString() && type.IsInstanceOfType(c));
            else
                comp = target.GetComponent(type);
            if (comp == null) { Issue(place, $"'{target.Path}' has no {type.Name}"); return false; }
            result = comp;
            return true;
        }

        private SceneObject? Resolve(string path)
        {
            var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            foreach (var r in roots)
            {
                if (r.Name != parts[0]) continue;
                if (parts.Length == 1) return r;
                var t = r.Transform.Find(parts[1]);
                if (t != null) return t.Owner;
            }
            return null;
        }

        private float[]? Floats(JsonElement v, int n, string place)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) { Issue(place, $"expected an array of {n} numbers"); return null; }
            var a = new float[n];
            int i = 0;
            foreach (var x in v.EnumerateArray()) a[i++] = x.GetSingle();
            return a;
        }

        private string TemplateProblem(string name) => File.Exists(lib.TemplatePath(name)) ? $"template '{name}' has errors" : $"template '{name}' does not exist";

        private static string Trim(string s) => s.Length > 60 ? s[..57] + "..." : s;

        private static bool TryVector3(JsonElement v, out Vector3 r)
        {
            r = default;
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) return false;
            var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            r = new Vector3(a[0], a[1], a[2]);
            return true;
        }
    }
}

/// <summary>One object of a scene file that gives its place as <c>"along": value</c>; <see cref="Place"/> names it for messages.</summary>
public readonly record struct PlacementRequest(SceneObject Object, JsonElement Value, string Place);

/// <summary>
/// Places scene objects by the game's own measure ("along" a path the game knows, say) instead of by position.
/// </summary>
public interface IObjectPlacer
{
    /// <summary>
    /// Called once per scene file, after every object, reference and field of the file is read and before
    /// anything in it wakes: sets the position of each request's object, and reports each bad request through
    /// <paramref name="issue"/> (place, message). <paramref name="roots"/> are the file's root objects.
    /// </summary>
    void Place(IReadOnlyList<SceneObject> roots, IReadOnlyList<PlacementRequest> requests, Action<string, string> issue);
}

/// <summary>A content value that can check itself once loaded (for example a method binding); returns a problem or null.</summary>
public interface IContentChecked
{
    /// <summary>The problem with this value, or null when it is sound.</summary>
    string? Check();
}
