using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Updraft.Engine.Persistence;

enum MemberKind
{
    Primitive,
    String,
    PrimitiveArray,
    StringArray,
    RectangularPrimitiveArray,
    RecordList,
    EnumDictionary,
}

/// <summary>The wire codes of the primitive types we write (the format's PrimitiveTypeEnumeration).</summary>
enum NrbfPrimitive : byte
{
    Boolean = 1,
    Int32 = 8,
    Single = 11,
}

sealed class MemberShape
{
    public required FieldInfo Field { get; init; }
    public required MemberKind Kind { get; init; }
    public string Name => Field.Name;
    /// <summary>The primitive itself, or the element of a primitive array.</summary>
    public NrbfPrimitive Primitive { get; init; }
    public Type? ElementType { get; init; }
    /// <summary>The element record of a list.</summary>
    public RecordShape? Element { get; init; }
    /// <summary>The value type of a dictionary from string to enum.</summary>
    public Type? EnumType { get; init; }
    public string? EnumClassName { get; init; }
    public int[] Bounds { get; init; } = [];
}

/// <summary>
/// How one record class is written and read: its class name on the wire and its public fields in
/// declaration order. Built once per type; an unsupported member fails here, at the first write or
/// read, naming the class and the member.
/// </summary>
sealed class RecordShape
{
    static readonly ConcurrentDictionary<Type, RecordShape> cache = new();

    RecordShape(Type type, string className)
    {
        Type = type;
        ClassName = className;
    }

    public Type Type { get; }
    public string ClassName { get; }
    public MemberShape[] Members { get; private set; } = [];

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = OwnTypes.KeptWhole)]
    public object CreateEmpty() => RuntimeHelpers.GetUninitializedObject(Type);

    public static RecordShape For(Type type) => cache.GetOrAdd(type, Build);

    /// <summary>
    /// The name the class is written under: no namespace, and a nested type after its declaring
    /// type with a "+", as the format spells nested types.
    /// </summary>
    public static string WireName(Type type)
    {
        if (type.IsGenericType)
            throw new NotSupportedException($"{type} cannot be a saved record: generic classes are not supported");
        return type.DeclaringType is { } outer ? WireName(outer) + "+" + type.Name : type.Name;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = OwnTypes.KeptWhole)]
    static RecordShape Build(Type type)
    {
        if (!type.IsClass || type.IsAbstract || type == typeof(string) || type.IsArray)
            throw new NotSupportedException($"{type} cannot be a saved record: it must be a plain, non-abstract class");
        var shape = new RecordShape(type, WireName(type));
        // Declaration order is what the format records; reflection returns fields in metadata order,
        // which for a plain class is declaration order.
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .OrderBy(Token)
            .ToArray();
        var hidden = fields.FirstOrDefault(f => !f.IsPublic);
        if (hidden is not null)
            throw new NotSupportedException($"{shape.ClassName}.{hidden.Name} is not public: saved records hold public fields only");
        if (type.BaseType != typeof(object))
            throw new NotSupportedException($"{shape.ClassName} derives from {type.BaseType}: saved records derive from nothing");
        shape.Members = fields.Select(f => Describe(shape.ClassName, f)).ToArray();
        return shape;
    }

    /// <summary>
    /// A field's place in its class. Compiled ahead of time there are no metadata tokens, but the fields come
    /// in declaration order all the same: the order is kept as it is.
    /// </summary>
    static int Token(FieldInfo field)
    {
        try
        {
            return field.MetadataToken;
        }
        catch (InvalidOperationException)
        {
            return 0;
        }
    }

    static MemberShape Describe(string owner, FieldInfo field)
    {
        var t = field.FieldType;
        var where = $"{owner}.{field.Name} ({t.Name})";
        if (field.IsInitOnly)
            throw new NotSupportedException($"{where} is read-only: saved record fields must be writable");

        if (TryPrimitive(t, out var primitive))
            return new MemberShape { Field = field, Kind = MemberKind.Primitive, Primitive = primitive };
        if (t == typeof(string))
            return new MemberShape { Field = field, Kind = MemberKind.String };

        var bounds = field.GetCustomAttribute<SavedBoundAttribute>()?.MaxLengths.ToArray();
        int[] Bounds(int rank)
        {
            if (bounds is null)
                throw new NotSupportedException($"{where} needs a [SavedBound] giving its largest length");
            if (bounds.Length != rank)
                throw new NotSupportedException($"{where} needs {rank} figure(s) in its [SavedBound], has {bounds.Length}");
            return bounds;
        }

        if (t.IsArray)
        {
            var element = t.GetElementType()!;
            var rank = t.GetArrayRank();
            if (rank == 1 && t.IsSZArray && element == typeof(string))
                return new MemberShape { Field = field, Kind = MemberKind.StringArray, ElementType = element, Bounds = Bounds(1) };
            if (TryPrimitive(element, out var ep))
            {
                if (rank == 1 && t.IsSZArray)
                    return new MemberShape { Field = field, Kind = MemberKind.PrimitiveArray, Primitive = ep, ElementType = element, Bounds = Bounds(1) };
                return new MemberShape { Field = field, Kind = MemberKind.RectangularPrimitiveArray, Primitive = ep, ElementType = element, Bounds = Bounds(rank) };
            }
        }
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = t.GetGenericArguments()[0];
            return new MemberShape { Field = field, Kind = MemberKind.RecordList, ElementType = element, Element = For(element), Bounds = Bounds(1) };
        }
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = t.GetGenericArguments();
            if (args[0] == typeof(string) && args[1].IsEnum && Enum.GetUnderlyingType(args[1]) == typeof(int))
                return new MemberShape { Field = field, Kind = MemberKind.EnumDictionary, EnumType = args[1], EnumClassName = WireName(args[1]), Bounds = Bounds(1) };
        }
        throw new NotSupportedException(
            $"{where} has a type saved records do not support (bool, int, float, string, their arrays, "
            + "a 2-D primitive array, a List of records, a Dictionary from string to an int enum)");
    }

    static bool TryPrimitive(Type t, out NrbfPrimitive primitive)
    {
        primitive = t == typeof(bool) ? NrbfPrimitive.Boolean
            : t == typeof(int) ? NrbfPrimitive.Int32
            : t == typeof(float) ? NrbfPrimitive.Single
            : 0;
        return primitive != 0;
    }
}
