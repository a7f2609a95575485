/*
 * Two tests use reflection on the game assembly to enforce a one-way dependency order between its
 * folders, taking a type's folder from its namespace. The first makes sure that each folder found
 * has a rank; the second relies on that and compares the rank of a type with the rank of each game
 * type it uses. UsesOf gathers those uses lazily: it walks the declarations of a type and hands
 * its methods to MethodUses, which reads signatures, locals and, through BodyTokens, the raw IL.
 * Expand breaks composite types into named ones on nearly every path, so a game type inside a list
 * or an array is seen too.
 */
using System.Reflection;
using System.Reflection.Emit;
using StackSiege.Game.Player;

namespace StackSiege.Game.Tests;

/// <summary>
/// The game's folders stand in one order, lowest first, and a folder uses only folders below it. Uses are read
/// from the compiled assembly: base types, interfaces, fields, signatures, attributes, locals and the types and
/// members that method bodies name, so a use that only a method body makes is caught too.
/// </summary>
public sealed class FolderOrderTests
{
    /// <summary>
    /// The closing dot matters: a type directly in StackSiege.Game does not match and takes no part
    /// in the check.
    /// </summary>
    private const string Root = "StackSiege.Game.";

    /// <summary>
    /// Position is rank, from 0 for Vocabulary to 7 for Flow. Moving an entry changes what its
    /// folder may use.
    /// </summary>
    private static readonly string[] Order =
    [
        "Vocabulary", "Feedback", "Save", "Player", "Economy", "Combat", "Construction", "Flow",
    ];

    [Fact]
    public void Every_folder_has_its_place_in_the_order()
    {
        var folders = GameTypes().Select(FolderOf).Distinct().ToList();

        // An unlisted folder would get rank -1 in the other test, and since -1 is never above
        // another rank, uses of it would pass unnoticed. A nested namespace such as Flow.Extra
        // counts as a folder of its own and fails here.
        Assert.DoesNotContain(folders, f => Array.IndexOf(Order, f) < 0);
    }

    [Fact]
    public void A_folder_uses_only_folders_below_it()
    {
        // A set, because one method can name the same type many times; sorting keeps the failure
        // message in the same order from run to run.
        var upward = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in GameTypes())
        {
            int rank = Array.IndexOf(Order, FolderOf(type));
            foreach (var (used, where) in UsesOf(type))
            {
                if (!IsGame(used))
                    continue;
                int usedRank = Array.IndexOf(Order, FolderOf(used));
                // Equal ranks pass, so types in one folder may use each other. A Player type (3)
                // that names an Economy type (4) is reported, since 4 > 3; the reverse is allowed.
                if (usedRank > rank)
                    upward.Add($"{FolderOf(type)} -> {FolderOf(used)}: {where} uses {used.FullName}");
            }
        }

        Assert.True(upward.Count == 0, "Uses that point up the order:\n" + string.Join("\n", upward));
    }

    /// <summary>
    /// GetTypes also returns nested types, whose namespace is that of the outer type, so lambda
    /// bodies kept in nested classes are read under the right folder.
    /// </summary>
    private static IEnumerable<Type> GameTypes() =>
        typeof(managerContChar).Assembly.GetTypes().Where(IsGame);

    /// <summary>
    /// The assembly test is needed as well as the prefix: these tests live under the same root
    /// namespace but are not part of the game.
    /// </summary>
    private static bool IsGame(Type type) =>
        type.Assembly == typeof(managerContChar).Assembly && type.Namespace?.StartsWith(Root, StringComparison.Ordinal) == true;

    /// <summary>
    /// Call it only for types that passed IsGame; a missing or shorter namespace would make the
    /// slice throw.
    /// </summary>
    private static string FolderOf(Type type) => type.Namespace![Root.Length..];

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so a use is reported
    /// where it is written and not again for each subclass.
    /// </summary>
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static IEnumerable<(Type Used, string Where)> UsesOf(Type type)
    {
        string name = type.FullName!;
        foreach (var used in Expand(type.BaseType))
            yield return (used, name + " (base)");
        foreach (var face in type.GetInterfaces())
        {
            foreach (var used in Expand(face))
                yield return (used, name + " (interface)");
        }
        foreach (var used in AttributeTypes(type.CustomAttributes))
            yield return (used, name + " (attribute)");

        foreach (var field in type.GetFields(Declared))
        {
            foreach (var used in Expand(field.FieldType).Concat(AttributeTypes(field.CustomAttributes)))
                yield return (used, name + "." + field.Name);
        }
        foreach (var property in type.GetProperties(Declared))
        {
            foreach (var used in Expand(property.PropertyType))
                yield return (used, name + "." + property.Name);
        }
        // GetMethods brings property and event accessors along, and the Static flag brings static
        // constructors, where static field initialisers run. The cast gives both sequences a
        // common element type.
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            string where = name + "." + method.Name;
            foreach (var used in MethodUses(method))
                yield return (used, where);
        }
    }

    private static IEnumerable<Type> MethodUses(MethodBase method)
    {
        // Constructors have no return type, so only a MethodInfo is asked for one.
        if (method is MethodInfo info)
        {
            foreach (var used in Expand(info.ReturnType))
                yield return used;
        }
        foreach (var parameter in method.GetParameters())
        {
            foreach (var used in Expand(parameter.ParameterType))
                yield return used;
        }
        foreach (var used in AttributeTypes(method.CustomAttributes))
            yield return used;

        var body = method.GetMethodBody();
        // Abstract and interface methods have no body; their signature has been yielded by then.
        if (body is null)
            yield break;
        foreach (var local in body.LocalVariables)
        {
            foreach (var used in Expand(local.LocalType))
                yield return used;
        }
        foreach (var member in BodyTokens(method, body.GetILAsByteArray()!))
        {
            foreach (var used in MemberTypes(member))
                yield return used;
        }
    }

    private static IEnumerable<Type> MemberTypes(MemberInfo member)
    {
        switch (member)
        {
            case Type type:
                return Expand(type);
            case FieldInfo field:
                return Expand(field.DeclaringType).Concat(Expand(field.FieldType));
            case MethodBase called:
                var types = Expand(called.DeclaringType).Concat(called.GetParameters().SelectMany(p => Expand(p.ParameterType)));
                if (called is MethodInfo info)
                {
                    types = types.Concat(Expand(info.ReturnType));
                    // A generic argument may appear nowhere else in a call, for example when the
                    // method returns bool and takes no parameters.
                    if (info.IsGenericMethod)
                        types = types.Concat(info.GetGenericArguments().SelectMany(Expand));
                }
                return types;
            default:
                return Expand(member.DeclaringType);
        }
    }

    // A type and every type it is built from: element types, generic arguments, the types it is nested in.
    private static IEnumerable<Type> Expand(Type? type)
    {
        // A generic parameter such as T names no folder, and stopping there also ends the
        // recursion on open generic types.
        if (type is null || type.IsGenericParameter)
            yield break;
        // Arrays, by-ref and pointer types are replaced by what they hold: List<Gate>[] yields
        // List<Gate> and then Gate, and an out parameter of type Gate yields Gate.
        if (type.HasElementType)
        {
            foreach (var used in Expand(type.GetElementType()))
                yield return used;
            yield break;
        }
        yield return type;
        if (type.IsGenericType)
        {
            foreach (var argument in type.GetGenericArguments())
            {
                foreach (var used in Expand(argument))
                    yield return used;
            }
        }
    }

    private static IEnumerable<Type> AttributeTypes(IEnumerable<CustomAttributeData> attributes)
    {
        foreach (var attribute in attributes)
        {
            // Reads attribute metadata without creating the attributes. A typeof passed as an
            // argument counts as a use as well.
            yield return attribute.AttributeType;
            foreach (var argument in attribute.ConstructorArguments.Concat(attribute.NamedArguments.Select(n => n.TypedValue)))
            {
                if (argument.Value is Type named)
                {
                    foreach (var used in Expand(named))
                        yield return used;
                }
            }
        }
    }

    /// <summary>
    /// Keyed by the opcode's signed 16-bit value, the form in which BodyTokens looks it up.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    // Walks the IL one instruction at a time and resolves every operand that names a type, field or method.
    private static IEnumerable<MemberInfo> BodyTokens(MethodBase method, byte[] il)
    {
        // A token in a generic type or method may refer to its type parameters, and ResolveMember
        // needs these arguments to resolve it.
        var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            // 0xFE announces a two-byte opcode. The bytes FE 01 become 0xFE01, which as a short is
            // -511, the same value OpCode.Value holds.
            if (value == 0xFE)
                value = (short)(0xFE00 | il[at++]);
            var code = OpCodesByValue[value];
            switch (code.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    yield return method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArguments, methodArguments)!;
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch stores a count and then one four-byte offset per target: three
                    // targets take 4 + 4 * 3 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                default:
                    at += OperandSize(code.OperandType);
                    break;
            }
        }
    }

    /// <summary>
    /// Gives the operand bytes to skip; the four-byte default covers long branches, 32-bit
    /// integers, floats and string tokens. A wrong size would make the walk read operands as
    /// opcodes from there on.
    /// </summary>
    private static int OperandSize(OperandType operand) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };
}
