/*
 * Merges a patch tree into live objects by reflection, starting from Config.Update, which passes a
 * cached node and the patch's subtree for its key. Update picks one of three routes, by index, by
 * dictionary entry or by member, and each route calls Update again for nested trees. Single values
 * pass through TryConvert, while objects that are absent or change type are built whole by Create.
 * The return value is part of the contract: a nested caller stores it when it is a different
 * instance from the one passed in. No state is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Halvern.Data.Config;

/// <summary>
/// Applies a patch to a live typed configuration object in place, field by field: nested objects by field name
/// (the key "core_InstanceType" may switch a nested object to a subtype of its field), dictionaries entry by entry,
/// arrays and lists element by element without ever growing them. Holders of the object and of its nested objects keep
/// seeing the same instances with the new values. What cannot be applied is logged and left as it was.
/// </summary>
internal static class ConfigObjectUpdater
{
    /// <summary>
    /// Reserved key, compared case-sensitively: InstanceType reads it and the member loop in Update
    /// passes over it.
    /// </summary>
    public const string InstanceTypeKey = "core_InstanceType";

    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Updates <paramref name="target"/> (declared as <paramref name="declaredType"/>) from <paramref name="patch"/>.</summary>
    /// <returns>The object to keep: <paramref name="target"/> itself, or a new one when there was none or its type changed.</returns>
    public static object? Update(object? target, Type declaredType, PropertyTree patch)
    {
        // The runtime type decides before the declared one, so a dictionary held in a field
        // declared as object is still updated by entry. A sequential patch aimed at a dictionary
        // skips the index route, and its keys are then read as entry keys.
        if (patch.HasSequentialLayout && !IsDictionary(target?.GetType() ?? declaredType)) return UpdateSequence(target, declaredType, patch);
        if (IsDictionary(target?.GetType() ?? declaredType) || (target is null && typeof(IDictionary).IsAssignableFrom(declaredType)))
        {
            // A missing dictionary is first built from the patch and then gets the same entries
            // applied again. If the build fails, UpdateDictionary receives null, logs it and
            // returns null.
            return UpdateDictionary(target ?? Create(declaredType, patch), declaredType, patch);
        }

        var type = InstanceType(target, declaredType, patch);
        // On a type change the replacement holds only what the patch and the type's own defaults
        // supply; values of the old object are not carried over.
        if (target is null || target.GetType() != type)
        {
            // Nothing to update in place: the nested object is made from the patch as a whole.
            return Create(type, patch);
        }

        foreach (var (key, property) in patch.Properties)
        {
            // InstanceType has already used this key; without the skip it would be logged as an
            // unknown field.
            if (key == InstanceTypeKey) continue;
            if (FindMember(type, key) is not { } member)
            {
                Log.ErrorFormat("Could not find field `{0}` for object of type <{1}>", key, type.FullName);
                continue;
            }
            // A value that fails to convert leaves this member alone, and the loop goes on with
            // the next one.
            if (TryConvert(property, member.Type, member.Name, type, out var value)) member.Set(target, value);
        }

        foreach (var (key, child) in patch.PropertyTrees)
        {
            if (FindMember(type, key) is not { } member)
            {
                Log.ErrorFormat("Could not find field `{0}` for object of type <{1}>", key, type.FullName);
                continue;
            }
            if (!IsComposite(member.Type))
            {
                Log.ErrorFormat("Field `{0}` of <{1}> holds a single value and cannot take the object of the patch.", member.Name, type.FullName);
                continue;
            }
            var current = member.Get(target);
            var updated = Update(current, member.Type, child);
            // The setter runs only when Update returned another instance, for example one created
            // because the member was null.
            if (!ReferenceEquals(updated, current)) member.Set(target, updated);
        }
        return target;
    }

    /// <summary>
    /// Writes into existing slots only. A null array or list is logged and stays null, because
    /// there are no slots to fill.
    /// </summary>
    private static object? UpdateSequence(object? target, Type declaredType, PropertyTree patch)
    {
        Type elementType;
        int count;
        Action<int, object?> set;
        Func<int, object?> get;
        if (declaredType.IsArray)
        {
            if (target is not Array array)
            {
                Log.Error("Can't parse target sequential object to Array!");
                return target;
            }
            elementType = declaredType.GetElementType()!;
            count = array.Length;
            set = (i, v) => array.SetValue(v, i);
            get = array.GetValue;
        }
        else
        {
            if (target is not IList list)
            {
                Log.Error("Can't parse target sequential object to IList!");
                return target;
            }
            // Taken from the runtime type, since the field may be declared as a type that does not
            // reveal its elements.
            elementType = ElementType(target.GetType());
            count = list.Count;
            set = (i, v) => list[i] = v;
            get = i => list[i];
        }

        // Every index is checked before the first write, so one bad key rejects the whole patch.
        // With 3 elements and keys "1" and "3", 3 >= 3 fails and element 1 keeps its value too.
        var keys = patch.Properties.Keys.Concat(patch.PropertyTrees.Keys).ToList();
        foreach (var key in keys)
        {
            // NumberStyles.None refuses signs and spaces, so "-1" fails here and no negative index
            // gets through. A number too large for int fails the same way.
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= count)
            {
                Log.Error("Dynamic expansion of arrays is not supported through reflection. Array will not be updated!");
                return target;
            }
        }

        foreach (var (key, property) in patch.Properties)
        {
            // Cannot fail, as the loop above has already parsed the same key.
            var index = int.Parse(key, CultureInfo.InvariantCulture);
            if (TryConvert(property, elementType, key, declaredType, out var value)) set(index, value);
        }
        foreach (var (key, child) in patch.PropertyTrees)
        {
            var index = int.Parse(key, CultureInfo.InvariantCulture);
            var current = get(index);
            var updated = Update(current, elementType, child);
            if (!ReferenceEquals(updated, current)) set(index, updated);
        }
        return target;
    }

    /// <summary>
    /// Adds or overwrites the entries the patch names and removes none. A JSON null stores a null
    /// or default value under its key instead of deleting the entry.
    /// </summary>
    private static object? UpdateDictionary(object? target, Type declaredType, PropertyTree patch)
    {
        if (target is not IDictionary dictionary)
        {
            Log.ErrorFormat("Couldn't cast the object of type <{0}> to dictionary", (target?.GetType() ?? declaredType).FullName);
            return target;
        }
        var (keyType, valueType) = DictionaryTypes(target.GetType());
        // Keys arrive as text, so only types TryConvertKey can aim at are let through. A Guid key
        // is refused, and so is a Hashtable, whose key type resolves to object.
        if (!(keyType == typeof(string) || keyType.IsEnum || keyType.IsPrimitive))
        {
            Log.ErrorFormat("Can't update contents in dictionary of type <{0}>. The key needs to be a string, enum, or a primitive", target.GetType().FullName);
            return target;
        }

        foreach (var (key, property) in patch.Properties)
        {
            // A key that does not convert costs only its own entry.
            if (!TryConvertKey(key, keyType, target.GetType(), out var typedKey)) continue;
            if (TryConvert(property, valueType, key, target.GetType(), out var value)) dictionary[typedKey] = value;
        }
        foreach (var (key, child) in patch.PropertyTrees)
        {
            if (!TryConvertKey(key, keyType, target.GetType(), out var typedKey)) continue;
            var current = dictionary.Contains(typedKey) ? dictionary[typedKey] : null;
            var updated = Update(current, valueType, child);
            // The second test handles a missing key for which Update returned null: both
            // references are then null, and the first test alone would see no change and not add
            // the key.
            if (!ReferenceEquals(updated, current) || !dictionary.Contains(typedKey)) dictionary[typedKey] = updated;
        }
        return target;
    }

    /// <summary>The type a nested object must have: the one "core_InstanceType" names (a subtype of the field's), else its own.</summary>
    private static Type InstanceType(object? target, Type declaredType, PropertyTree patch)
    {
        var current = target?.GetType() ?? declaredType;
        var name = patch.Properties.TryGetValue(InstanceTypeKey, out var property) ? property.Value : null;
        // No name, or the name of the present type in short or full form, means no switch, so the
        // object is updated in place.
        if (string.IsNullOrEmpty(name) || name == JsonProperty.NullText || name == current.FullName || name == current.Name) return current;
        // Assembly.GetType needs the namespace-qualified name, so a short name can match only the
        // current type above. The first loaded assembly that has the type wins.
        var named = AppDomain.CurrentDomain.GetAssemblies()
            .Select(a => a.GetType(name, throwOnError: false))
            .FirstOrDefault(t => t is not null);
        // Only a concrete subtype of the field's own type: a patch cannot make the configuration build anything else.
        if (named is null || named.IsAbstract || !declaredType.IsAssignableFrom(named))
        {
            Log.ErrorFormat("The {0} `{1}` names no concrete type that a field of type <{2}> can hold; the object keeps its type.", InstanceTypeKey, name, declaredType.FullName);
            return current;
        }
        return named;
    }

    /// <summary>
    /// Uses the same JSON route and serializer options as Config, so a new object reads the patch
    /// as a first load would. Null means failure, which is logged here.
    /// </summary>
    private static object? Create(Type type, PropertyTree patch)
    {
        try
        {
            return JsonSerializer.Deserialize(JsonParser.GetJsonFromPropertyTree(patch), type, Config.SerializerOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.ErrorFormat("Json deserialization exception.\n{0}", e);
            return null;
        }
    }

    private static bool TryConvert(SmartProperty<string> property, Type type, string name, Type owner, out object? value)
    {
        value = null;
        var json = property as JsonProperty;
        if (json?.IsNull == true)
        {
            // A JSON null resets the member: an int becomes 0, while an int? or a string becomes
            // null.
            value = type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
            return true;
        }
        // Plain properties and those marked for quoting become escaped JSON strings; other values
        // are used as raw JSON, such as true or 12. A quoted "12" still fills an int, because the
        // options allow numbers to be read from strings.
        var literal = json is null || json.EnquoteValue ? JsonSerializer.Serialize(property.Value) : property.Value;
        try
        {
            value = JsonSerializer.Deserialize(literal, type, Config.SerializerOptions);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.ErrorFormat("Could not set `{0}` of <{1}> to {2}: {3}", name, owner.FullName, literal, e.Message);
            return false;
        }
    }

    private static bool TryConvertKey(string key, Type keyType, Type dictionaryType, out object typedKey)
    {
        // Already the result for string keys; on failure the caller ignores it.
        typedKey = key;
        try
        {
            if (keyType == typeof(string)) return true;
            // Enum names match in any case, and numeric text is accepted as well. For a byte key
            // "7" gives 7, while "300" overflows and is reported below.
            typedKey = keyType.IsEnum ? Enum.Parse(keyType, key, ignoreCase: true) : Convert.ChangeType(key, keyType, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException or InvalidCastException)
        {
            Log.ErrorFormat("The key `{0}` is not a key of dictionary type <{1}>: {2}", key, dictionaryType.FullName, e.Message);
            return false;
        }
    }

    private static bool IsDictionary(Type type) => typeof(IDictionary).IsAssignableFrom(type);

    /// <summary>
    /// Tells whether a member may take a nested tree. Decimal is listed by itself because
    /// IsPrimitive is false for it.
    /// </summary>
    private static bool IsComposite(Type type) =>
        type != typeof(string) && !type.IsPrimitive && !type.IsEnum && type != typeof(decimal) && Nullable.GetUnderlyingType(type) is null;

    /// <summary>
    /// List&lt;int&gt; gives int. A list without a generic interface, such as ArrayList, gives
    /// object, and the serializer then produces JsonElement values.
    /// </summary>
    private static Type ElementType(Type listType) =>
        listType.GetInterfaces().Append(listType)
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0] ?? typeof(object);

    private static (Type Key, Type Value) DictionaryTypes(Type dictionaryType)
    {
        var generic = dictionaryType.GetInterfaces().Append(dictionaryType)
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        return generic is null ? (typeof(object), typeof(object)) : (generic.GetGenericArguments()[0], generic.GetGenericArguments()[1]);
    }

    /// <summary>The writable field (or property) of that key, as the deserialiser matches it: exact name first, then ignoring case.</summary>
    private static Member? FindMember(Type type, string key)
    {
        // The exact pass covers the whole hierarchy before case is ignored. With "rate" on the
        // derived type and "Rate" on its base, the key "Rate" finds the base member; a single
        // case-blind pass would return the derived one.
        for (var pass = 0; pass < 2; pass++)
        {
            var comparison = pass == 0 ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
            // Walks from derived to base one level at a time, since reflection on a derived type
            // does not return the private fields of its bases, which JsonInclude can make
            // eligible.
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(InstanceMembers | BindingFlags.DeclaredOnly))
                {
                    if (field.IsInitOnly || field.IsDefined(typeof(JsonIgnoreAttribute)) || (!field.IsPublic && !field.IsDefined(typeof(JsonIncludeAttribute)))) continue;
                    if (string.Equals(MemberName(field), key, comparison)) return new Member(field.Name, field.FieldType, field.GetValue, field.SetValue);
                }
                foreach (var property in t.GetProperties(InstanceMembers | BindingFlags.DeclaredOnly))
                {
                    // Indexers are left out because the getter and setter are called without index
                    // arguments.
                    if (property.SetMethod is not { IsPublic: true } || property.GetIndexParameters().Length > 0 || property.IsDefined(typeof(JsonIgnoreAttribute))) continue;
                    if (string.Equals(MemberName(property), key, comparison)) return new Member(property.Name, property.PropertyType, property.GetValue, property.SetValue);
                }
            }
        }
        return null;
    }

    /// <summary>
    /// A JsonPropertyName replaces the C# name, so a renamed member is no longer found under its C#
    /// name.
    /// </summary>
    private static string MemberName(MemberInfo member) => member.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? member.Name;

    /// <summary>
    /// Gives fields and properties one shape for Update; Name is the C# name, used in log messages.
    /// </summary>
    private sealed record Member(string Name, Type Type, Func<object?, object?> Get, Action<object?, object?> Set);
}
