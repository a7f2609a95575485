/*
 * Parses scene and template JSON into plans: trees of PlanNode whose component members still hold
 * raw JSON, so no game object is created here. ParseScene reads the roots, ParseObject makes a
 * node, new or copied from a template, and ApplyMembers writes an entry's members onto it,
 * recursing for children. GetTemplatePlan keeps parsed templates in _templates, and CloneTemplate
 * copies such a plan for a placement, so that patches stay on the copy. A PlanScope travels with
 * the members, because their reference paths are resolved later, when the tree is complete.
 */
using System.Numerics;
using System.Text.Json;

namespace StackSiege.Platform.Scenes;

public sealed partial class SceneLoader
{
    /// <summary>
    /// Shown when a member matches no case in ApplyMembers, so the two must be changed together.
    /// </summary>
    private const string ObjectMembers = "name, tag, active, position, rotation, scale, components, children, template";

    private List<PlanNode> ParseScene(JsonElement root, string file)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new SceneDataException(file, "$", $"a scene is an object with \"objects\", found {SceneValues.Describe(root)}");
        JsonElement objects = default;
        bool found = false;
        // Walks all members instead of asking for "objects" directly, so that a misspelt or
        // repeated member is refused and not silently ignored.
        foreach (var member in root.EnumerateObject())
        {
            if (member.Name != "objects")
                throw new SceneDataException(file, ScenePath.Member("$", member.Name), $"unknown member '{member.Name}'; a scene has only \"objects\"");
            if (found)
                throw new SceneDataException(file, "$.objects", "\"objects\" appears twice");
            objects = member.Value;
            found = true;
        }
        if (!found)
            throw new SceneDataException(file, "$", "a scene needs \"objects\"");
        if (objects.ValueKind != JsonValueKind.Array)
            throw new SceneDataException(file, "$.objects", $"expected an array of objects, found {SceneValues.Describe(objects)}");

        var roots = new List<PlanNode>();
        // The scope is handed the list while it is still empty. The roots join it as they are
        // parsed, and references are resolved only afterwards, so an object may refer to one
        // further down the file.
        var scope = PlanScope.ForScene(roots);
        int i = 0;
        foreach (var element in objects.EnumerateArray())
            roots.Add(ParseObject(element, file, ScenePath.Index("$.objects", i++), scope, defaultName: null));
        return roots;
    }

    private PlanNode ParseObject(JsonElement element, string file, string path, PlanScope scope, string? defaultName)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new SceneDataException(file, path, $"expected an object, found {SceneValues.Describe(element)}");

        PlanNode node;
        bool instance = element.TryGetProperty("template", out var templateName);
        if (instance)
        {
            var templatePath = ScenePath.Member(path, "template");
            if (templateName.ValueKind != JsonValueKind.String)
                throw new SceneDataException(file, templatePath, $"expected a template name, found {SceneValues.Describe(templateName)}");
            // In a scene the copy's "/" references get the scene's root list. In a template file
            // there is no scene yet, so the roots are null; they are filled in when the outer
            // template is itself cloned into a scene and its scopes are made anew.
            node = CloneTemplate(GetTemplatePlan(templateName.GetString()!, file, templatePath), scope.IsTemplate ? scope.SceneRoots : scope.Roots);
            // The copy's root takes the place of the entry that placed it, while its children and
            // components keep their positions in the template's file.
            node.File = file;
            node.Path = path;
        }
        else
        {
            // A default is passed only for a template's root, which is then called after its
            // template unless it has a "name". The name is read early just to create the node;
            // ApplyMembers reads it again through ReadName, which refuses empty names and names
            // with '/'.
            string? name = defaultName;
            if (element.TryGetProperty("name", out var nameElement) && nameElement.ValueKind == JsonValueKind.String)
                name = nameElement.GetString();
            if (name is null)
                throw new SceneDataException(file, path, "an object needs a \"name\" (or a \"template\")");
            node = new PlanNode { Name = name, File = file, Path = path };
        }
        ApplyMembers(element, file, path, scope, node, instance);
        return node;
    }

    /// <summary>
    /// Reads an object's members onto its node. On a template copy (<paramref name="instance"/>) components of
    /// types the node already has are patched, and a child entry naming one of the copy's children patches that
    /// child the same way instead of adding one, so a scene can tune any part of the template it places.
    /// </summary>
    private void ApplyMembers(JsonElement element, string file, string path, PlanScope scope, PlanNode node, bool instance)
    {
        // JSON enumeration yields a repeated member twice; without this set the later value would
        // quietly overwrite the earlier one.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
        {
            var memberPath = ScenePath.Member(path, member.Name);
            if (!seen.Add(member.Name))
                throw new SceneDataException(file, memberPath, $"'{member.Name}' appears twice");
            var value = member.Value;
            switch (member.Name)
            {
                // ParseObject has already made the copy, before any other member is applied, so
                // the entry's values win over the template's wherever "template" stands in the
                // entry.
                case "template":
                    break;
                case "name":
                    node.Name = ReadName(value, file, memberPath);
                    break;
                case "tag":
                    if (value.ValueKind != JsonValueKind.String || value.GetString()!.Length == 0)
                        throw new SceneDataException(file, memberPath, $"expected a tag name, found {SceneValues.Describe(value)}");
                    node.Tag = value.GetString()!;
                    break;
                case "active":
                    if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new SceneDataException(file, memberPath, $"expected true or false, found {SceneValues.Describe(value)}");
                    node.Active = value.GetBoolean();
                    break;
                case "position":
                    node.Position = ReadVector3(value, file, memberPath);
                    break;
                case "rotation":
                    // The file holds three Euler angles; the node keeps them as a quaternion.
                    node.Rotation = Mathf.Euler(ReadVector3(value, file, memberPath));
                    break;
                case "scale":
                    node.Scale = ReadVector3(value, file, memberPath);
                    break;
                case "components":
                    ParseComponents(value, file, memberPath, scope, node, patch: instance);
                    break;
                case "children":
                    if (value.ValueKind != JsonValueKind.Array)
                        throw new SceneDataException(file, memberPath, $"expected an array of objects, found {SceneValues.Describe(value)}");
                    int i = 0;
                    foreach (var child in value.EnumerateArray())
                    {
                        var childPath = ScenePath.Index(memberPath, i++);
                        // If a placed template has a child "Gun", the entry {"name": "Gun",
                        // "active": false} switches that child off and leaves the rest of it
                        // alone. Its own children are matched the same way, since instance stays
                        // true. On a plain object, two entries with one name make two children.
                        if (instance && FindPatchedChild(node, child) is { } existing)
                        {
                            ApplyMembers(child, file, childPath, scope, existing, instance: true);
                        }
                        else
                        {
                            node.Children.Add(ParseObject(child, file, childPath, scope, defaultName: null));
                        }
                    }
                    break;
                default:
                    throw new SceneDataException(file, memberPath, $"unknown member '{member.Name}'; an object has {ObjectMembers}");
            }
        }
    }

    /// <summary>The template's child that a plain child entry names, if any (entries placing a template always add).</summary>
    private static PlanNode? FindPatchedChild(PlanNode node, JsonElement child)
    {
        // A malformed entry gives null here and no error; the caller then passes it to
        // ParseObject, which reports the fault with its path.
        if (child.ValueKind != JsonValueKind.Object || child.TryGetProperty("template", out _)
            || !child.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
        {
            return null;
        }
        return node.FindChild(name.GetString()!);
    }

    private static string ReadName(JsonElement value, string file, string path)
    {
        if (value.ValueKind != JsonValueKind.String || value.GetString()!.Length == 0)
            throw new SceneDataException(file, path, $"expected a name, found {SceneValues.Describe(value)}");
        var name = value.GetString()!;
        // Paths to objects are names joined by '/', so a name holding one could never be referred to.
        if (name.Contains('/'))
            throw new SceneDataException(file, path, $"the name '{name}' contains '/', which separates names in object paths");
        return name;
    }

    private static Vector3 ReadVector3(JsonElement value, string file, string path)
    {
        // The length is checked first, which keeps v[i++] within the three slots.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3)
        {
            Span<float> v = stackalloc float[3];
            int i = 0;
            bool ok = true;
            // The kind is tested before TryGetSingle, which throws on anything but a number. The
            // index i - 1 is the slot just written, and IsFinite refuses a number that overflowed
            // to infinity.
            foreach (var item in value.EnumerateArray())
                ok &= item.ValueKind == JsonValueKind.Number && item.TryGetSingle(out v[i++]) && float.IsFinite(v[i - 1]);
            if (ok)
                return new Vector3(v[0], v[1], v[2]);
        }
        throw new SceneDataException(file, path, $"expected [x, y, z] (3 numbers), found {SceneValues.Describe(value)}");
    }

    /// <summary>
    /// On a template copy, an entry whose type the copy's root already has patches that component (the
    /// entry's members replace or join the template's); any other entry adds a component.
    /// </summary>
    private void ParseComponents(JsonElement value, string file, string path, PlanScope scope, PlanNode node, bool patch)
    {
        if (value.ValueKind != JsonValueKind.Array)
            throw new SceneDataException(file, path, $"expected an array of components, found {SceneValues.Describe(value)}");
        int index = 0;
        foreach (var entry in value.EnumerateArray())
        {
            var entryPath = ScenePath.Index(path, index++);
            if (entry.ValueKind != JsonValueKind.Object)
                throw new SceneDataException(file, entryPath, $"expected a component object, found {SceneValues.Describe(entry)}");
            var typePath = ScenePath.Member(entryPath, "type");
            // The error points at the "type" value if there is one, otherwise at the whole entry.
            if (!entry.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                throw new SceneDataException(file, entry.TryGetProperty("type", out _) ? typePath : entryPath, "a component needs a \"type\" name");
            if (!Options.Types.TryResolve(typeName.GetString()!, out var type, out var reason))
                throw new SceneDataException(file, typePath, reason);

            PlanComponent? target = null;
            if (patch)
            {
                foreach (var existing in node.Components)
                {
                    // The type must match exactly, so an entry for a derived type adds a
                    // component. If the copy has two components of one type, the entry patches the
                    // first.
                    if (existing.Type == type)
                    {
                        target = existing;
                        break;
                    }
                }
            }
            // Noted before target is filled in, because afterwards a new component cannot be told
            // from a patched one, and appending a patched one again would list it twice.
            bool added = target is null;
            // A new component records this entry as its place; a patched one keeps the place the
            // template gave it.
            target ??= new PlanComponent { Type = type, File = file, Path = entryPath };

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in entry.EnumerateObject())
            {
                var memberPath = ScenePath.Member(entryPath, member.Name);
                if (!seen.Add(member.Name))
                    throw new SceneDataException(file, memberPath, $"'{member.Name}' appears twice");
                if (member.Name == "type")
                    continue;
                if (!SceneMember.TryFind(type, member.Name, out var sceneMember))
                    throw new SceneDataException(file, memberPath, $"unknown field '{member.Name}' on {type.Name}");
                if (sceneMember.ReadOnlyReason is { } readOnly)
                    throw new SceneDataException(file, memberPath, readOnly);
                // The member carries this entry's own scope, file and path. On a patched component
                // its references therefore resolve from the patching file, while untouched members
                // still resolve inside the template.
                var planned = new PlanMember(sceneMember, member.Value, file, memberPath, scope);
                // Replacing in place keeps the order of assignment: members moveSpeed 3 and range
                // 7, patched with moveSpeed 5, become moveSpeed 5 and range 7, and a member the
                // template did not set goes to the end.
                int replace = target.Members.FindIndex(m => m.Member == sceneMember);
                if (replace >= 0)
                    target.Members[replace] = planned;
                else
                    target.Members.Add(planned);
            }
            if (added)
                node.Components.Add(target);
        }
    }

    private TemplatePlan GetTemplatePlan(string name, string referenceFile, string referencePath)
    {
        // The cached plan is shared by all who ask for it and must not be changed by a placement;
        // ParseObject clones it before applying members.
        if (_templates.TryGetValue(name, out var cached))
            return cached;
        if (!ScenePath.IsSafeFileStem(name))
            throw new SceneDataException(referenceFile, referencePath, $"'{name}' is not a template name (plain names only, no paths)");
        var index = TemplateIndex(refresh: false);
        // A file written since the folder was last listed is still found.
        if (!index.Files.ContainsKey(name))
            index = TemplateIndex(refresh: true);
        if (!index.Files.TryGetValue(name, out var relative))
            throw new SceneDataException(referenceFile, referencePath, $"unknown template '{name}' (no file {name}.json in {TemplatesFolderName}/ or its folders)");
        var file = $"{TemplatesFolderName}/{relative}";
        // Reported against the template's own file and not the reference, as the clash lies
        // between two template files.
        if (index.Duplicates.TryGetValue(name, out var other))
            throw new SceneDataException(file, "$", $"the template name '{name}' is used twice: {file} and {TemplatesFolderName}/{other}");
        // Holds the names being parsed further up the call chain. If A places B and B places A,
        // the second Add of "A" returns false and the recursion ends in an error. A template named
        // in a component's field is not looked up while parsing, so two templates may refer to
        // each other that way.
        if (!_expanding.Add(name))
            throw new SceneDataException(referenceFile, referencePath, $"template '{name}' contains itself");
        try
        {
            var root = ReadTemplateFile(relative, file);
            var scope = PlanScope.ForTemplate();
            var node = ParseObject(root, file, "$", scope, defaultName: name);
            // The members parsed above already hold this scope, but its root exists only now.
            // Setting it here completes it for all of them before the plan is handed out or
            // cloned.
            scope.TemplateRoot = node;
            var plan = new TemplatePlan { Name = name, File = file, Root = node };
            // Reached only when parsing succeeded, so a broken template leaves no cache entry. The
            // member values are not checked yet; ValidateTemplate does that.
            _templates.Add(name, plan);
            return plan;
        }
        finally
        {
            // Runs after a failure too; a name left behind would make the next attempt claim that
            // the template contains itself.
            _expanding.Remove(name);
        }
    }

    /// <summary>
    /// A fresh copy of a template's plan whose template-relative references point into the copy and whose "/"
    /// references point at the roots of the scene it is placed in (none when placed inside another template).
    /// </summary>
    private static PlanNode CloneTemplate(TemplatePlan plan, List<PlanNode>? sceneRoots)
    {
        var nodes = new Dictionary<PlanNode, PlanNode>(ReferenceEqualityComparer.Instance);
        var scopes = new Dictionary<PlanScope, PlanScope>(ReferenceEqualityComparer.Instance);
        // The whole tree is copied before any component, because a scope's new root is looked up
        // in the finished map.
        var root = CloneNodes(plan.Root, nodes);
        foreach (var (source, copy) in nodes)
        {
            foreach (var component in source.Components)
            {
                var clone = new PlanComponent { Type = component.Type, File = component.File, Path = component.Path };
                foreach (var member in component.Members)
                {
                    // One new scope is made per old one, which keeps members that shared a scope
                    // together. A template with another placed inside it has several: the inner
                    // template's members are relative to the inner root, and members patched in by
                    // the outer file to the outer root.
                    if (!scopes.TryGetValue(member.Scope, out var scope))
                    {
                        scope = PlanScope.ForTemplate();
                        scope.TemplateRoot = nodes[member.Scope.TemplateRoot!];
                        scope.SceneRoots = sceneRoots;
                        scopes.Add(member.Scope, scope);
                    }
                    // The rest of the member is carried over; swapping the scope on a copy leaves
                    // the cached plan's member pointing into the template itself.
                    clone.Members.Add(member with { Scope = scope });
                }
                copy.Components.Add(clone);
            }
        }
        return root;
    }

    private static PlanNode CloneNodes(PlanNode source, Dictionary<PlanNode, PlanNode> map)
    {
        var copy = new PlanNode
        {
            Name = source.Name,
            Tag = source.Tag,
            Active = source.Active,
            Position = source.Position,
            Rotation = source.Rotation,
            Scale = source.Scale,
            File = source.File,
            Path = source.Path,
        };
        // Records which copy stands for which source node. Components are left to CloneTemplate,
        // which needs this map complete to redirect their scopes.
        map.Add(source, copy);
        foreach (var child in source.Children)
            copy.Children.Add(CloneNodes(child, map));
        return copy;
    }
}
