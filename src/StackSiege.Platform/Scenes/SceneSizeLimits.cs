using StackSiege.Platform.Physics;

namespace StackSiege.Platform.Scenes;

/// <summary>
/// How big a template or a scene may be: far above anything a level needs, low enough that a slip (a template of
/// 20,000 colliders) is refused by the check instead of stalling every physics step once it is placed.
/// </summary>
internal static class SceneSizeLimits
{
    public const int TemplateObjects = 2_000;
    public const int TemplateColliders = 500;
    public const int SceneObjects = 20_000;
    public const int SceneColliders = 2_000;

    /// <summary>The reason an object tree is too big, or null.</summary>
    public static string? Exceeded(IEnumerable<GameObject> roots, string what, int maxObjects, int maxColliders)
    {
        int objects = 0, colliders = 0;
        var found = new List<Collider>();
        var stack = new Stack<GameObject>(roots);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            objects++;
            go.GetComponents(found);
            colliders += found.Count;
            for (int i = 0; i < go.Transform.ChildCount; i++)
                stack.Push(go.Transform.GetChild(i).GameObject);
        }
        if (objects > maxObjects)
            return $"{what} holds {objects} objects; at most {maxObjects} are allowed";
        if (colliders > maxColliders)
            return $"{what} holds {colliders} colliders; at most {maxColliders} are allowed";
        return null;
    }
}
