/*
 * Finds which types each type of an assembly depends on, using reflection and a small reader of
 * IL. Of walks the types and calls Collect, which gathers declarations and sends methods and
 * constructors to Method; Tokens then steps through their bodies and Member resolves what the
 * instructions refer to. All finds pass through Add, which reduces them to plain type definitions
 * in one set per type. The static constructor must fill the opcode tables before Tokens can decode
 * anything, which the runtime ensures.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Updraft.Tests;

/// <summary>
/// Every type each type of an assembly names, read from the compiled assembly: base types, members'
/// signatures, attributes, locals and the tokens in method bodies. Usings, global or not, leave no trace
/// here, so a reference cannot hide behind one.
/// </summary>
static class TypeReferences
{
    /// <summary>
    /// DeclaredOnly leaves inherited members to the base type that declares them.
    /// </summary>
    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
                                  | BindingFlags.Instance | BindingFlags.Static;

    static readonly OpCode[] OneByte = new OpCode[256];
    static readonly OpCode[] TwoByte = new OpCode[256];

    /// <summary>
    /// The cast to ushort matters because two-byte opcodes have negative short values. For example,
    /// ceq becomes 0xFE01 and lands in TwoByte[1], while one-byte opcodes are indexed by their
    /// value.
    /// </summary>
    static TypeReferences()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var code = (OpCode)field.GetValue(null)!;
            var value = (ushort)code.Value;
            if (value < 0x100) OneByte[value] = code;
            else if ((value & 0xff00) == 0xfe00) TwoByte[value & 0xff] = code;
        }
    }

    /// <summary>Pairs (user, used) for every type of <paramref name="assembly"/>; nested types speak for their outermost type.</summary>
    public static IEnumerable<(Type User, Type Used)> Of(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            var user = Outermost(type);
            // The set removes repeats within one type, but the same pair can still come out twice,
            // for example from two nested types of one outer type. A type may also be paired with
            // itself.
            var used = new HashSet<Type>();
            Collect(type, used);
            foreach (var target in used) yield return (user, Outermost(target));
        }
    }

    static Type Outermost(Type type)
    {
        while (type.DeclaringType is { } outer && !type.IsGenericParameter) type = outer;
        return type;
    }

    static void Collect(Type type, HashSet<Type> used)
    {
        Add(type.BaseType, used);
        foreach (var i in type.GetInterfaces()) Add(i, used);
        Attributes(type.CustomAttributes, used);
        foreach (var field in type.GetFields(Declared))
        {
            Add(field.FieldType, used);
            Attributes(field.CustomAttributes, used);
        }
        foreach (var property in type.GetProperties(Declared)) Add(property.PropertyType, used);
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType, used);
        foreach (var method in type.GetMethods(Declared)) Method(method, used);
        foreach (var constructor in type.GetConstructors(Declared)) Method(constructor, used);
    }

    static void Method(MethodBase method, HashSet<Type> used)
    {
        if (method is MethodInfo info) Add(info.ReturnType, used);
        foreach (var p in method.GetParameters()) Add(p.ParameterType, used);
        Attributes(method.CustomAttributes, used);
        // Abstract and extern methods have no IL body, so their signature and attributes are all
        // there is to read.
        var body = method.GetMethodBody();
        if (body is null) return;
        foreach (var local in body.LocalVariables) Add(local.LocalType, used);
        if (body.GetILAsByteArray() is { } il) Tokens(method, il, used);
    }

    /// <summary>
    /// The position must advance by each operand's exact size, or operand bytes would be read as
    /// opcodes and the rest of the body misread.
    /// </summary>
    static void Tokens(MethodBase method, byte[] il, HashSet<Type> used)
    {
        // Tokens inside generic code can refer to type parameters, which resolve only when these
        // arguments are supplied.
        var typeArguments = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            // For the bytes FE 01, the pre-increment moves to 01 before the lookup; the increment
            // below then reaches the first operand byte.
            var code = il[at] == 0xfe ? TwoByte[il[++at]] : OneByte[il[at]];
            at++;
            switch (code.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    Member(method.Module, BitConverter.ToInt32(il, at), typeArguments, methodArguments, used);
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a four-byte count and then four bytes per target, so three
                    // targets take 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                default:
                    at += OperandSize(code.OperandType);
                    break;
            }
        }
    }

    /// <summary>
    /// The default of 4 covers ints, long branches, strings and signatures, and also ShortInlineR,
    /// which is a four-byte float.
    /// </summary>
    static int OperandSize(OperandType operand) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };

    /// <summary>
    /// A token that does not resolve is skipped, so one such token does not end the scan.
    /// </summary>
    static void Member(Module module, int token, Type[]? typeArguments, Type[]? methodArguments, HashSet<Type> used)
    {
        MemberInfo? member;
        try
        {
            member = module.ResolveMember(token, typeArguments, methodArguments);
        }
        catch (ArgumentException)
        {
            return;
        }
        switch (member)
        {
            case Type t:
                Add(t, used);
                break;
            case FieldInfo f:
                Add(f.DeclaringType, used);
                Add(f.FieldType, used);
                break;
            case MethodBase m:
                Add(m.DeclaringType, used);
                // The type arguments of a call such as Load<SocialSettings>() appear in the
                // method's own generic arguments, not in its declaring type.
                if (m is MethodInfo { IsGenericMethod: true } generic)
                    foreach (var a in generic.GetGenericArguments()) Add(a, used);
                break;
        }
    }

    static void Attributes(IEnumerable<CustomAttributeData> attributes, HashSet<Type> used)
    {
        foreach (var a in attributes)
        {
            Add(a.AttributeType, used);
            foreach (var argument in a.ConstructorArguments.Concat(a.NamedArguments.Select(n => n.TypedValue)))
                if (argument.Value is Type t) Add(t, used);
        }
    }

    /// <summary>
    /// Takes a type apart recursively: Dictionary&lt;string, Foo[]&gt; adds string, Foo and
    /// Dictionary&lt;,&gt;. Arrays, pointers and by-ref types count as their element type, and type
    /// parameters are dropped.
    /// </summary>
    static void Add(Type? type, HashSet<Type> used)
    {
        if (type is null || type.IsGenericParameter) return;
        if (type.HasElementType)
        {
            Add(type.GetElementType(), used);
            return;
        }
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            // The arguments are read first because the definition that replaces the type has only
            // type parameters.
            foreach (var a in type.GetGenericArguments()) Add(a, used);
            type = type.GetGenericTypeDefinition();
        }
        used.Add(type);
    }
}
