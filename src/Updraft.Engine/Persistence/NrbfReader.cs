/*
 * Turns the bytes of a saved record into an object of the requested type, or tells which other
 * class they hold. Read lets the library decode the stream, compares the root's class name with
 * the RecordShape of T, and hands a match to a Mapper that fills the fields. Mapper.Record calls
 * Member, which comes back to Record for list elements, so an element passes the same checks as
 * the root. Bad content surfaces as SavedStateException with the path. The collection and member
 * names expected here are the ones NrbfWriter writes, so the two must change together.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Persistence;

/// <summary>
/// Reads one saved record with <see cref="NrbfDecoder"/>, which parses the stream without loading
/// any type it names, and maps the decoded class back onto our record class by class and member
/// name. The mapping is led by our record types, which do not nest into themselves, so a
/// self-referencing or deeply nested file cannot make it loop or recurse; every length is checked
/// against the record's <see cref="SavedBoundAttribute"/> before an array is built.
/// </summary>
public static class NrbfReader
{
    /// <summary>No saved record comes near this; a bigger file is refused before it is read.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Type names come from the file, so their size is limited: a pair array is the array, the
    /// constructed pair, its definition and two arguments, five nodes of the eight allowed. A saved
    /// type with deeper generics needs a higher limit.
    /// </summary>
    static readonly PayloadOptions options = new()
    {
        // Our longest type name (a dictionary's pair array) has five nodes.
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 8 },
        UndoTruncatedTypeNames = false,
    };

    /// <summary>What the stream held.</summary>
    public readonly record struct Result<T>(T? Record, string? OtherClass) where T : class
    {
        /// <summary>
        /// Read fills exactly one of the two values, so a null Record means OtherClass says what
        /// was found instead.
        /// </summary>
        public bool IsOtherClass => Record is null;
    }

    /// <summary>
    /// Decodes <paramref name="payload"/>. A root that is another class (or no class at all) comes
    /// back as <see cref="Result{T}.OtherClass"/>; a damaged stream throws
    /// <see cref="SavedStateException"/> naming <paramref name="path"/>.
    /// </summary>
    public static Result<T> Read<T>(byte[] payload, string path) where T : class
    {
        // Stands outside the try, so a T that has no valid shape fails as itself and is not
        // reported as a damaged file.
        var shape = RecordShape.For(typeof(T));
        SerializationRecord root;
        try
        {
            using var stream = new MemoryStream(payload, writable: false);
            root = NrbfDecoder.Decode(stream, options, leaveOpen: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the decoder throws counts as damage to the file, except running out of
            // memory, which says nothing about the content.
            throw new SavedStateException(path, $"is not a readable record ({e.GetType().Name}: {e.Message})", e);
        }

        if (root is not ClassRecord rootClass)
            return new Result<T>(null, Describe(root));
        // The name is compared without its library, exactly and with case. A mismatch is an answer
        // and not an error, so the caller can tell a foreign save from a broken one.
        var found = rootClass.TypeName.FullName;
        if (found != shape.ClassName)
            return new Result<T>(null, found);
        try
        {
            // The Mapper's own exceptions already name the path and the member, so they pass
            // through unchanged; only what the library or reflection throws is wrapped below.
            return new Result<T>((T)new Mapper(path).Record(rootClass, shape), null);
        }
        catch (SavedStateException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new SavedStateException(path, $"does not hold a valid {shape.ClassName} ({e.GetType().Name}: {e.Message})", e);
        }
    }

    static string Describe(SerializationRecord record) => record switch
    {
        ArrayRecord => "array",
        PrimitiveTypeRecord p => p.Value.GetType().Name,
        _ => record.RecordType.ToString(),
    };

    /// <summary>
    /// Holds nothing but the path, which its messages need; the position in the record travels as
    /// the where argument.
    /// </summary>
    sealed class Mapper(string path)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so that it fits behind a throw expression
        /// such as the null checks below.
        /// </summary>
        SavedStateException Bad(string problem) => new(path, problem);

        public object Record(ClassRecord source, RecordShape shape)
        {
            // Read has checked the root already; this test is for list elements, whose slots can
            // hold any class the file cares to put there.
            if (source.TypeName.FullName != shape.ClassName)
                throw Bad($"holds a {source.TypeName.FullName} where a {shape.ClassName} belongs");
            // Found names are struck off, so the leftovers are members our type lacks. With A and
            // B in the shape and A and C in the file, B is reported missing; with A, B and C in
            // the file, C is reported unknown.
            var names = source.MemberNames.ToHashSet(StringComparer.Ordinal);
            foreach (var m in shape.Members)
                if (!names.Remove(m.Name))
                    throw Bad($"{shape.ClassName} lacks its member {m.Name}");
            if (names.Count > 0)
                throw Bad($"{shape.ClassName} has members it does not know: {string.Join(", ", names)}");

            // Each shape member is assigned, null included, so no field keeps what CreateEmpty
            // gave it. If a member fails, the half-filled record is never returned.
            var record = shape.CreateEmpty();
            foreach (var m in shape.Members)
                m.Field.SetValue(record, Member(source, m, shape));
            return record;
        }

        [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "saved records hold arrays of numbers, flags and texts only, whose code every build has")]
        object? Member(ClassRecord source, MemberShape m, RecordShape owner)
        {
            var where = $"{owner.ClassName}.{m.Name}";
            switch (m.Kind)
            {
                case MemberKind.Primitive:
                    // A getter throws when the stored value has another type, and Read turns that
                    // into a SavedStateException. Any primitive other than the two named is read
                    // as a float.
                    return m.Primitive switch
                    {
                        NrbfPrimitive.Boolean => source.GetBoolean(m.Name),
                        NrbfPrimitive.Int32 => source.GetInt32(m.Name),
                        _ => source.GetSingle(m.Name),
                    };
                case MemberKind.String:
                    return source.GetString(m.Name);
            }

            // The remaining kinds are stored as references. A null one is valid and leaves the
            // field null, as the writer does for a null member.
            var value = source.GetSerializationRecord(m.Name);
            if (value is null)
                return null;
            switch (m.Kind)
            {
                case MemberKind.PrimitiveArray:
                case MemberKind.StringArray:
                case MemberKind.RectangularPrimitiveArray:
                    if (value is not ArrayRecord array)
                        throw Bad($"{where} is not an array");
                    // Must come before GetArray, which allocates the declared size: a short
                    // run-of-nulls record can declare a huge array.
                    CheckLengths(where, array.Lengths, m.Bounds);
                    return array.GetArray(m.Field.FieldType, allowNulls: true);
                case MemberKind.RecordList:
                    if (value is not ClassRecord list)
                        throw Bad($"{where} is not a list");
                    return List(where, list, m);
                case MemberKind.EnumDictionary:
                    if (value is not ClassRecord dictionary)
                        throw Bad($"{where} is not a dictionary");
                    return Dictionary(where, dictionary, m);
            }
            throw new InvalidOperationException(m.Kind.ToString());
        }

        /// <summary>
        /// The bounds are inclusive and also fix the number of dimensions. With bounds 4 and 6,
        /// lengths 4 and 6 pass, 4 and 7 fail on the second, and a single length of 4 fails at
        /// once.
        /// </summary>
        void CheckLengths(string where, ReadOnlySpan<int> lengths, int[] bounds)
        {
            if (lengths.Length != bounds.Length)
                throw Bad($"{where} has {lengths.Length} dimension(s), expected {bounds.Length}");
            for (var d = 0; d < lengths.Length; d++)
                if (lengths[d] < 0 || lengths[d] > bounds[d])
                    throw Bad($"{where} declares {lengths[d]} entries, more than its bound of {bounds[d]}");
        }

        object List(string where, ClassRecord list, MemberShape m)
        {
            var element = m.Element!;
            if (Definition(list.TypeName) != "System.Collections.Generic.List`1"
                || list.TypeName.GetGenericArguments() is not [var argument]
                || argument.FullName != element.ClassName)
                throw Bad($"{where} is a {list.TypeName.FullName}, not a list of {element.ClassName}");
            // A list is rebuilt from its backing array and its count; its _version is not read.
            if (list.GetArrayRecord("_items") is not ArrayRecord items || items.Rank != 1)
                throw Bad($"{where} has no item array");
            // The capacity is what gets allocated, so it is held to the bound, and the size only
            // to the capacity. With a bound of 8, a capacity of 4 and a size of 3 pass, and the
            // fourth slot is ignored.
            var capacity = items.Lengths[0];
            var size = list.GetInt32("_size");
            if (capacity > m.Bounds[0])
                throw Bad($"{where} declares a capacity of {capacity}, more than its bound of {m.Bounds[0]}");
            if (size < 0 || size > capacity)
                throw Bad($"{where} declares {size} entries in a capacity of {capacity}");

            var result = (IList)(CopiedTypes.NewCollection(m.Field.FieldType, size) ?? throw Bad($"{where}: no code to make a {m.Field.FieldType.Name}"));
            var slots = Records(where, items, allowNulls: true);
            for (var i = 0; i < size; i++)
            {
                var slot = slots[i];
                // A null slot below the size is a real null entry and keeps its place; any other
                // slot goes back through Record with the element's shape.
                result.Add(slot is null ? null : Record(slot as ClassRecord ?? throw Bad($"{where}[{i}] is not a {element.ClassName}"), element));
            }
            return result;
        }

        /// <summary>
        /// Drops the type arguments, so a closed list compares equal to List`1. Names that are not
        /// generic come back whole, since they have no definition to ask for.
        /// </summary>
        static string Definition(TypeName name) =>
            name.IsConstructedGenericType ? name.GetGenericTypeDefinition().FullName : name.FullName;

        SerializationRecord?[] Records(string where, ArrayRecord array, bool allowNulls) =>
            array is SZArrayRecord<SerializationRecord> records
                ? records.GetArray(allowNulls)
                : throw Bad($"{where} is not an array of objects");

        object Dictionary(string where, ClassRecord dictionary, MemberShape m)
        {
            if (Definition(dictionary.TypeName) != "System.Collections.Generic.Dictionary`2"
                || dictionary.TypeName.GetGenericArguments() is not [var key, var value]
                || key.FullName != "System.String"
                || value.FullName != m.EnumClassName)
                throw Bad($"{where} is a {dictionary.TypeName.FullName}, not a dictionary from string to {m.EnumClassName}");

            var result = (IDictionary)(CopiedTypes.NewCollection(m.Field.FieldType) ?? throw Bad($"{where}: no code to make a {m.Field.FieldType.Name}"));
            // NrbfWriter omits the pairs of an empty dictionary, so a missing or null member means
            // no entries. The stored version, comparer and hash size are not read.
            if (!dictionary.HasMember("KeyValuePairs"))
                return result;
            if (dictionary.GetArrayRecord("KeyValuePairs") is not ArrayRecord pairs)
                return result;
            CheckLengths(where, pairs.Lengths, m.Bounds);
            var entries = Records(where, pairs, allowNulls: false);
            foreach (var entry in entries)
            {
                // Only the generic definition is compared here; the key and value are checked one
                // by one below.
                if (entry is not ClassRecord pair || Definition(pair.TypeName) != "System.Collections.Generic.KeyValuePair`2")
                    throw Bad($"{where} holds an entry that is not a key/value pair");
                var name = pair.GetString("key") ?? throw Bad($"{where} holds a null key");
                if (pair.GetClassRecord("value") is not { } boxed || boxed.TypeName.FullName != m.EnumClassName)
                    throw Bad($"{where}[{name}] is not a {m.EnumClassName}");
                var number = boxed.GetInt32("value__");
                // Enum.ToObject accepts any number, so IsDefined has to refuse one without a name,
                // such as 7 for an enum that ends at 2.
                var state = Enum.ToObject(m.EnumType!, number);
                if (!Enum.IsDefined(m.EnumType!, state))
                    throw Bad($"{where}[{name}] is {number}, not a {m.EnumClassName}");
                // Add would throw on a repeated key as well, but its message would not name the
                // member.
                if (result.Contains(name))
                    throw Bad($"{where} holds the key \"{name}\" twice");
                result.Add(name, state);
            }
            return result;
        }
    }
}
