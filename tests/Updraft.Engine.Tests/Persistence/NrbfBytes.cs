/*
 * Appends the pieces of a binary-formatter stream to a memory buffer, in exactly the order the
 * calls are made. Every appending method returns the builder, so a stream reads as one chain from
 * Start through records and values to End, with ToArray taking the bytes. Nothing is checked,
 * which is what lets tests declare lengths, references and types that do not fit together.
 */
namespace Updraft.Engine.Tests.Persistence;

/// <summary>Builds MS-NRBF streams record by record, to hand the reader files our writer never makes.</summary>
public sealed class NrbfBytes
{
    public const string Library = "Updraft, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    readonly MemoryStream buffer = new();
    readonly BinaryWriter w;

    public NrbfBytes()
    {
        w = new BinaryWriter(buffer);
    }

    public byte[] ToArray() => buffer.ToArray();

    public NrbfBytes Byte(byte b)
    {
        w.Write(b);
        return this;
    }

    public NrbfBytes Int(int i)
    {
        w.Write(i);
        return this;
    }

    /// <summary>
    /// BinaryWriter puts the UTF-8 byte count before the text, so "Branch" becomes 6 and then six
    /// bytes.
    /// </summary>
    public NrbfBytes Text(string s)
    {
        w.Write(s);
        return this;
    }

    /// <summary>Header and our library as id 2.</summary>
    public NrbfBytes Start() => Byte(0).Int(1).Int(-1).Int(1).Int(0).Byte(12).Int(2).Text(Library);

    public NrbfBytes End() => Byte(11);

    /// <summary>A user class whose members are all of one binary type with one piece of extra info.</summary>
    public NrbfBytes Class(int id, string name, params (string Name, byte BinaryType, Action<NrbfBytes>? Info)[] members)
    {
        // Names, type codes and extra infos go out as three separate runs in the same member
        // order. The member values are not written here; the caller appends them next, in that
        // order too.
        Byte(5).Int(id).Text(name).Int(members.Length);
        foreach (var m in members)
            Text(m.Name);
        foreach (var m in members)
            Byte(m.BinaryType);
        foreach (var m in members)
            m.Info?.Invoke(this);
        // The class refers to library id 2, which Start declares, so Start has to come first.
        return Int(2);
    }

    /// <summary>
    /// Laid out like Class but without a closing library id, as system types belong to no declared
    /// library.
    /// </summary>
    public NrbfBytes SystemClass(int id, string name, params (string Name, byte BinaryType, Action<NrbfBytes>? Info)[] members)
    {
        Byte(4).Int(id).Text(name).Int(members.Length);
        foreach (var m in members)
            Text(m.Name);
        foreach (var m in members)
            Byte(m.BinaryType);
        foreach (var m in members)
            m.Info?.Invoke(this);
        return this;
    }

    public NrbfBytes Reference(int id) => Byte(9).Int(id);

    public NrbfBytes String(int id, string value) => Byte(6).Int(id).Text(value);

    /// <summary>
    /// Five bytes, whatever the count claims.
    /// </summary>
    public NrbfBytes Nulls(int count) => Byte(14).Int(count);

    /// <summary>
    /// Writes the header only. The caller adds the elements, and may add fewer than length says.
    /// </summary>
    public NrbfBytes PrimitiveArray(int id, int length, byte primitive) => Byte(15).Int(id).Int(length).Byte(primitive);

    public static (string, byte, Action<NrbfBytes>?) Primitive(string name, byte primitive) => (name, 0, b => b.Byte(primitive));

    public static (string, byte, Action<NrbfBytes>?) PrimitiveArrayMember(string name, byte primitive) => (name, 7, b => b.Byte(primitive));

    public static (string, byte, Action<NrbfBytes>?) SystemClassMember(string name, string type) => (name, 3, b => b.Text(type));

    /// <summary>
    /// The extra info is the class name plus library id 2, unlike a system class, which gives its
    /// name alone.
    /// </summary>
    public static (string, byte, Action<NrbfBytes>?) ClassMember(string name, string type) => (name, 4, b => b.Text(type).Int(2));

    public static (string, byte, Action<NrbfBytes>?) StringMember(string name) => (name, 1, null);
}
