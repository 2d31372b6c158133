/*
 * Converts a parsed JSON node into an object of a type known only at run time. Read picks the form
 * from that type, and the array, list, dictionary and record readers call it again for their
 * elements, each extending the path that errors report. A scene reference cannot be looked up
 * during reading, so null is stored in its place and a PendingReference joins the caller's list.
 * Right after reading an element, each container calls Retarget to attach the setter that will
 * later replace that null. Malformed values are reported as ContentValueException. The state
 * shared between calls is the Converters table.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tidrel.Engine.UI;

namespace Tidrel.Engine.Serialization;

/// <summary>
/// Turns a JSON value into a value of a field's type. Numbers, booleans, texts, enumerations (by name or number), vectors
/// ([x, y(, z(, w))]), rotations (Euler degrees [x, y, z] or a quaternion [x, y, z, w]), colours ("#RRGGBB(AA)" or
/// [r, g, b(, a)]), arrays, lists, text-keyed dictionaries and plain classes or structs (a JSON object of fields by name).
/// Scene objects and components are references: "@id", "@/Root/Child", "@./Child", "@../Sibling", "@~/Part"; they are
/// collected and assigned once every object exists. Other engine objects (materials...) are loaded by resource name.
/// </summary>
internal static class ValueReader
{
    /// <summary>
    /// Looked up by exact type, so a converter for a base class is not used for a derived one. The
    /// table is static and concurrent because registration and reading share it without a lock.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<JsonNode, object?>> Converters = new()
    {
        [typeof(AnimatorController)] = AnimatorControllerReader.Read,
    };

    /// <summary>
    /// A second registration for a type replaces the first, the AnimatorController entry included.
    /// It affects values read afterwards, not those already converted.
    /// </summary>
    public static void RegisterConverter(Type type, Func<JsonNode, object?> convert) => Converters[type] = convert;

    /// <summary>
    /// When the value itself is a scene reference, this returns null and leaves a new entry in
    /// references whose Assign is still null. The caller must note references.Count before the call
    /// and then use Retarget, as the container readers below do. The order of the tests matters:
    /// specific types come first and Record is the last resort.
    /// </summary>
    public static object? Read(JsonNode? node, Type type, string path, List<PendingReference> references)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (node is null)
        {
            // Null is settled before any converter or reader runs, so those can rely on a node
            // being there. Classes and nullable value types take null; a plain int or Vector3
            // refuses it.
            if (!type.IsValueType || underlying is not null) return null;
            throw new ContentValueException(path, $"null is not a valid {Describe(type)}");
        }
        // From here an int? is read as an int; boxing the result gives the same object for both
        // types.
        if (underlying is not null) type = underlying;

        // Custom converters are tried before the built-in forms, so registering one for a type
        // handled below overrides that form. They receive only the node, so they have no list in
        // which to leave pending scene references.
        if (Converters.TryGetValue(type, out var custom))
        {
            try
            {
                return custom(node);
            }
            catch (ContentValueException e)
            {
                // The converter starts its paths from its own root, so the outer path is put in
                // front: "a" and ".b" become "a.b".
                throw new ContentValueException(path + e.ValuePath, e.Message);
            }
            catch (Exception e)
            {
                // Other exceptions from a converter are wrapped as well, so the error still
                // carries the path of the value.
                throw new ContentValueException(path, $"not a valid {Describe(type)}: {e.Message}");
            }
        }
        if (type == typeof(string)) return Text(node, path);
        if (type == typeof(bool)) return Bool(node, path);
        // Integer checks the bounds of the target type before the cast, so these narrowing casts
        // cannot wrap: for a byte, 255 is accepted and 256 is refused.
        if (type == typeof(int)) return (int)Integer(node, path, int.MinValue, int.MaxValue);
        if (type == typeof(long)) return Integer(node, path, long.MinValue, long.MaxValue);
        if (type == typeof(short)) return (short)Integer(node, path, short.MinValue, short.MaxValue);
        if (type == typeof(byte)) return (byte)Integer(node, path, byte.MinValue, byte.MaxValue);
        if (type == typeof(uint)) return (uint)Integer(node, path, uint.MinValue, uint.MaxValue);
        if (type == typeof(float)) return (float)Number(node, path);
        if (type == typeof(double)) return Number(node, path);
        if (type.IsEnum) return EnumValue(node, type, path);
        if (type == typeof(Vector2)) { var v = Numbers(node, path, 2, 2, "[x, y]"); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = Numbers(node, path, 3, 3, "[x, y, z]"); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { var v = Numbers(node, path, 4, 4, "[x, y, z, w]"); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion))
        {
            var v = Numbers(node, path, 3, 4, "Euler angles [x, y, z] or a quaternion [x, y, z, w]");
            // The count of numbers decides the meaning: three are Euler degrees, four are a
            // quaternion. The quaternion is scaled to length 1, so [0, 0, 0, 2] becomes (0, 0, 0,
            // 1).
            return v.Length == 3 ? Rotation.Euler(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        }
        if (type == typeof(Color)) return ColorValue(node, path);
        // This has to come before the Resource and Record cases below, which would otherwise try
        // to load or construct a scene object instead of treating it as a reference.
        if (typeof(EngineObject).IsAssignableFrom(type)) return EngineObjectValue(node, type, path, references);
        // Event types are classes too, so without this earlier test they would reach Record, which
        // expects an object and not a list of handlers.
        if (typeof(UIEventBase).IsAssignableFrom(type)) return HandlerList(node, type, path, references);
        if (type.IsArray) return ArrayValue(node, type.GetElementType()!, path, references);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ListValue(node, type, path, references);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
            return DictionaryValue(node, type, path, references);
        // A bare number suits a type with an implicit conversion from float. Without such an
        // operator the node falls through, and Record refuses it for not being an object.
        if (node is JsonValue num && num.GetValueKind() == JsonValueKind.Number && FromNumber(type) is { } convert)
            return convert.Invoke(null, new object[] { (float)num.GetValue<double>() });
        // These types cannot be instantiated to match the content, or, for object, say nothing
        // about the form to read, so they are refused before a load or a constructor is tried.
        if (type.IsAbstract || type.IsInterface || type == typeof(object))
            throw new ContentValueException(path, $"values of type {Describe(type)} cannot be written in content");
        // For a class, a text means a resource name and an object means fields written in place. A
        // value type skips this test, so a text for it is refused by Record.
        if (!type.IsValueType && node is JsonValue nv && nv.GetValueKind() == JsonValueKind.String) return Resource(nv.GetValue<string>(), type, path);
        return Record(node, type, path, references);
    }

    // A value type that converts from a number (a constant range written as one number).
    private static MethodInfo? FromNumber(Type type)
        => type.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .FirstOrDefault(m => m.Name == "op_Implicit" && m.ReturnType == type && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(float));

    private static string Text(JsonNode node, string path)
    {
        // There is no conversion from other kinds: the number 5 is refused where a text is
        // expected, and must be written "5".
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        throw new ContentValueException(path, $"expected a text in double quotes, found {Show(node)}");
    }

    private static bool Bool(JsonNode node, string path)
    {
        // Only the JSON literals pass; 0, 1 and the text "true" are refused.
        if (node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return v.GetValue<bool>();
        throw new ContentValueException(path, $"expected true or false, found {Show(node)}");
    }

    private static double Number(JsonNode node, string path)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number) return v.GetValue<double>();
        throw new ContentValueException(path, $"expected a number, found {Show(node)}");
    }

    private static long Integer(JsonNode node, string path, long min, long max)
    {
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number)
            throw new ContentValueException(path, $"expected a whole number, found {Show(node)}");
        double d = v.GetValue<double>();
        // The test is on the value and not on its spelling, so 3.0 and 1e2 are read as 3 and 100,
        // while 3.5 is refused.
        if (d != Math.Floor(d) || d < min || d > max)
            throw new ContentValueException(path, $"expected a whole number from {min} to {max}, found {Show(node)}");
        return (long)d;
    }

    private static float[] Numbers(JsonNode node, string path, int min, int max, string form)
    {
        if (node is JsonArray a && a.Count >= min && a.Count <= max)
        {
            var r = new float[a.Count];
            // A null element is caught here because Number needs a node. The index goes into the
            // path, so [1, null, 3] at "position" is reported at "position[1]".
            for (int i = 0; i < a.Count; i++) r[i] = (float)Number(a[i] ?? throw new ContentValueException($"{path}[{i}]", "null is not a number"), $"{path}[{i}]");
            return r;
        }
        throw new ContentValueException(path, $"expected {form}, found {Show(node)}");
    }

    private static object EnumValue(JsonNode node, Type type, string path)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            var name = v.GetValue<string>();
            // Names are matched with exact case. The check against GetNames comes first because
            // Enum.Parse alone would also accept texts such as "3" or "A, B".
            if (Enum.GetNames(type).Contains(name, StringComparer.Ordinal)) return Enum.Parse(type, name);
            throw new ContentValueException(path, $"'{name}' is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
        }
        // A number need not have a named member: for an enumeration with flags 1 and 2, the number
        // 3 gives both.
        if (node is JsonValue n && n.GetValueKind() == JsonValueKind.Number)
            return Enum.ToObject(type, Integer(node, path, int.MinValue, int.MaxValue));
        throw new ContentValueException(path, $"expected a {type.Name} name in double quotes, found {Show(node)}");
    }

    private static Color ColorValue(JsonNode node, string path)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            if (Color.TryParseHtml(v.GetValue<string>(), out var c)) return c;
            throw new ContentValueException(path, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {Show(node)}");
        }
        var n = Numbers(node, path, 3, 4, "a colour \"#RRGGBB\" or [r, g, b(, a)] with channels from 0 to 1");
        // Three channels give an opaque colour, since alpha defaults to 1.
        return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
    }

    private static object? EngineObjectValue(JsonNode node, Type type, string path, List<PendingReference> references)
    {
        var text = Text(node, path);
        // Scene types must be written as references and other engine objects as resource names;
        // mixing the two forms is an error in both directions.
        bool sceneType = typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type);
        if (text.StartsWith('@'))
        {
            if (!sceneType)
                throw new ContentValueException(path, $"a {Describe(type)} is a resource, loaded by name; write its name without '@'");
            // The assignment is filled in by the caller, which knows where the value goes.
            references.Add(new PendingReference(text[1..], type, path));
            // The null is only a placeholder. The reference keeps the text without its '@', so
            // "@/Root/Child" is stored as "/Root/Child".
            return null;
        }
        if (sceneType)
            throw new ContentValueException(path, $"expected a reference to a scene object (\"@id\", \"@/Root/Child\", \"@./Child\"), found {Show(node)}");
        return Resource(text, type, path);
    }

    // UI event handlers stored as data: [ { "target": "@ref", "method": "Name", "argument": "text", "component": "Type" } ].
    private static UIEventBase HandlerList(JsonNode node, Type type, string path, List<PendingReference> references)
    {
        if (node is not JsonArray a)
            throw new ContentValueException(path, "expected a list of handlers [ { \"target\": \"@id\", \"method\": \"Name\" } ]");
        // The handler list is returned empty. Listeners are added to this same instance later,
        // when the Assign of each reference below runs, so the instance must not be replaced by a
        // copy in between.
        var handlers = (UIEventBase)(Activator.CreateInstance(type)
            ?? throw new ContentValueException(path, $"{Describe(type)} cannot be created"));
        for (int i = 0; i < a.Count; i++)
        {
            string at = $"{path}[{i}]";
            if (a[i] is not JsonObject call) throw new ContentValueException(at, "a handler is { \"target\": \"@id\", \"method\": \"Name\" }");
            foreach (var (key, _) in call)
                if (key is not ("target" or "method" or "argument" or "component"))
                    throw new ContentValueException($"{at}.{key}", "unknown key (a handler has target, method, argument, component)");
            // A key set to null reads the same as a missing key, so both give the "needs" error
            // here.
            var target = call["target"] is { } t ? Text(t, at + ".target") : throw new ContentValueException(at, "a handler needs \"target\": \"@id\"");
            var method = call["method"] is { } m ? Text(m, at + ".method") : throw new ContentValueException(at, "a handler needs \"method\": \"Name\"");
            // The argument is kept as text whatever its kind: 5 becomes "5" and true becomes
            // "true". A missing or null argument stays null, while a list or an object is refused.
            string? argument = call["argument"] switch
            {
                null => null,
                JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
                JsonValue v => v.ToJsonString(),
                _ => throw new ContentValueException(at + ".argument", "an argument is a text, a number or true/false"),
            };
            Type? componentType = null;
            if (call["component"] is { } c)
            {
                try
                {
                    // Resolve signals an unknown name with ArgumentException, which is turned into
                    // a ContentValueException so that the path of the handler is kept.
                    componentType = ComponentTypes.Resolve(Text(c, at + ".component"));
                }
                catch (ArgumentException e)
                {
                    throw new ContentValueException(at + ".component", e.Message);
                }
            }
            if (!target.StartsWith('@')) throw new ContentValueException(at + ".target", "the target is a reference to a scene object (\"@id\")");
            // Assign is set at creation, so the Retarget calls of enclosing containers leave it
            // alone; the resolved component becomes a listener instead of being stored in a field.
            // Select narrows the referenced object down to one of its components.
            references.Add(new PendingReference(target[1..], typeof(Component), at + ".target")
            {
                Select = go => HandlerTarget(go, method, componentType),
                SelectDescription = componentType is not null ? $"a {componentType.Name} component" : $"a component with a method '{method}'",
                Assign = value => handlers.AddPersistentListener((Component)value!, method, argument),
            });
        }
        return handlers;
    }

    private static Component? HandlerTarget(GameObject go, string method, Type? componentType)
    {
        // The first match in component order wins. A given component type decides alone, without a
        // look at the method; otherwise a component matches when it has a method of that name,
        // public or not. Null means that nothing matched.
        foreach (var c in go.GetComponents<Component>())
        {
            if (componentType is not null ? componentType.IsInstanceOfType(c)
                : c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(m => m.Name == method))
                return c;
        }
        return null;
    }

    // Assets (materials, textures...) written by name are loaded from the packaged resources.
    private static object Resource(string name, Type type, string path)
    {
        // Reflection is needed because the type argument is known only at run time. The lookup is
        // by name alone, so a second public overload of Load would make it ambiguous and throw.
        var load = typeof(Resources).GetMethod(nameof(Resources.Load))!.MakeGenericMethod(type);
        object? asset;
        try
        {
            asset = load.Invoke(null, new object[] { name });
        }
        catch (TargetInvocationException e)
        {
            // Invoke wraps what the loader throws, so the useful message is that of the inner
            // exception.
            throw new ContentValueException(path, $"the {Describe(type)} resource '{name}' cannot be loaded: {e.InnerException?.Message ?? e.Message}");
        }
        return asset ?? throw new ContentValueException(path, $"no {Describe(type)} resource named '{name}'");
    }

    private static Array ArrayValue(JsonNode node, Type element, string path, List<PendingReference> references)
    {
        if (node is not JsonArray a) throw new ContentValueException(path, $"expected a list [ ... ], found {Show(node)}");
        var arr = Array.CreateInstance(element, a.Count);
        for (int i = 0; i < a.Count; i++)
        {
            // The closure below runs after the loop has ended. A for loop shares one i among all
            // its closures, so each needs its own copy to write to the right slot.
            int index = i;
            int before = references.Count;
            arr.SetValue(Read(a[i], element, $"{path}[{i}]", references), i);
            // Only entries added since before are touched. If the element is a reference, its null
            // in arr gets replaced through this setter.
            Retarget(references, before, value => arr.SetValue(value, index));
        }
        return arr;
    }

    private static IList ListValue(JsonNode node, Type listType, string path, List<PendingReference> references)
    {
        if (node is not JsonArray a) throw new ContentValueException(path, $"expected a list [ ... ], found {Show(node)}");
        var element = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType, a.Count)!;
        for (int i = 0; i < a.Count; i++)
        {
            int index = i;
            int before = references.Count;
            // Add runs for every element, pending references included, so that positions match the
            // JSON list and list[index] exists when the setter runs.
            list.Add(Read(a[i], element, $"{path}[{i}]", references));
            Retarget(references, before, value => list[index] = value);
        }
        return list;
    }

    private static IDictionary DictionaryValue(JsonNode node, Type type, string path, List<PendingReference> references)
    {
        if (node is not JsonObject o) throw new ContentValueException(path, $"expected an object {{ ... }}, found {Show(node)}");
        var element = type.GetGenericArguments()[1];
        var dict = (IDictionary)Activator.CreateInstance(type)!;
        foreach (var (key, value) in o)
        {
            int before = references.Count;
            dict[key] = Read(value, element, $"{path}.{key}", references);
            // A foreach variable is new in each round, so key can be captured without the copy
            // that the list and array readers make.
            Retarget(references, before, v => dict[key] = v);
        }
        return dict;
    }

    private static object Record(JsonNode node, Type type, string path, List<PendingReference> references)
    {
        if (node is not JsonObject o) throw new ContentValueException(path, $"expected an object {{ ... }} of {Describe(type)} fields, found {Show(node)}");
        // A struct is held boxed in this variable, so each member.Set below works on the same box
        // and the finished box is returned.
        object instance = Create(type, o, path, out bool nameUsed);
        foreach (var (key, value) in o)
        {
            // The constructor has already received the name, and the type need not have a settable
            // member called "name".
            if (key == "name" && nameUsed) continue;
            var member = MemberBinding.Find(type, key)
                ?? throw new ContentValueException($"{path}.{key}", $"{Describe(type)} has no field '{key}' (fields: {string.Join(", ", MemberBinding.Names(type))})");
            int before = references.Count;
            var v = Read(value, member.ValueType, $"{path}.{key}", references);
            member.Set(instance, v);
            // A struct is copied out of its box when it is stored in its owner, so a later
            // assignment would change the box and not the stored copy. The count also grows for a
            // reference nested deeper, such as in a list inside the struct, so that is refused
            // too.
            if (references.Count > before && type.IsValueType)
                throw new ContentValueException($"{path}.{key}", $"{Describe(type)} is a value type; it cannot hold references to scene objects");
            var target = instance;
            Retarget(references, before, r => member.Set(target, r));
        }
        return instance;
    }

    // A parameterless constructor, or one that takes the name (assets such as materials), fed from the "name" key.
    private static object Create(Type type, JsonObject o, string path, out bool nameUsed)
    {
        nameUsed = false;
        if (type.IsValueType) return Activator.CreateInstance(type)!;
        // A parameterless constructor may be non-public and is preferred; with one, "name" is
        // treated as an ordinary field because nameUsed stays false.
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } plain)
            return plain.Invoke(null);
        // Unlike the parameterless one, the constructor that takes a name is found only when it is
        // public.
        if (NamedConstructor(type) is { } named)
        {
            nameUsed = true;
            var name = o["name"] is { } n ? Text(n, path + ".name") : string.Empty;
            return named.Invoke(new object[] { name });
        }
        throw new ContentValueException(path, $"{Describe(type)} has no parameterless constructor and cannot be written in content");
    }

    private static ConstructorInfo? NamedConstructor(Type type)
        => type.GetConstructor(BindingFlags.Instance | BindingFlags.Public, new[] { typeof(string) });

    /// <summary>Gives the references collected since <paramref name="from"/> that have no assignment yet this one.</summary>
    public static void Retarget(List<PendingReference> references, int from, Action<object?> assign)
    {
        // The innermost container calls this first, and ??= keeps its setter. For a reference in a
        // list inside a record, ListValue sets list[index], and the record's later call changes
        // nothing; without that rule the record would put the object where the list belongs.
        for (int i = from; i < references.Count; i++)
            references[i].Assign ??= assign;
    }

    public static string Describe(Type t)
    {
        // Gives wording for error messages: int? becomes "whole number or null" and List<float>
        // becomes "List<number>", with the arity suffix after the backtick cut off.
        var u = Nullable.GetUnderlyingType(t);
        if (u is not null) return Describe(u) + " or null";
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t == typeof(int) || t == typeof(long)) return "whole number";
        if (t == typeof(string)) return "text";
        if (t == typeof(bool)) return "boolean";
        if (t.IsGenericType) return t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Describe)) + ">";
        return t.Name;
    }

    private static string Show(JsonNode node)
    {
        var s = node.ToJsonString();
        // Keeps quoted content to 60 characters at most: longer text is cut to 57 plus three dots.
        return s.Length > 60 ? s[..57] + "..." : s;
    }
}
