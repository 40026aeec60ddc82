/*
 * Walks the compiled program by reflection to hold two rules: a sound type must be referred to
 * from outside itself, and no game type may declare a NextUInt method. For the first rule,
 * TypesUsedByTheProgram gathers references from base types, interfaces, fields and signatures, and
 * UseBody adds those found in the IL of method bodies. They all pass through Use, which reduces a
 * type to its outermost generic definition before adding it to the one shared set. UseBody depends
 * on the opcode tables that the static constructor fills.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Coreguard.Game.Audio;

namespace Coreguard.Game.Tests.Audio;

/// <summary>
/// The sound code is one stack the game itself plays through: nothing in it that only tests reach,
/// and the seeded content (art and sound) draws from the engine's one generator.
/// </summary>
public sealed class SoundCodeTests
{
    private static readonly Assembly GameAssembly = typeof(GameMusic).Assembly;

    [Fact]
    public void Every_type_of_the_sound_code_is_used_by_the_program()
    {
        var used = TypesUsedByTheProgram();
        var unused = new List<string>();
        foreach (var type in GameAssembly.GetTypes())
        {
            // Types in the global namespace have a null Namespace. The prefix test also takes in
            // namespaces below these two, such as Coreguard.Game.Audio.Synthesis.
            var ns = type.Namespace ?? string.Empty;
            var sound = ns.StartsWith("Coreguard.Game.Audio", StringComparison.Ordinal) || ns.StartsWith("Coreguard.Game.Sound", StringComparison.Ordinal);
            // The used set holds outermost types only, so a nested type would never be found in
            // it; a reference to one counts for the type around it.
            if (sound && type.DeclaringType is null && !IsGenerated(type) && !OnlyConstants(type) && !used.Contains(type))
            {
                unused.Add(type.FullName!);
            }
        }

        Assert.True(unused.Count == 0, "only tests use " + string.Join(", ", unused));
    }

    [Fact]
    public void The_game_has_no_random_generator_of_its_own_beside_the_engines()
    {
        // A seeded generator is a type that hands out raw random words; the art and the sound use
        // the engine's, so the same seed cannot mean two different sequences.
        var own = new List<string>();
        foreach (var type in GameAssembly.GetTypes())
        {
            // DeclaredOnly leaves out types that merely inherit the method from the engine.
            if (type.GetMethod("NextUInt", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly) is not null)
            {
                own.Add(type.FullName!);
            }
        }

        Assert.True(own.Count == 0, "own generators: " + string.Join(", ", own));
    }

    /// <summary>
    /// Every type that some method, field or signature of the program's own assemblies refers to,
    /// from outside that type itself.
    /// </summary>
    private static HashSet<Type> TypesUsedByTheProgram()
    {
        var used = new HashSet<Type>();
        // The test assembly is not in this list, and that is why a type reached only from tests
        // shows up as unused.
        var program = new List<Assembly> { GameAssembly, typeof(Coreguard.App).Assembly };
        foreach (var name in typeof(Coreguard.App).Assembly.GetReferencedAssemblies())
        {
            // The comparison by simple name keeps an assembly that is already listed from being
            // scanned twice.
            if (name.Name!.StartsWith("Coreguard.", StringComparison.Ordinal) && !program.Exists(a => a.GetName().Name == name.Name))
            {
                program.Add(Assembly.Load(name));
            }
        }

        // With DeclaredOnly a member is charged to the type that declares it, not to each subclass
        // as well.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in program)
        {
            foreach (var user in assembly.GetTypes())
            {
                Use(used, user, user.BaseType);
                foreach (var i in user.GetInterfaces())
                {
                    Use(used, user, i);
                }

                foreach (var f in user.GetFields(all))
                {
                    Use(used, user, f.FieldType);
                }

                foreach (var m in user.GetMethods(all))
                {
                    Use(used, user, m.ReturnType);
                    UseBody(used, user, m);
                }

                // GetMethods leaves constructors out. Field initialisers are compiled into
                // constructors, static ones included, so a type created only there is found by
                // this loop.
                foreach (var c in user.GetConstructors(all))
                {
                    UseBody(used, user, c);
                }
            }
        }

        return used;
    }

    /// <summary>
    /// Counts the parameter types first, since they matter even without a body, then the locals,
    /// then whatever the instructions name.
    /// </summary>
    private static void UseBody(HashSet<Type> used, Type user, MethodBase method)
    {
        foreach (var p in method.GetParameters())
        {
            Use(used, user, p.ParameterType);
        }

        var body = method.GetMethodBody();
        // Abstract and interface methods have no body to read.
        if (body is null)
        {
            return;
        }

        foreach (var local in body.LocalVariables)
        {
            Use(used, user, local.LocalType);
        }

        var il = body.GetILAsByteArray() ?? Array.Empty<byte>();
        // ResolveMember needs the enclosing type and method arguments for tokens that mention a
        // type parameter such as T.
        var typeArgs = user.IsGenericType ? user.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            // 0xFE announces a two-byte opcode whose second byte picks the entry. After the
            // opcode, i stands on the operand, and each case below must skip exactly its length,
            // or operand bytes would be read as instructions. A call, for example, takes one byte
            // and then a four-byte token.
            var op = il[i] == 0xFE ? TwoByte[il[i + 1]] : OneByte[il[i]];
            i += op.Size;
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    // A token has meaning only within its own module, so it is resolved through
                    // the method's module.
                    UseMember(used, user, method.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs));
                    i += 4;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    // The operand is a four-byte count followed by that many four-byte targets:
                    // three targets make 4 + 12 = 16 bytes.
                    i += 4 + (4 * BitConverter.ToInt32(il, i));
                    break;
                // The remaining operand kinds, such as long branches, strings and 32-bit numbers,
                // are four bytes long and name no type that is followed here.
                default:
                    i += 4;
                    break;
            }
        }
    }

    private static void UseMember(HashSet<Type> used, Type user, MemberInfo? member)
    {
        switch (member)
        {
            case Type t:
                Use(used, user, t);
                break;
            case FieldInfo f:
                Use(used, user, f.DeclaringType);
                Use(used, user, f.FieldType);
                break;
            case MethodBase m:
                // A call counts for the declaring type, the return type, the parameters and the
                // type arguments, so a type that appears only as T in a generic call is still
                // used.
                Use(used, user, m.DeclaringType);
                if (m is MethodInfo mi)
                {
                    Use(used, user, mi.ReturnType);
                    foreach (var a in mi.IsGenericMethod ? mi.GetGenericArguments() : Type.EmptyTypes)
                    {
                        Use(used, user, a);
                    }
                }

                foreach (var p in m.GetParameters())
                {
                    Use(used, user, p.ParameterType);
                }

                break;
        }
    }

    private static void Use(HashSet<Type> used, Type user, Type? type)
    {
        if (type is null || type.IsGenericParameter)
        {
            return;
        }

        // Arrays, by-ref types and pointers are unwrapped by recursion until the element type is
        // reached, so T[][] counts as T.
        if (type.HasElementType)
        {
            Use(used, user, type.GetElementType());
            return;
        }

        // A List<Foo> counts for both Foo and List<>. The definition is stored because
        // Assembly.GetTypes returns definitions, which a constructed type would not equal.
        if (type.IsGenericType)
        {
            foreach (var a in type.GetGenericArguments())
            {
                Use(used, user, a);
            }

            type = type.GetGenericTypeDefinition();
        }

        // References inside one outermost type are dropped, closures and nested helpers included;
        // otherwise a type that only mentions itself would look used.
        if (Outermost(type) != Outermost(user))
        {
            used.Add(Outermost(type));
        }
    }

    private static Type Outermost(Type type)
    {
        while (type.DeclaringType is not null)
        {
            type = type.DeclaringType;
        }

        return type;
    }

    // Constants are copied into the code that reads them, so a table of names leaves no reference.
    private static bool OnlyConstants(Type type)
    {
        // The member list includes constructors and nested types, so a class that can be
        // instantiated does not pass as a table of constants. Neither does an enum, whose value
        // field is not a literal.
        var members = type.GetMembers(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        foreach (var m in members)
        {
            if (m is not FieldInfo { IsLiteral: true })
            {
                return false;
            }
        }

        // A type without members is not exempt.
        return members.Length > 0;
    }

    private static bool IsGenerated(Type type) =>
        type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.Name.Contains('<', StringComparison.Ordinal);

    /// <summary>
    /// Indexed by the opcode byte, or by the second byte in TwoByte. Field initialisers run before
    /// the static constructor's body, so both arrays exist when it fills them.
    /// </summary>
    private static readonly OpCode[] OneByte = new OpCode[0x100];
    private static readonly OpCode[] TwoByte = new OpCode[0x100];

    static SoundCodeTests()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            // Value is a signed short and is negative for two-byte opcodes. The cast turns ceq
            // into 0xFE01, and the mask below leaves index 0x01.
            var value = (ushort)op.Value;
            if (op.Size == 1)
            {
                OneByte[value] = op;
            }
            else
            {
                TwoByte[value & 0xFF] = op;
            }
        }
    }
}
