namespace StackSiege.Platform.Scenes;

/// <summary>
/// Checks a content folder: the build list, every scene of it, the other scene files beside it and every
/// template, each loaded into a throwaway world as inert objects (no game callback runs), then the
/// expectations of the game on the scenes they apply to.
/// </summary>
public static class SceneChecker
{
    public static bool CheckAll(string contentFolder, out IReadOnlyList<SceneDataException> errors) =>
        CheckAll(contentFolder, null, null, out errors);

    /// <summary>Collects every failing file's first error; true when there are none.</summary>
    public static bool CheckAll(string contentFolder, SceneLoaderOptions? options, SceneExpectations? expectations,
        out IReadOnlyList<SceneDataException> errors)
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        var found = new List<SceneDataException>();
        errors = found;
        var scenesFolder = ContentPaths.ScenesFolder(contentFolder);

        SceneBuildList buildList;
        try
        {
            buildList = SceneBuildList.Load(scenesFolder);
        }
        catch (SceneDataException e)
        {
            found.Add(e);
            return false;
        }

        foreach (var entry in buildList.Entries)
            CheckEntry(scenesFolder, entry, options, expectations, found);

        // Scene files outside the build list (a demonstration) are opened by name, so they must load too.
        var listed = new HashSet<string>(StringComparer.Ordinal) { SceneBuildList.FileName };
        foreach (var entry in buildList.Entries)
            listed.Add(entry.File);
        var loose = new List<string>();
        foreach (var full in Directory.EnumerateFiles(scenesFolder, "*.json"))
        {
            var file = Path.GetFileName(full);
            if (!listed.Contains(file))
                loose.Add(file);
        }
        loose.Sort(StringComparer.Ordinal);
        foreach (var file in loose)
        {
            try
            {
                new SceneLoader(scenesFolder, options).BuildSceneDetached(new World(), file);
            }
            catch (SceneDataException e)
            {
                found.Add(e);
            }
        }

        // Alone, a template's "/" references have no scene to point into; the scenes placing it check them.
        var templateLoader = new SceneLoader(scenesFolder, options) { DeferSceneReferences = true };
        var templateWorld = new World();
        foreach (var name in templateLoader.TemplateNames())
        {
            try
            {
                var template = templateLoader.LoadTemplate(templateWorld, name);
                if (SceneSizeLimits.Exceeded([template], $"template '{name}'", SceneSizeLimits.TemplateObjects, SceneSizeLimits.TemplateColliders)
                    is { } tooBig)
                    found.Add(new SceneDataException(templateLoader.TemplateFile(name), "$", tooBig));
            }
            catch (SceneDataException e)
            {
                found.Add(e);
            }
        }
        return found.Count == 0;
    }

    /// <summary>
    /// Checks one scene of the build list as <see cref="CheckAll(string, SceneLoaderOptions?, SceneExpectations?, out IReadOnlyList{SceneDataException})"/>
    /// does, with the templates it places; true when there is nothing to report.
    /// </summary>
    public static bool CheckScene(string scenesFolder, SceneBuildEntry entry, SceneLoaderOptions? options, SceneExpectations? expectations,
        out IReadOnlyList<SceneDataException> errors)
    {
        ArgumentNullException.ThrowIfNull(scenesFolder);
        return CheckScene(new SceneLoader(scenesFolder, options), entry, expectations, out errors);
    }

    /// <summary>
    /// The same with <paramref name="loader"/>'s files: the plans it reads and checks here (the scene's, its
    /// templates') are the ones it builds the scene from when it is loaded afterwards, not read again.
    /// </summary>
    public static bool CheckScene(SceneLoader loader, SceneBuildEntry entry, SceneExpectations? expectations,
        out IReadOnlyList<SceneDataException> errors)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var found = new List<SceneDataException>();
        errors = found;
        CheckEntry(loader, entry, expectations, found);
        return found.Count == 0;
    }

    private static void CheckEntry(string scenesFolder, SceneBuildEntry entry, SceneLoaderOptions? options, SceneExpectations? expectations,
        List<SceneDataException> found) =>
        CheckEntry(new SceneLoader(scenesFolder, options), entry, expectations, found);

    private static void CheckEntry(SceneLoader loader, SceneBuildEntry entry, SceneExpectations? expectations, List<SceneDataException> found)
    {
        // A fresh world per scene, so one scene's objects never satisfy another's expectations.
        var world = new World();
        IReadOnlyList<GameObject> roots;
        IReadOnlyList<(Component Component, string File, string Path)> components;
        IReadOnlyDictionary<GameObject, (string File, string Path)> objects;
        try
        {
            roots = loader.BuildSceneDetached(world, entry.File, out components, out objects);
        }
        catch (SceneDataException e)
        {
            found.Add(e);
            return;
        }
        if (expectations is not null && expectations.AppliesTo(entry.Index))
        {
            CheckExpectations(entry, roots, expectations, found);
            CheckSingles(entry, roots, components, expectations, found);
        }
        if (SceneSizeLimits.Exceeded(roots, $"scene '{entry.Name}'", SceneSizeLimits.SceneObjects, SceneSizeLimits.SceneColliders) is { } tooBig)
            found.Add(new SceneDataException(entry.File, "$.objects", tooBig));
        SceneRequirements.Check(entry.Name, roots, components, found);
        // Last: a rule may change the scene's objects (open a gate to see what lies behind it).
        if (expectations is not null && expectations.AppliesTo(entry.Index))
        {
            var content = new SceneContent(entry, world, roots, components, objects);
            foreach (var rule in expectations.Rules)
                rule.Check(content, found);
        }
    }

    private static void CheckExpectations(SceneBuildEntry entry, IReadOnlyList<GameObject> roots, SceneExpectations expectations,
        List<SceneDataException> found)
    {
        var active = new List<GameObject>();
        foreach (var root in roots)
            CollectActive(root, active);
        foreach (var (tag, exactlyOne) in expectations.Tags)
        {
            int count = 0;
            foreach (var go in active)
            {
                if (go.CompareTag(tag))
                    count++;
            }
            Report(entry, $"active object tagged '{tag}'", count, exactlyOne, found);
        }
        foreach (var (name, exactlyOne) in expectations.Names)
        {
            int count = 0;
            foreach (var go in active)
            {
                if (go.Name == name)
                    count++;
            }
            Report(entry, $"active object named '{name}'", count, exactlyOne, found);
        }
    }

    private static void CheckSingles(SceneBuildEntry entry, IReadOnlyList<GameObject> roots,
        IReadOnlyList<(Component Component, string File, string Path)> components, SceneExpectations expectations, List<SceneDataException> found)
    {
        if (expectations.AtMostOne.Count == 0)
            return;
        var active = new List<GameObject>();
        foreach (var root in roots)
            CollectActive(root, active);
        var activeSet = new HashSet<GameObject>(active, ReferenceEqualityComparer.Instance);
        foreach (var type in expectations.AtMostOne)
        {
            int count = 0;
            foreach (var (component, file, path) in components)
            {
                if (!type.IsInstanceOfType(component) || !activeSet.Contains(component.GameObject))
                    continue;
                // Reported where the extra one is declared.
                if (++count == 2)
                    found.Add(new SceneDataException(file, path, $"scene '{entry.Name}' has more than one active {type.Name}; at most one expected"));
            }
        }
    }

    private static void Report(SceneBuildEntry entry, string what, int count, bool exactlyOne, List<SceneDataException> found)
    {
        if (count == 0)
            found.Add(new SceneDataException(entry.File, "$.objects", $"scene '{entry.Name}' has no {what}"));
        else if (exactlyOne && count > 1)
            found.Add(new SceneDataException(entry.File, "$.objects", $"scene '{entry.Name}' has {count} of the {what}, one expected"));
    }

    private static void CollectActive(GameObject go, List<GameObject> into)
    {
        if (!go.ActiveSelf)
            return;
        into.Add(go);
        for (int i = 0; i < go.Transform.ChildCount; i++)
            CollectActive(go.Transform.GetChild(i).GameObject, into);
    }
}
