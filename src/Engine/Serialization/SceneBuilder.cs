namespace Tidrel.Engine.Serialization;

/// <summary>
/// Creates scene objects from definitions in three passes: objects and components (all inactive, so nothing wakes up),
/// then field values, then references between objects; last it activates the roots, which wakes every object in
/// hierarchy order with its fields already set. When a value is wrong, the objects created so far are destroyed.
/// With <c>deferInactiveRoots</c> (content that has been built once, so its values are known to be good) the children
/// of an object that is inactive when the load ends are created, in the same three passes, only when something first
/// looks at them: when the object is activated, when its hierarchy is searched, walked or copied, or when a reference
/// points below it. A scene that shows one of many inactive rooms then builds that room alone, and of the inactive
/// object templates only those that are copied.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly bool deferInactiveRoots;
    // Ids below inactive objects whose children are still to be created, and the object that creates them.
    private readonly Dictionary<string, GameObject> deferredIds = new(StringComparer.Ordinal);

    public SceneBuilder(bool deferInactiveRoots = false) => this.deferInactiveRoots = deferInactiveRoots;

    private readonly List<GameObject> createdRoots = new();
    private readonly List<GameObject> created = new();
    private readonly Dictionary<string, GameObject> ids = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, ObjectSpec> specs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, string> paths = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, GameObject> instanceRoots = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component component, ComponentSpec spec, GameObject owner)> components = new();
    private readonly List<(PendingReference reference, GameObject owner, ComponentSpec spec, string field)> references = new();

    public IReadOnlyList<GameObject> Build(IReadOnlyList<ObjectSpec> roots)
    {
        try
        {
            foreach (var spec in roots) createdRoots.Add(Create(spec, null, string.Empty, null, activeParent: true));
            SetFieldsAndResolve(0, 0);
        }
        catch
        {
            foreach (var go in created)
                if (go.transform.parent is null) EngineObject.DestroyImmediate(go);
            throw;
        }
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].Active) createdRoots[i].SetActive(true);
        return createdRoots;
    }

    // Sets the fields of the components from index componentStart on, then resolves the references from referenceStart
    // on. Creating children left for later while resolving appends to both lists and handles its own part.
    private void SetFieldsAndResolve(int componentStart, int referenceStart)
    {
        int componentEnd = components.Count;
        for (int i = componentStart; i < componentEnd; i++)
        {
            var (component, spec, owner) = components[i];
            SetFields(component, spec, owner);
        }
        int referenceEnd = references.Count;
        for (int i = referenceStart; i < referenceEnd; i++)
        {
            var (reference, owner, spec, field) = references[i];
            Resolve(reference, owner, spec, field);
        }
    }

    private void Defer(GameObject root, ObjectSpec spec)
    {
        foreach (var child in spec.Children) CollectIds(child, root);
        root.transform.DeferChildren(() => CreateDeferred(root, spec));
    }

    private void CollectIds(ObjectSpec spec, GameObject root)
    {
        if (spec.Id is not null) deferredIds[spec.Id] = root;
        foreach (var child in spec.Children) CollectIds(child, root);
    }

    private void CreateDeferred(GameObject root, ObjectSpec spec)
    {
        foreach (var child in spec.Children) RemoveIds(child);
        if (root.IsDestroyed) return;
        int firstObject = created.Count, firstComponent = components.Count, firstReference = references.Count;
        try
        {
            // Their own children wait in turn until they are looked at (the activation under way does so at once).
            foreach (var child in spec.Children) Create(child, root, paths[root], instanceRoots[root], activeParent: false);
            SetFieldsAndResolve(firstComponent, firstReference);
        }
        catch (Exception e) when (e is SceneLoadException or ContentValueException)
        {
            // The content was built whole before, so this is not expected; what was made of the room goes again.
            for (int i = created.Count - 1; i >= firstObject; i--)
                if (created[i].transform.parent == root.transform) EngineObject.DestroyImmediate(created[i]);
            Debug.LogException(e);
        }
    }

    private void RemoveIds(ObjectSpec spec)
    {
        if (spec.Id is not null) deferredIds.Remove(spec.Id);
        foreach (var child in spec.Children) RemoveIds(child);
    }

    // activeParent: the parent will be active in the hierarchy once the load is done (true for roots).
    private GameObject Create(ObjectSpec spec, GameObject? parent, string parentPath, GameObject? instanceRoot, bool activeParent)
    {
        var path = parentPath.Length == 0 ? spec.Name : parentPath + "/" + spec.Name;
        Transform transform;
        try
        {
            transform = (Transform)Activator.CreateInstance(spec.TransformSpec?.Type ?? typeof(Transform))!;
        }
        catch (Exception e)
        {
            throw new SceneLoadException(spec.File, path, spec.TransformSpec?.TypeName, null, "the transform cannot be created: " + e.Message, e);
        }
        var go = new GameObject(spec.Name, false, transform);
        created.Add(go);
        if (parent is not null)
        {
            go.transform.SetParent(parent.transform, false);
            // Created inactive like every object of the load; its own flag is given back silently, the root wakes it.
            go.SetActiveSelfSilently(spec.Active);
        }
        if (spec.Tag is not null) go.tag = spec.Tag;
        if (spec.Layer is { } layer) go.layer = layer;
        if (spec.Position is { } p) go.transform.localPosition = p;
        if (spec.Rotation is { } r) go.transform.localEulerAngles = r;
        if (spec.Scale is { } s) go.transform.localScale = s;
        specs[go] = spec;
        paths[go] = path;
        instanceRoots[go] = spec.Template is not null ? go : instanceRoot ?? go;
        if (spec.Id is not null)
        {
            if (ids.TryGetValue(spec.Id, out var other))
                throw new SceneLoadException(spec.File, path, null, "id", $"id '{spec.Id}' is already used by '{paths[other]}' ({specs[other].File})");
            ids[spec.Id] = go;
        }
        if (spec.TransformSpec is { } ts) components.Add((go.transform, ts, go));
        foreach (var cs in spec.Components)
        {
            Component c;
            try
            {
                c = go.AddComponent(cs.Type);
            }
            catch (Exception e)
            {
                throw new SceneLoadException(cs.File, path, cs.TypeName, null, "the component cannot be added: " + e.Message, e);
            }
            components.Add((c, cs, go));
        }
        bool active = activeParent && spec.Active;
        if (deferInactiveRoots && !active && spec.Children.Count > 0) Defer(go, spec);
        else
            foreach (var child in spec.Children) Create(child, go, path, instanceRoots[go], active);
        return go;
    }

    private void SetFields(Component component, ComponentSpec spec, GameObject owner)
    {
        foreach (var field in spec.Fields)
        {
            var member = MemberBinding.Find(spec.Type, field.Name)!;
            var collected = new List<PendingReference>();
            object? value;
            try
            {
                value = ValueReader.Read(field.Value, member.ValueType, string.Empty, collected);
                ValueReader.Retarget(collected, 0, v => member.Set(component, v));
                member.Set(component, value);
            }
            catch (ContentValueException e)
            {
                throw new SceneLoadException(field.File, paths[owner], spec.TypeName, field.Name + e.ValuePath, e.Message);
            }
            catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                throw new SceneLoadException(field.File, paths[owner], spec.TypeName, field.Name, "the value is refused: " + inner.Message, inner);
            }
            foreach (var r in collected) references.Add((r, owner, spec, field.Name));
        }
    }

    private void Resolve(PendingReference reference, GameObject owner, ComponentSpec spec, string field)
    {
        string where = field + reference.ValuePath;
        var fieldFile = spec.Fields.First(f => f.Name == field).File;
        var target = Find(reference.Path, owner)
            ?? throw new SceneLoadException(fieldFile, paths[owner], spec.TypeName, where, $"'@{reference.Path}' names no object of this scene");
        // Children created after the load may point at an object destroyed since: the field stays empty (set at the
        // load, it would now hold a destroyed object, which tests false as well).
        if (target.IsDestroyed) return;
        object? value;
        var type = reference.TargetType;
        if (reference.Select is { } select)
        {
            value = select(target)
                ?? throw new SceneLoadException(fieldFile, paths[owner], spec.TypeName, where, $"'{paths[target]}' has no {reference.SelectDescription}");
        }
        else if (type == typeof(GameObject)) value = target;
        else if (typeof(Transform).IsAssignableFrom(type))
        {
            value = type.IsInstanceOfType(target.transform) ? target.transform
                : throw new SceneLoadException(fieldFile, paths[owner], spec.TypeName, where, $"'{paths[target]}' has no {type.Name}");
        }
        else
        {
            value = target.GetComponent(type)
                ?? throw new SceneLoadException(fieldFile, paths[owner], spec.TypeName, where, $"'{paths[target]}' has no {type.Name} component");
        }
        reference.Assign!(value);
    }

    // An object by id; one below a root whose children are still to be created has them created first.
    private GameObject? Id(string id)
    {
        GameObject? go;
        // Each round creates one level below the object that holds the id, until the id's object exists.
        while (!ids.TryGetValue(id, out go) && deferredIds.TryGetValue(id, out var holder))
        {
            // Destroyed before its children were made: they never will be; the destroyed holder stands for them.
            if (holder.IsDestroyed) return holder;
            if (!holder.transform.HasDeferredChildren) break;
            holder.transform.EnsureChildren();
        }
        return go;
    }

    /// <summary>
    /// Looks up "id/Child", "/Root/Child", "./Child", "../Sibling", "~/Part" ("~" is the object made from a template that
    /// holds the owner, or the owner's root). Going up from a root reaches the scene, whose children are the roots.
    /// </summary>
    private GameObject? Find(string path, GameObject owner)
    {
        var parts = path.Split('/');
        GameObject? current;
        bool sceneLevel = false;
        int start = 1;
        switch (parts[0])
        {
            case "":
                current = null;
                sceneLevel = true;
                break;
            case ".":
                current = owner;
                break;
            case "~":
                current = instanceRoots[owner];
                break;
            default:
                current = parts[0] == ".." ? owner : Id(parts[0]);
                if (parts[0] == "..") start = 0;
                break;
        }
        for (int i = start; i < parts.Length; i++)
        {
            // Below an object destroyed since the load nothing is left to find: the reference reads as destroyed.
            if (current is { IsDestroyed: true }) return current;
            var part = parts[i];
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                if (sceneLevel || current is null) return null;
                current = current.transform.parent?.gameObject;
                sceneLevel = current is null;
                continue;
            }
            current = sceneLevel ? createdRoots.FirstOrDefault(r => r.name == part) : current?.transform.Find(part)?.gameObject;
            sceneLevel = false;
            if (current is null) return null;
        }
        return sceneLevel ? null : current;
    }
}
