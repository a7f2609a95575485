using System.Reflection;
using System.Runtime.CompilerServices;

namespace StackSiege.EndToEnd.Tests;

/// <summary>
/// State belongs to a world (<c>World.Services</c>), never to the process: two runs in one process must not see
/// each other. Reads the compiled assemblies of the program and fails on a static field that can change after
/// start-up (neither const nor readonly, or a readonly collection) unless <see cref="Allowed"/> names it with its
/// reason. An entry whose field is gone fails too, so the list only shrinks.
/// </summary>
public sealed class StaticStateTests
{
    private const string TypeCache = "a cache keyed by type, the same for every world";

    /// <summary>Type full name + "." + field name, and why the field may stay. docs/architecture.md lists the kinds.</summary>
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        // The anchor every front reaches the current world through: one per thread, set while a world steps.
        ["StackSiege.Platform.Core.World._current"] = "the current world of this thread",
        ["StackSiege.Platform.Core.WorldServices._nextSlot"] = TypeCache,
        // Code without a world (tests, tools) keeps its log capture and its data folder per thread.
        ["StackSiege.Platform.Logging.Debug._threadSink"] = "per-thread log capture for code without a world",
        ["StackSiege.Platform.Core.Application._threadDataPath"] = "per-thread data folder for code without a world",

        ["StackSiege.Platform.Core.BehaviourInfo.Cache"] = TypeCache,
        ["StackSiege.Platform.Core.MethodCache.Cache"] = TypeCache,
        ["StackSiege.Platform.Core.ObjectCopier.ComponentFields"] = TypeCache,
        ["StackSiege.Platform.Core.ObjectCopier.DataFields"] = TypeCache,
        ["StackSiege.Platform.Json.JsonRecordFields.Cache"] = TypeCache,
        ["StackSiege.Platform.Scenes.SceneMember.Cache"] = TypeCache,
        ["StackSiege.Platform.Scenes.SceneRequirements.RequiredFields"] = TypeCache,
        // A grid is a function of its settings and shapes: a world loading a level another built copies its cells.
        ["StackSiege.Platform.Navigation.NavGrid+BuiltGrid.Recent"] = "a cache keyed by the grid's content",
        // Tables filled once in the type's initializer and only read after.
        ["StackSiege.Platform.Device.SystemLanguages.ByCode"] = "a constant table",
        ["StackSiege.Platform.Input.InputState.KnownKeys"] = "a constant table",

        // The native window library holds one window per process, and the display it reached is the process's.
        ["StackSiege.Desktop.Window.DesktopWindow._openCount"] = "the native library's one window per process",
        ["StackSiege.Desktop.Window.DisplayProbe._reached"] = "a cache keyed by the display's name",

        // The GM client installs it for every HTTPS connection of the application, as its controller's start says.
        ["StackSiege.Platform.Net.HttpTransport._certificateValidator"] = "the process's one server certificate check",
    };

    [Fact]
    public void No_static_field_holds_state_outside_the_allow_list()
    {
        var found = MutableStaticFields().Where(name => !Allowed.ContainsKey(name)).ToList();

        Assert.True(found.Count == 0, "Static fields that hold process-wide state (make them a world service, or add "
            + "them to the allow-list with a reason):\n" + string.Join("\n", found));
    }

    [Fact]
    public void Every_allowed_field_still_exists()
    {
        var present = MutableStaticFields().ToHashSet(StringComparer.Ordinal);

        var gone = Allowed.Keys.Where(name => !present.Contains(name)).ToList();

        Assert.True(gone.Count == 0, "Allowed fields that no longer hold state; take them off the list:\n" + string.Join("\n", gone));
    }

    private static IEnumerable<string> MutableStaticFields()
    {
        Assembly[] program =
        [
            typeof(Program).Assembly,
            typeof(Platform.Core.World).Assembly,
            typeof(Sdk.Gm.ZorGm).Assembly,
            typeof(Game.Save.SaveSystem).Assembly,
            typeof(StackSiege.Desktop.Window.DesktopWindow).Assembly,
            typeof(Autopilot.Autopilot).Assembly,
        ];
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        return program
            .SelectMany(assembly => assembly.GetTypes())
            .Where(type => !IsCompilerMade(type))
            .SelectMany(type => type.GetFields(statics).Select(field => (Type: type, Field: field)))
            .Where(pair => !pair.Field.IsLiteral && (!pair.Field.IsInitOnly || IsCollection(pair.Field.FieldType)))
            .Where(pair => !IsCachedLambda(pair.Field))
            .Select(pair => (pair.Type.FullName ?? pair.Type.Name) + "." + pair.Field.Name)
            .OrderBy(name => name, StringComparer.Ordinal);
    }

    // Lambda caches and fixed-size buffers that the compiler makes: no state of ours.
    private static bool IsCompilerMade(Type type) =>
        type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) || type.Name.StartsWith('<');

    private static bool IsCachedLambda(FieldInfo field) => field.Name.StartsWith('<') && !field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal);

    // A readonly field still shares what the collection holds.
    private static bool IsCollection(Type type) =>
        !type.IsArray && type.Namespace is "System.Collections.Generic" or "System.Collections.Concurrent" or "System.Collections"
        && !type.Name.StartsWith("IReadOnly", StringComparison.Ordinal);
}
