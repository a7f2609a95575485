namespace StackSiege.Platform.Scenes;

/// <summary>
/// What object paths in a file are relative to: a scene's root objects (paths begin with a root's name) or one
/// template copy (paths begin below its root; "." is the root itself). A path starting with "/" begins at the
/// roots of the scene a template copy is placed in, so shared furniture can point at a level's own objects.
/// </summary>
internal sealed class PlanScope
{
    private PlanScope(List<PlanNode>? roots, PlanNode? templateRoot)
    {
        Roots = roots;
        TemplateRoot = templateRoot;
    }

    public List<PlanNode>? Roots { get; }

    public PlanNode? TemplateRoot { get; set; }

    public bool IsTemplate => Roots is null;

    /// <summary>For a template copy placed in a scene file: that scene's roots, which "/" paths start from.</summary>
    public List<PlanNode>? SceneRoots { get; set; }

    /// <summary>A "/" path in a template that is not placed in any scene (built on its own, or checked alone).</summary>
    public bool IsUnplacedSceneReference(string path) => IsTemplate && SceneRoots is null && path.Length > 1 && path[0] == '/';

    public static PlanScope ForScene(List<PlanNode> roots) => new(roots, null);

    public static PlanScope ForTemplate() => new(null, null);

    /// <summary>Finds the object at <paramref name="path"/>; on failure <paramref name="reason"/> says why.</summary>
    public PlanNode? Resolve(string path, out string reason)
    {
        reason = string.Empty;
        if (IsTemplate && path.Length > 1 && path[0] == '/' && path[1] != '/')
        {
            if (SceneRoots is not { } sceneRoots)
            {
                reason = $"'{path}' refers to an object of the scene this template is placed in, so the template can only be placed in a scene file";
                return null;
            }
            return ForScene(sceneRoots).Resolve(path[1..], out reason);
        }
        if (path.Length == 0 || path.StartsWith('/') || path.EndsWith('/'))
        {
            reason = $"'{path}' is not an object path; write names joined by '/'";
            return null;
        }
        var parts = path.Split('/');
        foreach (var part in parts)
        {
            if (part == "..")
            {
                reason = IsTemplate
                    ? $"'{path}' points outside the template; a template can only refer to its own objects"
                    : $"'{path}' points outside the scene; a scene can only refer to its own objects";
                return null;
            }
            if (part.Length == 0 || (part == "." && (parts.Length > 1 || !IsTemplate)))
            {
                reason = $"'{path}' is not an object path; write names joined by '/'";
                return null;
            }
        }

        PlanNode? current;
        int start;
        if (IsTemplate)
        {
            current = TemplateRoot!;
            if (path == ".")
                return current;
            start = 0;
        }
        else
        {
            current = null;
            foreach (var root in Roots!)
            {
                if (root.Name == parts[0])
                {
                    current = root;
                    break;
                }
            }
            start = 1;
            if (current is null)
            {
                reason = $"no object '{parts[0]}' at the root of the scene";
                return null;
            }
        }
        for (int i = start; i < parts.Length; i++)
        {
            var next = current.FindChild(parts[i]);
            if (next is null)
            {
                reason = IsTemplate && i == 0
                    ? $"no object '{path}' in the template (paths start below the template's root; \".\" is the root)"
                    : $"no object '{path}': '{current.Name}' has no child '{parts[i]}'";
                return null;
            }
            current = next;
        }
        return current;
    }
}
