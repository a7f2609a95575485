/*
 * Converts a reference written as a JSON object into the object, transform or component a field
 * asks for. ConvertReference reads the members, hands template references to TemplateReference,
 * and otherwise resolves a path in the member's scope to a plan node and picks the target by the
 * field's type. Both methods serve validation as well as building: without a Build in the context
 * they make their checks and return null, with one they go on to the live instance.
 */
using System.Text.Json;

namespace StackSiege.Platform.Scenes;

public sealed partial class SceneLoader
{
    private const string ReferenceForms =
        "{\"object\": \"Path/To/Object\"}, {\"component\": \"Path/To/Object/Type\"}, {\"object\": \"...\", \"component\": \"Type\"} or {\"template\": \"Name\"}";

    private object? ConvertReference(JsonElement value, Type type, string path, ValueContext context)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw Expected(context, path, $"a reference ({ReferenceForms})", value);
        string? objectPath = null, componentName = null, templateName = null;
        foreach (var member in value.EnumerateObject())
        {
            var memberPath = ScenePath.Member(path, member.Name);
            if (member.Name is not ("object" or "component" or "template"))
                throw Fail(context, memberPath, $"unknown member '{member.Name}'; a reference is {ReferenceForms}");
            if (member.Value.ValueKind != JsonValueKind.String || member.Value.GetString()!.Length == 0)
                throw Expected(context, memberPath, "a name", member.Value);
            var text = member.Value.GetString()!;
            switch (member.Name)
            {
                case "object": objectPath = text; break;
                case "component": componentName = text; break;
                default: templateName = text; break;
            }
        }
        if (templateName is not null)
        {
            if (objectPath is not null || componentName is not null)
                throw Fail(context, path, "a template reference takes only \"template\"");
            return TemplateReference(templateName, type, ScenePath.Member(path, "template"), context);
        }
        if (objectPath is null && componentName is null)
            throw Fail(context, path, $"a reference is {ReferenceForms}");

        string targetPath;
        if (objectPath is null)
        {
            // {"component": "Player/FightBoss"}: the last name is the component's type.
            int slash = componentName!.LastIndexOf('/');
            // A bare type name is accepted only inside a template, where the path becomes ".". For
            // "Player/FightBoss" the slash is at 6, giving the path "Player" and the type
            // "FightBoss"; without a slash the index is -1, so the slice below starts at 0 and
            // keeps the whole name.
            if (slash < 0 && !context.Scope.IsTemplate)
                throw Fail(context, ScenePath.Member(path, "component"), $"'{componentName}' needs the object's path before the type, as in \"Player/{componentName}\"");
            targetPath = slash < 0 ? "." : componentName[..slash];
            componentName = componentName[(slash + 1)..];
        }
        else
        {
            targetPath = objectPath;
        }
        // Errors about the target point at the member that held its path, which is "component"
        // when the path was cut from there.
        var referencePath = ScenePath.Member(path, objectPath is not null ? "object" : "component");
        // The checker reads such templates alone; the scenes that place them resolve these paths.
        if (DeferSceneReferences && context.Scope.IsUnplacedSceneReference(targetPath))
            return null;
        // The result is a plan node and not an object, so a path can be checked before anything is
        // built.
        var node = context.Scope.Resolve(targetPath, out var reason)
            ?? throw Fail(context, referencePath, reason);

        Type wanted = type;
        if (componentName is not null)
        {
            if (!Options.Types.TryResolve(componentName, out var named, out var typeReason))
                throw Fail(context, ScenePath.Member(path, "component"), typeReason);
            // The named type may be the field's own or one derived from it, which narrows the
            // search below; an unrelated type is refused here, before the assignment could fail.
            if (!type.IsAssignableFrom(named))
                throw Fail(context, ScenePath.Member(path, "component"), $"a {named.Name} cannot be put in a field of type {TypeName(type)}");
            wanted = named;
        }

        // A field of type EngineObject gets the object itself, not one of its components. During
        // validation Build is null and so is the result, though the path has been checked by then.
        if (wanted == typeof(GameObject) || wanted == typeof(EngineObject))
            return context.Build?.Objects[node];
        if (wanted == typeof(Transform))
            return context.Build?.Objects[node].Transform;
        // The first match in plan order wins, and a derived component satisfies a field of its
        // base type.
        foreach (var component in node.Components)
        {
            if (wanted.IsAssignableFrom(component.Type))
                return context.Build?.Components[component];
        }
        throw Fail(context, referencePath, $"'{targetPath}' has no {TypeName(wanted)} component");
    }

    private object? TemplateReference(string name, Type type, string path, ValueContext context)
    {
        var plan = GetTemplatePlan(name, context.File, path);
        // Also validates templates that are reached only through a field. A template that refers
        // back to itself does not loop, because ValidateTemplate marks the plan before it
        // descends.
        ValidateTemplate(plan, context.World);
        if (type != typeof(GameObject) && type != typeof(EngineObject) && type != typeof(Transform))
        {
            bool found = false;
            // Only components on the template's root count; one on a child does not satisfy the
            // field.
            foreach (var component in plan.Root.Components)
                found |= type.IsAssignableFrom(component.Type);
            if (!found)
                throw Fail(context, path, $"template '{name}' has no {TypeName(type)} component on its root");
        }
        // Validation ends here, so checking a reference does not build the template in the world.
        if (context.Build is null)
            return null;
        // This can nest: building the template converts its own references, which may build
        // further templates first.
        var root = EnsureTemplateBuilt(context.World, plan);
        if (type == typeof(GameObject) || type == typeof(EngineObject))
            return root;
        if (type == typeof(Transform))
            return root.Transform;
        return root.GetComponent(type) ?? throw Fail(context, path, $"template '{name}' has no {TypeName(type)} component on its root");
    }
}
