using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tidrel.Engine.Serialization;

/// <summary>
/// A scene read from JSON content files, ready to be built any number of times. A file holds:
/// <code>
/// {
///   "include":   ["rooms/room1.json"],          // more files: their templates and objects join this scene
///   "templates": { "Shelf": { object } },        // reusable object definitions, used with "use"
///   "objects":   [ { object }, ... ]             // the scene's root objects, in order
/// }
/// </code>
/// An object is <c>{ "name", "id", "tag", "layer", "active", "position", "rotation", "scale", "use", "components",
/// "children" }</c>; every key is optional. "rotation" is local Euler angles in degrees. A component is
/// <c>{ "type": "TypeName", "field": value, ... }</c>: fields and properties are set by name (see the value forms of the
/// loader). An object with "use" starts from the named template: its keys replace the template's, its components merge
/// into the template's components of the same type (or are added), and its children follow the template's children.
/// A transform kind (for example a UI rect transform) is given as a component of that type.
/// Files are read relative to the content folder; comments and trailing commas are allowed.
/// </summary>
public sealed class SceneContent
{
    private static readonly JsonDocumentOptions ParseOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly string[] FileKeys = { "include", "templates", "objects" };
    private static readonly string[] ObjectKeys = { "name", "id", "tag", "layer", "active", "position", "rotation", "scale", "use", "components", "children" };

    private readonly string contentRoot;
    private readonly Dictionary<string, (JsonObject def, string file)> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectSpec> resolvedTemplates = new(StringComparer.Ordinal);
    private readonly HashSet<string> resolving = new(StringComparer.Ordinal);
    private readonly List<(JsonObject def, string file)> rawObjects = new();
    private readonly List<ObjectSpec> roots = new();

    private SceneContent(string contentRoot, string file)
    {
        this.contentRoot = Path.GetFullPath(contentRoot);
        File = file;
    }

    /// <summary>The main file, relative to the content folder.</summary>
    public string File { get; }

    /// <summary>Every file that was read (the main file and its includes), relative to the content folder.</summary>
    public IReadOnlyList<string> Files => files;

    private readonly List<string> files = new();

    /// <summary>Reads and checks a scene file and its includes; throws <see cref="SceneLoadException"/> when one is wrong.</summary>
    public static SceneContent Read(string contentRoot, string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        ArgumentException.ThrowIfNullOrEmpty(file);
        var content = new SceneContent(contentRoot, Normalize(file));
        using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        {
            content.ReadFile(content.File, new Stack<string>(), hash);
            content.filesHash = hash.GetHashAndReset();
        }
        foreach (var (def, f) in content.rawObjects) content.roots.Add(content.Parse(def, f, new ObjectSpec { File = f }, string.Empty));
        return content;
    }

    /// <summary>
    /// Creates the scene's objects in the active scene; on a wrong value nothing stays behind. The first build creates
    /// every object (and so checks every value and reference) unless the data folder records the same content as built
    /// whole before (<see cref="SceneContentRecord"/>); later builds, and such a first one, leave the children of
    /// inactive roots (the rooms not being played) to be created when they are first activated or looked at.
    /// </summary>
    public IReadOnlyList<GameObject> Build()
    {
        if (builtWhole) return new SceneBuilder(deferInactiveRoots: true).Build(roots);
        var digest = SceneContentRecord.Digest(filesHash, Types());
        if (SceneContentRecord.Contains(digest))
        {
            var deferred = new SceneBuilder(deferInactiveRoots: true).Build(roots);
            builtWhole = true;
            Debug.Log($"Scene content {File} was built whole in an earlier run; its inactive rooms are made when first used.");
            return deferred;
        }
        var built = new SceneBuilder(deferInactiveRoots: false).Build(roots);
        builtWhole = true;
        SceneContentRecord.Add(digest);
        return built;
    }

    private bool builtWhole;
    private byte[] filesHash = [];

    // The component and transform types the content creates.
    private IEnumerable<Type> Types()
    {
        var types = new HashSet<Type>();
        void Walk(ObjectSpec spec)
        {
            if (spec.TransformSpec is { } t) types.Add(t.Type);
            foreach (var c in spec.Components) types.Add(c.Type);
            foreach (var child in spec.Children) Walk(child);
        }
        foreach (var root in roots) Walk(root);
        return types;
    }

    internal IReadOnlyList<ObjectSpec> Roots => roots;

    private void ReadFile(string file, Stack<string> chain, IncrementalHash hash)
    {
        if (chain.Contains(file))
            throw new SceneLoadException(chain.Peek(), null, null, "include", $"'{file}' includes itself through {string.Join(" -> ", chain.Reverse().Append(file))}");
        if (files.Contains(file)) return;
        files.Add(file);
        var full = Locate(file, chain.Count > 0 ? chain.Peek() : file);
        JsonNode? node;
        try
        {
            var text = System.IO.File.ReadAllText(full);
            SceneContentRecord.AppendFile(hash, file, text);
            node = JsonNode.Parse(text, documentOptions: ParseOptions);
        }
        catch (JsonException e)
        {
            throw new SceneLoadException(file, null, null, null, $"not valid JSON at line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}: {FirstLine(e.Message)}", e);
        }
        catch (IOException e)
        {
            throw new SceneLoadException(file, null, null, null, "the file cannot be read: " + e.Message, e);
        }
        if (node is not JsonObject root)
            throw new SceneLoadException(file, null, null, null, "a content file is an object { \"include\": [...], \"templates\": {...}, \"objects\": [...] }");
        foreach (var (key, _) in root)
            if (!FileKeys.Contains(key))
                throw new SceneLoadException(file, null, null, key, $"unknown key (a content file has {string.Join(", ", FileKeys)})");

        if (root["templates"] is { } tnode)
        {
            if (tnode is not JsonObject tobj) throw new SceneLoadException(file, null, null, "templates", "expected an object { \"Name\": { object }, ... }");
            foreach (var (name, def) in tobj)
            {
                if (def is not JsonObject d) throw new SceneLoadException(file, name, null, null, "a template is an object definition { ... }");
                if (templates.TryGetValue(name, out var existing))
                    throw new SceneLoadException(file, name, null, null, $"template '{name}' is already defined in {existing.file}");
                templates[name] = (d, file);
            }
        }
        if (root["objects"] is { } onode)
        {
            if (onode is not JsonArray arr) throw new SceneLoadException(file, null, null, "objects", "expected a list [ { object }, ... ]");
            for (int i = 0; i < arr.Count; i++)
            {
                if (arr[i] is not JsonObject d) throw new SceneLoadException(file, $"objects[{i}]", null, null, "an object definition is { ... }");
                rawObjects.Add((d, file));
            }
        }
        if (root["include"] is { } inode)
        {
            if (inode is not JsonArray inc) throw new SceneLoadException(file, null, null, "include", "expected a list of file names");
            chain.Push(file);
            foreach (var entry in inc)
            {
                if (entry is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
                    throw new SceneLoadException(file, null, null, "include", "every entry is a file name in double quotes");
                ReadFile(Normalize(v.GetValue<string>()), chain, hash);
            }
            chain.Pop();
        }
    }

    private string Locate(string file, string from)
    {
        if (Path.IsPathRooted(file) || file.Split('/').Contains(".."))
            throw new SceneLoadException(from, null, null, "include", $"'{file}' must be a path inside the content folder");
        var full = Path.GetFullPath(Path.Combine(contentRoot, file));
        if (!full.StartsWith(contentRoot, StringComparison.Ordinal))
            throw new SceneLoadException(from, null, null, "include", $"'{file}' must be a path inside the content folder");
        if (!System.IO.File.Exists(full))
            throw new SceneLoadException(from == file ? file : from, null, null, from == file ? null : "include", $"content file '{file}' does not exist under {contentRoot}");
        return full;
    }

    private static string Normalize(string file) => file.Replace('\\', '/').TrimStart('/');

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    private ObjectSpec ResolveTemplate(string name, string file, string objectPath)
    {
        if (resolvedTemplates.TryGetValue(name, out var done)) return done;
        if (!templates.TryGetValue(name, out var t))
            throw new SceneLoadException(file, objectPath, null, "use", $"no template named '{name}' (templates: {string.Join(", ", templates.Keys.Order())})");
        if (!resolving.Add(name))
            throw new SceneLoadException(t.file, name, null, "use", $"template '{name}' uses itself");
        var spec = Parse(t.def, t.file, new ObjectSpec { File = t.file }, $"(template {name})");
        if (t.def["name"] is null) spec.Name = name;
        resolving.Remove(name);
        resolvedTemplates[name] = spec;
        return spec;
    }

    /// <summary>Applies a definition onto <paramref name="spec"/> (a fresh object, or a copy of a template).</summary>
    private ObjectSpec Parse(JsonObject def, string file, ObjectSpec spec, string parentPath)
    {
        string objectPath = PathOf(parentPath, def["name"] is JsonValue nv && nv.GetValueKind() == JsonValueKind.String
            ? nv.GetValue<string>() : def["use"]?.ToString() ?? "GameObject");
        foreach (var (key, _) in def)
            if (!ObjectKeys.Contains(key))
                throw new SceneLoadException(file, objectPath, null, key, $"unknown key (an object has {string.Join(", ", ObjectKeys)})");

        if (def["use"] is { } use)
        {
            var name = Str(use, file, objectPath, "use");
            var template = ResolveTemplate(name, file, objectPath).Clone();
            template.File = file;
            template.Template = name;
            spec = template;
        }
        if (def["name"] is { } n) spec.Name = ValidName(Str(n, file, objectPath, "name"), file, objectPath);
        objectPath = PathOf(parentPath, spec.Name);
        if (def["id"] is { } id) spec.Id = ValidId(Str(id, file, objectPath, "id"), file, objectPath);
        if (def["tag"] is { } tag) spec.Tag = Str(tag, file, objectPath, "tag");
        if (def["layer"] is { } layer) spec.Layer = (int)Value(layer, typeof(int), file, objectPath, "layer")!;
        if (def["active"] is { } active) spec.Active = (bool)Value(active, typeof(bool), file, objectPath, "active")!;
        if (def["position"] is { } pos) spec.Position = (Vector3)Value(pos, typeof(Vector3), file, objectPath, "position")!;
        if (def["rotation"] is { } rot) spec.Rotation = (Vector3)Value(rot, typeof(Vector3), file, objectPath, "rotation")!;
        if (def["scale"] is { } scl) spec.Scale = (Vector3)Value(scl, typeof(Vector3), file, objectPath, "scale")!;

        if (def["components"] is { } comps)
        {
            if (comps is not JsonArray arr) throw new SceneLoadException(file, objectPath, null, "components", "expected a list [ { \"type\": ... }, ... ]");
            var merged = new HashSet<ComponentSpec>();
            for (int i = 0; i < arr.Count; i++) ParseComponent(arr[i], file, objectPath, i, spec, merged);
        }
        if (def["children"] is { } kids)
        {
            if (kids is not JsonArray arr) throw new SceneLoadException(file, objectPath, null, "children", "expected a list [ { object }, ... ]");
            for (int i = 0; i < arr.Count; i++)
            {
                if (arr[i] is not JsonObject c) throw new SceneLoadException(file, objectPath, null, $"children[{i}]", "a child is an object definition { ... }");
                spec.Children.Add(Parse(c, file, new ObjectSpec { File = file }, objectPath));
            }
        }
        return spec;
    }

    private static string PathOf(string parentPath, string name) => parentPath.Length == 0 ? name : parentPath + "/" + name;

    private static void ParseComponent(JsonNode? node, string file, string objectPath, int index, ObjectSpec spec, HashSet<ComponentSpec> merged)
    {
        if (node is not JsonObject o) throw new SceneLoadException(file, objectPath, null, $"components[{index}]", "a component is { \"type\": \"TypeName\", ... }");
        if (o["type"] is not JsonValue tv || tv.GetValueKind() != JsonValueKind.String)
            throw new SceneLoadException(file, objectPath, null, $"components[{index}]", "a component needs \"type\": \"TypeName\"");
        var typeName = tv.GetValue<string>();
        Type type;
        try
        {
            type = ComponentTypes.Resolve(typeName);
        }
        catch (ArgumentException e)
        {
            throw new SceneLoadException(file, objectPath, typeName, null, e.Message);
        }

        ComponentSpec target;
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (spec.TransformSpec is { } existing && existing.Type != type)
                throw new SceneLoadException(file, objectPath, typeName, null, $"the object already has a {existing.TypeName}; an object has one transform");
            target = spec.TransformSpec ??= new ComponentSpec(typeName, type, file);
        }
        else
        {
            target = spec.Components.FirstOrDefault(c => c.Type == type && !merged.Contains(c)) ?? Add(spec, new ComponentSpec(typeName, type, file));
            merged.Add(target);
        }
        target.File = file;
        foreach (var (key, value) in o)
        {
            if (key == "type") continue;
            if (MemberBinding.Find(type, key) is null)
                throw new SceneLoadException(file, objectPath, typeName, key, $"{type.Name} has no such field (fields: {string.Join(", ", MemberBinding.Names(type))})");
            target.Set(new FieldValue(key, value, file));
        }
    }

    private static ComponentSpec Add(ObjectSpec spec, ComponentSpec c)
    {
        spec.Components.Add(c);
        return c;
    }

    private static string Str(JsonNode node, string file, string objectPath, string key)
        => (string)Value(node, typeof(string), file, objectPath, key)!;

    private static object? Value(JsonNode node, Type type, string file, string objectPath, string key)
    {
        try
        {
            return ValueReader.Read(node, type, string.Empty, new List<PendingReference>());
        }
        catch (ContentValueException e)
        {
            throw new SceneLoadException(file, objectPath, null, key, e.Message);
        }
    }

    private static string ValidName(string name, string file, string objectPath)
    {
        if (name.Length == 0 || name.Contains('/'))
            throw new SceneLoadException(file, objectPath, null, "name", "an object name is not empty and has no '/'");
        return name;
    }

    private static string ValidId(string id, string file, string objectPath)
    {
        if (id.Length == 0 || id.Contains('/') || id[0] is '.' or '~' or '@')
            throw new SceneLoadException(file, objectPath, null, "id", "an id is not empty, has no '/' and does not start with '.', '~' or '@'");
        return id;
    }
}
