/*
 * Turns parsed plans into live objects in two passes: CreateTree makes the objects and components
 * of all trees, then Build converts and assigns the member values, so a reference may point at an
 * object declared earlier or later. The Validate methods run the same conversion without a
 * BuildState, so faulty data can be found without creating scene objects. BuildState carries the
 * plan-to-instance maps from the first pass to the second and lets Discard take back a build that
 * throws. Scenes go through BuildScene and templates through EnsureTemplateBuilt, which reuses the
 * root a world already has under the template's name.
 */
using System.Numerics;
using System.Text.Json;

namespace StackSiege.Platform.Scenes;

public sealed partial class SceneLoader
{
    /// <summary>What one build created, so references can find it and a failure can take it all back.</summary>
    private sealed class BuildState
    {
        /// <summary>
        /// Keys are compared by identity, so two plan nodes with equal contents still map to two
        /// objects.
        /// </summary>
        public readonly Dictionary<PlanNode, GameObject> Objects = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<PlanComponent, Component> Components = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Components in creation order, an object's own before those of its children; Build
        /// assigns values in this order.
        /// </summary>
        public readonly List<(PlanComponent Plan, Component Instance)> Order = new();
        /// <summary>
        /// Filled before an object gets its components, so Discard also reaches the object whose
        /// component constructor threw.
        /// </summary>
        public readonly List<GameObject> Created = new();
    }

    private void ValidateNodes(List<PlanNode> roots, World world)
    {
        foreach (var root in roots)
            ValidateNode(root, world);
    }

    private void ValidateNode(PlanNode node, World world)
    {
        foreach (var component in node.Components)
        {
            foreach (var member in component.Members)
            {
                // Build is left unset, so converting a reference checks its target and yields null
                // instead of an instance; the converted result is thrown away.
                var context = new ValueContext { World = world, Scope = member.Scope, File = member.File };
                Convert(member.Value, member.Member.Type, member.Path, context, existing: null);
            }
        }
        foreach (var child in node.Children)
            ValidateNode(child, world);
    }

    private void ValidateTemplate(TemplatePlan plan, World world)
    {
        if (plan.Validated)
            return;
        // Marked first: templates that refer to each other through fields are fine, only nesting loops are not.
        plan.Validated = true;
        try
        {
            ValidateNode(plan.Root, world);
        }
        catch
        {
            plan.Validated = false;
            // Dropping the plan from the cache makes the next lookup of the name parse the
            // template anew instead of returning the plan that failed.
            _templates.Remove(plan.Name);
            throw;
        }
    }

    private GameObject EnsureTemplateBuilt(World world, TemplatePlan plan)
    {
        // Two references to one template name in the same world get the same root.
        if (world.Templates.TryGet(plan.Name, out var existing))
            return existing;
        GameObject root;
        try
        {
            root = world.Templates.Create(plan.Name);
        }
        catch (ArgumentException e)
        {
            // The error names the template's file as a whole ("$"), because it concerns the
            // template's name and not a value inside it.
            throw new SceneDataException(plan.File, "$", e.Message, e);
        }
        var state = new BuildState();
        using (world.MakeCurrent())
        {
            try
            {
                Build(world, new List<PlanNode> { plan.Root }, state, asTemplates: true, templateRoot: root);
            }
            catch
            {
                // If the name stayed registered, a later call could find the half-built root and
                // return it as finished.
                world.Templates.Remove(plan.Name);
                Discard(state);
                throw;
            }
        }
        return root;
    }

    private IReadOnlyList<GameObject> BuildScene(World world, List<PlanNode> roots, bool asTemplates, BuildState? state = null)
    {
        // A caller that passes its own state can read from it afterwards which instance came from
        // which plan.
        state ??= new BuildState();
        using (world.MakeCurrent())
        using (world.BeginCreation())
        {
            try
            {
                return Build(world, roots, state, asTemplates, templateRoot: null);
            }
            catch
            {
                // Still inside the creation scope: nothing was called yet, so the objects can simply vanish.
                Discard(state);
                throw;
            }
        }
    }

    private List<GameObject> Build(World world, List<PlanNode> roots, BuildState state, bool asTemplates, GameObject? templateRoot)
    {
        var result = new List<GameObject>(roots.Count);
        foreach (var root in roots)
            result.Add(CreateTree(world, root, null, state, asTemplates, templateRoot));

        // Starts once all trees exist, because converting a reference looks its target up in the
        // state's maps.
        foreach (var (plan, instance) in state.Order)
        {
            foreach (var member in plan.Members)
            {
                // The context is made per member: a patched component can hold members from the
                // template's file and from the scene's, which differ in scope and file.
                var context = new ValueContext { World = world, Scope = member.Scope, File = member.File, Build = state };
                // A value kept from an earlier conversion is used as it is. Only members that pass
                // IsPlain are kept, since a list or record handed out twice would be shared
                // between components.
                if (!member.TryGetPlainValue(out var value))
                {
                    bool plain = IsPlain(member);
                    // A field's present value, such as one its initializer set, is given to
                    // Convert as the existing value; for a property null is passed and its getter
                    // is not called here.
                    var current = plain || member.Member.IsProperty ? null : member.Member.GetValue(instance);
                    value = Convert(member.Value, member.Member.Type, member.Path, context, current);
                    if (plain)
                        member.KeepPlainValue(value);
                }
                Assign(member.Member, instance, value, context, member.Path);
            }
        }
        // Comes after the last assignment, so a conversion that throws leaves the method before
        // the activity of a root is set.
        foreach (var root in result)
            World.SetActivityRaw(root, true);
        return result;
    }

    /// <summary>
    /// A value that depends on nothing but its text: no reference, list, record or setting, and no converter
    /// of the game's that could make something new each time.
    /// </summary>
    private bool IsPlain(PlanMember member)
    {
        if (member.Value.ValueKind == JsonValueKind.Object)
            return false;
        // A nullable type counts as the type inside it, so an int? field is judged as int.
        var type = Nullable.GetUnderlyingType(member.Member.Type) ?? member.Member.Type;
        if (Options.Converters.TryGet(member.Member.Type, out _))
            return false;
        return type == typeof(string) || type == typeof(bool) || type.IsEnum || type.IsPrimitive || type == typeof(decimal)
            || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
            || type == typeof(Color);
    }

    private static GameObject CreateTree(World world, PlanNode node, GameObject? parent, BuildState state, bool asTemplates, GameObject? templateRoot)
    {
        GameObject go;
        // The template's root object exists already, so the topmost node adopts it instead of
        // making a second one. Children are passed a null templateRoot and get objects of their
        // own.
        if (parent is null && templateRoot is not null)
        {
            go = templateRoot;
            go.Name = node.Name;
        }
        else
        {
            go = new GameObject(world, node.Name, asTemplates);
        }
        state.Created.Add(go);
        state.Objects.Add(node, go);
        go.Tag = node.Tag;
        go._activeSelf = node.Active;
        if (parent is not null)
            go.Transform.SetParentRaw(parent.Transform);
        go.Transform.LocalPosition = node.Position;
        go.Transform.LocalRotation = node.Rotation;
        go.Transform.LocalScale = node.Scale;

        foreach (var plan in node.Components)
        {
            Component component;
            try
            {
                // A non-public parameterless constructor is accepted too. An exception from the
                // constructor arrives wrapped, so the catch reports the inner message at the
                // component's place in the file.
                component = (Component)Activator.CreateInstance(plan.Type, nonPublic: true)!;
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
            {
                throw new SceneDataException(plan.File, plan.Path, $"creating {plan.Type.Name} failed: {e.InnerException.Message}", e.InnerException);
            }
            go.AttachRaw(component);
            state.Components.Add(plan, component);
            state.Order.Add((plan, component));
        }
        foreach (var child in node.Children)
            CreateTree(world, child, go, state, asTemplates, null);
        return go;
    }

    /// <summary>
    /// Takes back objects of a failed build. They are still held back by the creation scope (or are template
    /// parts), so no callback has seen them; marking them destroyed keeps every later callback and query away.
    /// </summary>
    private static void Discard(BuildState state)
    {
        foreach (var go in state.Created)
        {
            foreach (var component in go._components)
                component._destroyed = true;
            go._destroyed = true;
        }
        // Needs the marks of the first loop complete: a child whose parent is also discarded stays
        // attached and vanishes with it, and just those hanging on a surviving parent are
        // detached.
        foreach (var go in state.Created)
        {
            if (go.Transform.Parent is { } parent && !parent.GameObject._destroyed)
                go.Transform.DetachFromParent();
        }
    }
}
