/*
 * Serializes one record object into a byte array or a stream that NrbfReader can read back. Write
 * finds the RecordShape and starts a Session, which emits the header and the root, then drains a
 * queue of delayed writes until none is left. A member that is an array, list or dictionary is
 * written as a reference to a fresh id, and its body is queued under that id. The Session's id
 * counter, queue and class metadata are shared by the whole stream, so one Session serves one
 * Write call.
 */
using System.Collections;
using System.Text;

using Updraft.Engine.Scenes;

namespace Updraft.Engine.Persistence;

/// <summary>
/// Writes one saved record as an MS-NRBF stream, laid out the way the .NET binary serializer lays
/// out the same object graph: the header, our library, the root class with its member names and
/// binary types in declaration order, then every referenced object in the order it was first met,
/// and the end marker. Arrays, lists and dictionaries take the shapes the framework gives them
/// (a list is its <c>_items</c>, <c>_size</c> and <c>_version</c>; a dictionary its version,
/// comparer, hash size and key/value pairs; an enum a class with one <c>value__</c>).
/// </summary>
public static class NrbfWriter
{
    /// <summary>The library every record class is written under.</summary>
    public const string LibraryName = "Updraft, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Occurs only inside type names, as the library of a generic argument. No library record is
    /// written for it, because system classes carry no library id.
    /// </summary>
    internal const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    internal const string StringTypeName = "System.String, " + CoreLibrary;

    /// <summary>
    /// The bytes are returned only after a complete write; an exception leaves the caller with
    /// nothing.
    /// </summary>
    public static byte[] Write(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var buffer = new MemoryStream();
        Write(buffer, record);
        return buffer.ToArray();
    }

    /// <summary>
    /// Writes at the stream's current position and leaves it open. Bounds are checked while
    /// writing, so a record that breaks one throws with part of its bytes possibly in the
    /// destination already.
    /// </summary>
    public static void Write(Stream destination, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var shape = RecordShape.For(record.GetType());
        // The encoding emits no byte order mark and throws on malformed text, such as half a
        // surrogate pair, rather than saving a changed string.
        using var w = new BinaryWriter(destination, new UTF8Encoding(false, true), leaveOpen: true);
        new Session(w).WriteRoot(record, shape);
    }

    /// <summary>
    /// Needed where one of our classes is a generic argument. Elsewhere the library is given by its
    /// id and the plain name is enough.
    /// </summary>
    internal static string UserTypeName(string wireName) => $"{wireName}, {LibraryName}";

    /// <summary>
    /// The byte that opens each record. The values are fixed by the MS-NRBF format and must not be
    /// renumbered; the gaps are record kinds this writer does not emit.
    /// </summary>
    enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        BinaryArray = 7,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
        ArraySinglePrimitive = 15,
        ArraySingleString = 17,
    }

    /// <summary>
    /// How a class header or array declares the type of its values. These numbers too belong to the
    /// format, and AdditionalInfo decides what follows each of them.
    /// </summary>
    enum BinaryType : byte
    {
        Primitive = 0,
        String = 1,
        SystemClass = 3,
        Class = 4,
        StringArray = 6,
        PrimitiveArray = 7,
    }

    /// <summary>One member's entry in a class's type information.</summary>
    readonly record struct MemberType(string Name, BinaryType Binary, NrbfPrimitive Primitive = 0, string? ClassName = null);

    sealed class Session(BinaryWriter w)
    {
        /// <summary>
        /// The root takes id 1 and the library 2, so the counter for all other objects starts at 3.
        /// Ids must stay unique within the stream.
        /// </summary>
        const int LibraryId = 2;
        int nextId = 3;
        /// <summary>
        /// Bodies wait here because an object cannot be written in the middle of its owner's member
        /// values. First in, first out keeps them in the order they were met.
        /// </summary>
        readonly Queue<Action> pending = new();
        // A class whose metadata was written once is written again as a ClassWithId pointing at it.
        readonly Dictionary<string, int> metadata = new();
        /// <summary>
        /// Zero means no comparer has been scheduled yet; ids start at 3, so it cannot be mistaken
        /// for a real one.
        /// </summary>
        int comparerId;

        public void WriteRoot(object record, RecordShape shape)
        {
            w.Write((byte)RecordType.SerializedStreamHeader);
            w.Write(1); // root id
            w.Write(-1); // header id
            w.Write(1); // major version
            w.Write(0); // minor version
            w.Write((byte)RecordType.BinaryLibrary);
            w.Write(LibraryId);
            w.Write(LibraryName);
            WriteRecord(1, record, shape);
            // A queued body may queue more, as a list queues its item array and that array its
            // records, so the loop runs until the queue is empty and not over a fixed count.
            while (pending.Count > 0)
                pending.Dequeue()();
            w.Write((byte)RecordType.MessageEnd);
        }

        /// <summary>
        /// The id may belong to an object that comes later in the stream; the format allows such
        /// forward references.
        /// </summary>
        void Reference(int id)
        {
            w.Write((byte)RecordType.MemberReference);
            w.Write(id);
        }

        void Null() => w.Write((byte)RecordType.ObjectNull);

        /// <summary>
        /// Writes a run of nulls in its shortest form: nothing for 0, one byte for 1, two bytes for
        /// 5, and five bytes for 300, whose count no longer fits a byte.
        /// </summary>
        void Nulls(int count)
        {
            if (count == 0)
                return;
            if (count == 1)
                Null();
            else if (count < 256)
            {
                w.Write((byte)RecordType.ObjectNullMultiple256);
                w.Write((byte)count);
            }
            else
            {
                w.Write((byte)RecordType.ObjectNullMultiple);
                w.Write(count);
            }
        }

        void StringRecord(string? value)
        {
            if (value is null)
            {
                Null();
                return;
            }
            w.Write((byte)RecordType.BinaryObjectString);
            // Strings are written in place and take an id although nothing refers back to it. The
            // same text met twice is written twice.
            w.Write(nextId++);
            w.Write(value);
        }

        /// <summary>ClassWithMembersAndTypes (user class) or SystemClassWithMembersAndTypes, or a ClassWithId after the first.</summary>
        void ClassHeader(int id, string className, bool system, MemberType[] members)
        {
            // The members are part of the key because one class name can have two layouts: an
            // empty dictionary lacks the pairs member that a filled one has. Sharing metadata
            // between them would make a reader expect the wrong values.
            var key = className + "|" + string.Join(",", members.Select(m => m.Name + ":" + m.Binary + m.Primitive + m.ClassName));
            if (metadata.TryGetValue(key, out var metadataId))
            {
                w.Write((byte)RecordType.ClassWithId);
                w.Write(id);
                w.Write(metadataId);
                return;
            }
            metadata[key] = id;
            w.Write((byte)(system ? RecordType.SystemClassWithMembersAndTypes : RecordType.ClassWithMembersAndTypes));
            w.Write(id);
            w.Write(className);
            w.Write(members.Length);
            // The format wants all names, then all type bytes, then all extra details, so these
            // three loops cannot be merged.
            foreach (var m in members)
                w.Write(m.Name);
            foreach (var m in members)
                w.Write((byte)m.Binary);
            foreach (var m in members)
                AdditionalInfo(m.Binary, m.Primitive, m.ClassName);
            // Closes the metadata of a user class only; a system class has no library field, and
            // an extra number here would shift everything after it.
            if (!system)
                w.Write(LibraryId);
        }

        /// <summary>
        /// Primitives and their arrays add a type code, system classes a name, and our classes a
        /// name and library id. String and string array add nothing, so they have no case.
        /// </summary>
        void AdditionalInfo(BinaryType binary, NrbfPrimitive primitive, string? className)
        {
            switch (binary)
            {
                case BinaryType.Primitive:
                case BinaryType.PrimitiveArray:
                    w.Write((byte)primitive);
                    break;
                case BinaryType.SystemClass:
                    w.Write(className!);
                    break;
                case BinaryType.Class:
                    w.Write(className!);
                    w.Write(LibraryId);
                    break;
            }
        }

        /// <summary>
        /// The values carry no names, so they must follow the header in the same member order. The
        /// header may shrink to a ClassWithId, but the values are written in full each time.
        /// </summary>
        void WriteRecord(int id, object record, RecordShape shape)
        {
            ClassHeader(id, shape.ClassName, system: false, shape.Members.Select(TypeOf).ToArray());
            foreach (var m in shape.Members)
                WriteMember(m, m.Field.GetValue(record), shape);
        }

        /// <summary>
        /// Declares what WriteMember then writes, so a new kind needs a case in both, and one in
        /// NrbfReader's Member.
        /// </summary>
        static MemberType TypeOf(MemberShape m) => m.Kind switch
        {
            MemberKind.Primitive => new(m.Name, BinaryType.Primitive, m.Primitive),
            MemberKind.String => new(m.Name, BinaryType.String),
            MemberKind.PrimitiveArray => new(m.Name, BinaryType.PrimitiveArray, m.Primitive),
            MemberKind.StringArray => new(m.Name, BinaryType.StringArray),
            MemberKind.RectangularPrimitiveArray => new(m.Name, BinaryType.SystemClass, ClassName: RectangularName(m)),
            MemberKind.RecordList => new(m.Name, BinaryType.SystemClass, ClassName: ListName(m.Element!)),
            MemberKind.EnumDictionary => new(m.Name, BinaryType.SystemClass, ClassName: DictionaryName(m)),
            _ => throw new InvalidOperationException(m.Kind.ToString()),
        };

        /// <summary>
        /// One comma fewer than there are dimensions: an Int32 member with two bounds becomes
        /// System.Int32[,].
        /// </summary>
        static string RectangularName(MemberShape m) =>
            $"System.{m.ElementType!.Name}[{new string(',', m.Bounds.Length - 1)}]";

        static string ListName(RecordShape element) =>
            $"System.Collections.Generic.List`1[[{UserTypeName(element.ClassName)}]]";

        static string PairName(MemberShape m) =>
            $"System.Collections.Generic.KeyValuePair`2[[{StringTypeName}],[{UserTypeName(m.EnumClassName!)}]]";

        static string DictionaryName(MemberShape m) =>
            $"System.Collections.Generic.Dictionary`2[[{StringTypeName}],[{UserTypeName(m.EnumClassName!)}]]";

        const string ComparerName = "System.Collections.Generic.GenericEqualityComparer`1[[" + StringTypeName + "]]";

        /// <summary>
        /// Primitives go out as bare values and strings as records in place. The other kinds become
        /// a null record or a reference whose body is queued.
        /// </summary>
        void WriteMember(MemberShape m, object? value, RecordShape owner)
        {
            switch (m.Kind)
            {
                case MemberKind.Primitive:
                    WritePrimitive(m.Primitive, value!);
                    return;
                case MemberKind.String:
                    StringRecord((string?)value);
                    return;
            }
            if (value is null)
            {
                Null();
                return;
            }
            var array = value as Array;
            switch (m.Kind)
            {
                case MemberKind.PrimitiveArray:
                    CheckBounds(m, owner, array!);
                    Reference(ScheduleWith(id => PrimitiveArray(id, m, array!)));
                    return;
                case MemberKind.StringArray:
                    CheckBounds(m, owner, array!);
                    Reference(ScheduleWith(id => StringArray(id, (string?[])array!)));
                    return;
                case MemberKind.RectangularPrimitiveArray:
                    CheckBounds(m, owner, array!);
                    Reference(ScheduleWith(id => RectangularArray(id, m, array!)));
                    return;
                case MemberKind.RecordList:
                    var list = (IList)value;
                    var capacity = CopiedTypes.CapacityOf(value);
                    // Has to precede the clamp, which throws an ArgumentException of its own when
                    // the count exceeds the bound. With 3 entries, a capacity of 16 and a bound of
                    // 8, the capacity written is 8.
                    if (list.Count > m.Bounds[0])
                        throw TooLong(m, owner, list.Count);
                    // Write no more spare capacity than the reader accepts.
                    capacity = Math.Clamp(capacity, list.Count, m.Bounds[0]);
                    Reference(ScheduleWith(id => RecordList(id, m, list, capacity)));
                    return;
                case MemberKind.EnumDictionary:
                    var dictionary = (IDictionary)value;
                    if (dictionary.Count > m.Bounds[0])
                        throw TooLong(m, owner, dictionary.Count);
                    Reference(ScheduleWith(id => EnumDictionary(id, m, dictionary)));
                    return;
            }
            throw new InvalidOperationException(m.Kind.ToString());
        }

        /// <summary>
        /// Takes the id now, so the reference can be written at once, and runs the write later. The
        /// object is not copied: the record must stay unchanged until Write returns. Objects are
        /// not tracked either, so one that is referenced twice is written twice, under two ids.
        /// </summary>
        int ScheduleWith(Action<int> write)
        {
            var id = nextId++;
            pending.Enqueue(() => write(id));
            return id;
        }

        /// <summary>
        /// Applies the limits NrbfReader enforces, so an oversized array fails at save time instead
        /// of making a file that cannot be loaded. A length equal to its bound passes.
        /// </summary>
        static void CheckBounds(MemberShape m, RecordShape owner, Array array)
        {
            for (var d = 0; d < array.Rank; d++)
                if (array.GetLength(d) > m.Bounds[d])
                    throw TooLong(m, owner, array.GetLength(d));
        }

        static NotSupportedException TooLong(MemberShape m, RecordShape owner, int length) =>
            new($"{owner.ClassName}.{m.Name} holds {length} entries, more than its bound of {string.Join(" x ", m.Bounds)}");

        /// <summary>
        /// Writes no type tag, since the class header or the array has declared the type already.
        /// </summary>
        void WritePrimitive(NrbfPrimitive primitive, object value)
        {
            switch (primitive)
            {
                case NrbfPrimitive.Boolean:
                    w.Write((bool)value);
                    break;
                case NrbfPrimitive.Int32:
                    w.Write((int)value);
                    break;
                case NrbfPrimitive.Single:
                    w.Write((float)value);
                    break;
            }
        }

        void PrimitiveArray(int id, MemberShape m, Array array)
        {
            w.Write((byte)RecordType.ArraySinglePrimitive);
            w.Write(id);
            w.Write(array.Length);
            w.Write((byte)m.Primitive);
            // The stores' arrays are written element by element without boxing: a quest save on a kill frame
            // would otherwise make an object for each of its two hundred entries.
            switch (array)
            {
                case bool[] flags:
                    foreach (var item in flags)
                        w.Write(item);
                    return;
                case int[] numbers:
                    foreach (var item in numbers)
                        w.Write(item);
                    return;
                case float[] reals:
                    foreach (var item in reals)
                        w.Write(item);
                    return;
            }
            // Reached only by an array of some other element type; each item is boxed on the way
            // to WritePrimitive.
            foreach (var item in array)
                WritePrimitive(m.Primitive, item);
        }

        void StringArray(int id, string?[] array)
        {
            w.Write((byte)RecordType.ArraySingleString);
            w.Write(id);
            w.Write(array.Length);
            // Nulls are counted and flushed before the next text. For a, null, null, b, null that
            // gives a string, a run of two, a string and a single null; the call after the loop
            // covers the trailing ones.
            var nulls = 0;
            foreach (var s in array)
            {
                if (s is null)
                {
                    nulls++;
                    continue;
                }
                Nulls(nulls);
                nulls = 0;
                StringRecord(s);
            }
            Nulls(nulls);
        }

        void RectangularArray(int id, MemberShape m, Array array)
        {
            w.Write((byte)RecordType.BinaryArray);
            w.Write(id);
            w.Write((byte)2); // rectangular
            // The rank and the lengths tell a reader how to cut up the flat values that follow: 4
            // by 6 is followed by 24 values without separators.
            w.Write(array.Rank);
            for (var d = 0; d < array.Rank; d++)
                w.Write(array.GetLength(d));
            w.Write((byte)BinaryType.Primitive);
            w.Write((byte)m.Primitive);
            // Enumerating a multi-dimensional array visits it row by row, the order the format wants.
            foreach (var item in array)
                WritePrimitive(m.Primitive, item);
        }

        void RecordList(int id, MemberShape m, IList list, int capacity)
        {
            var element = m.Element!;
            ClassHeader(id, ListName(element), system: true,
            [
                new("_items", BinaryType.Class, ClassName: element.ClassName + "[]"),
                new("_size", BinaryType.Primitive, NrbfPrimitive.Int32),
                new("_version", BinaryType.Primitive, NrbfPrimitive.Int32),
            ]);
            Reference(ScheduleWith(itemsId => ListItems(itemsId, element, list, capacity)));
            // The first count is _size, the second _version, in the order the header declares
            // them. NrbfReader does not read the version.
            w.Write(list.Count);
            w.Write(list.Count);
        }

        /// <summary>
        /// The array is as long as the capacity, not the count, so the references and nulls written
        /// here must add up to exactly that many slots.
        /// </summary>
        void ListItems(int id, RecordShape element, IList list, int capacity)
        {
            w.Write((byte)RecordType.BinaryArray);
            w.Write(id);
            w.Write((byte)0); // single
            w.Write(1);
            w.Write(capacity);
            w.Write((byte)BinaryType.Class);
            w.Write(element.ClassName);
            w.Write(LibraryId);
            var nulls = 0;
            foreach (var item in list)
            {
                if (item is null)
                {
                    nulls++;
                    continue;
                }
                Nulls(nulls);
                nulls = 0;
                // Each item becomes a reference, and its record is queued behind the bodies
                // already waiting. From the second record of a class on, the metadata is not
                // repeated.
                Reference(ScheduleWith(itemId => WriteRecord(itemId, item, element)));
            }
            // Trailing null entries and spare slots form one run. With a capacity of 8 and 5
            // entries of which the last is null, it is 1 + 8 - 5 = 4, after four references. The
            // capacity is never below the count, so the result cannot be negative.
            Nulls(nulls + capacity - list.Count);
        }

        void EnumDictionary(int id, MemberShape m, IDictionary dictionary)
        {
            var pairs = PairName(m);
            // The framework leaves out the pairs of a dictionary that never held an entry.
            MemberType[] members = dictionary.Count == 0
                ?
                [
                    new("Version", BinaryType.Primitive, NrbfPrimitive.Int32),
                    new("Comparer", BinaryType.SystemClass, ClassName: ComparerName),
                    new("HashSize", BinaryType.Primitive, NrbfPrimitive.Int32),
                ]
                :
                [
                    new("Version", BinaryType.Primitive, NrbfPrimitive.Int32),
                    new("Comparer", BinaryType.SystemClass, ClassName: ComparerName),
                    new("HashSize", BinaryType.Primitive, NrbfPrimitive.Int32),
                    new("KeyValuePairs", BinaryType.SystemClass, ClassName: pairs + "[]"),
                ];
            ClassHeader(id, DictionaryName(m), system: true, members);
            // From here on the values follow the order of the members above: version, comparer,
            // hash size, then the pairs if there are any. The version written is the entry count.
            w.Write(dictionary.Count);
            // Every dictionary of strings shares the one default comparer, so it is written once.
            if (comparerId == 0)
                comparerId = ScheduleWith(cid => ClassHeader(cid, ComparerName, system: true, []));
            Reference(comparerId);
            w.Write(dictionary.Count == 0 ? 0 : HashSize(dictionary.Count));
            if (dictionary.Count > 0)
                Reference(ScheduleWith(arrayId => PairArray(arrayId, m, pairs, dictionary)));
        }

        void PairArray(int id, MemberShape m, string pairs, IDictionary dictionary)
        {
            w.Write((byte)RecordType.BinaryArray);
            w.Write(id);
            w.Write((byte)0); // single
            w.Write(1);
            w.Write(dictionary.Count);
            w.Write((byte)BinaryType.SystemClass);
            w.Write(pairs);
            // The first entry writes the metadata of the pair and of the enum; later entries point
            // back to it by its negative id. With the counter at 12, a pair gets -12 and the
            // counter moves to 13, so positive and negative ids never share a number.
            foreach (DictionaryEntry entry in dictionary)
            {
                // Pairs and enums are value types: the framework writes them in place, with negative ids.
                ClassHeader(-nextId++, pairs, system: true,
                [
                    new("key", BinaryType.String),
                    new("value", BinaryType.Class, ClassName: m.EnumClassName),
                ]);
                StringRecord((string)entry.Key);
                ClassHeader(-nextId++, m.EnumClassName!, system: false,
                [
                    new("value__", BinaryType.Primitive, NrbfPrimitive.Int32),
                ]);
                // The enum is stored as its number, so renumbering its members changes the meaning
                // of existing saves, while renaming them does not.
                w.Write(Convert.ToInt32(entry.Value));
            }
        }

        /// <summary>The bucket count a dictionary filled one entry at a time ends with.</summary>
        static int HashSize(int count)
        {
            // Grows from 3 to the next prime at or above double the size until the count fits: 10
            // entries go 3, 7, 17 and end with 17, while 3 entries stay at 3.
            var size = NextPrime(3);
            while (size < count)
                size = NextPrime(2 * size);
            return size;
        }

        static int NextPrime(int min)
        {
            // Setting the lowest bit moves an even start up to the next odd number, and steps of
            // two skip the even ones. From 8 it tries 9, which 3 divides, then 10 is passed over
            // and 11 is returned. The answer is never below 3.
            for (var n = Math.Max(min, 3) | 1; ; n += 2)
            {
                var prime = true;
                // Candidates are odd, so odd divisors suffice, and none beyond the square root
                // needs a try.
                for (var d = 3; d * d <= n; d += 2)
                    if (n % d == 0)
                    {
                        prime = false;
                        break;
                    }
                if (prime)
                    return n;
            }
        }
    }
}
