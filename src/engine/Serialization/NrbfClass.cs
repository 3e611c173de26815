using System.Text;

namespace Busway.Engine.Serialization;

/// <summary>The member types a record of the game may hold; each maps to one binary type and, for primitives, one primitive type.</summary>
public enum NrbfMemberKind : byte
{
    Boolean,
    Int32,
    Single,
    Double,
    DateTime,
    String,
}

public readonly record struct NrbfMember(string Name, NrbfMemberKind Kind);

/// <summary>
/// The shape of one stored class: its name, the library it claims to come from and its members in
/// file order. The writer writes exactly this shape and the reader accepts nothing else.
/// </summary>
public sealed class NrbfClass
{
    private readonly NrbfMember[] members;

    public NrbfClass(string className, string libraryName, params NrbfMember[] members)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(libraryName);
        ArgumentNullException.ThrowIfNull(members);
        if (members.Length == 0) throw new ArgumentException("A stored class needs at least one member.", nameof(members));
        for (int i = 0; i < members.Length; i++)
        {
            ArgumentException.ThrowIfNullOrEmpty(members[i].Name, nameof(members));
            for (int j = 0; j < i; j++)
                if (members[j].Name == members[i].Name)
                    throw new ArgumentException($"Member {members[i].Name} appears twice.", nameof(members));
        }
        ClassName = className;
        LibraryName = libraryName;
        this.members = (NrbfMember[])members.Clone();
        ShapeBytes = EncodeShape();
    }

    public string ClassName { get; }
    public string LibraryName { get; }
    public IReadOnlyList<NrbfMember> Members => members;

    /// <summary>
    /// The class record from its class name to its last type entry, as written. The reader compares a
    /// file's bytes with it because the decoder does not expose the declared member types.
    /// </summary>
    internal byte[] ShapeBytes { get; }

    /// <summary>Every byte of a message before the first value: the same for every object of the class.</summary>
    internal byte[] MessageStart => messageStart ??= EncodeMessageStart();

    private byte[]? messageStart;

    private byte[] EncodeMessageStart()
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Nrbf.SerializedStreamHeader);
            writer.Write(Nrbf.RootId);
            writer.Write(-1);
            writer.Write(1);
            writer.Write(0);

            writer.Write(Nrbf.BinaryLibrary);
            writer.Write(Nrbf.LibraryId);
            writer.Write(LibraryName);

            writer.Write(Nrbf.ClassWithMembersAndTypes);
            writer.Write(Nrbf.RootId);
            writer.Write(ShapeBytes);
            writer.Write(Nrbf.LibraryId);
        }
        return buffer.ToArray();
    }

    internal static byte BinaryTypeOf(NrbfMemberKind kind) =>
        kind == NrbfMemberKind.String ? Nrbf.BinaryTypeString : Nrbf.BinaryTypePrimitive;

    internal static byte PrimitiveTypeOf(NrbfMemberKind kind) => kind switch
    {
        NrbfMemberKind.Boolean => Nrbf.PrimitiveBoolean,
        NrbfMemberKind.Int32 => Nrbf.PrimitiveInt32,
        NrbfMemberKind.Single => Nrbf.PrimitiveSingle,
        NrbfMemberKind.Double => Nrbf.PrimitiveDouble,
        NrbfMemberKind.DateTime => Nrbf.PrimitiveDateTime,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a primitive member."),
    };

    private byte[] EncodeShape()
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(ClassName);
            writer.Write(members.Length);
            foreach (var member in members) writer.Write(member.Name);
            foreach (var member in members) writer.Write(BinaryTypeOf(member.Kind));
            foreach (var member in members)
                if (member.Kind != NrbfMemberKind.String) writer.Write(PrimitiveTypeOf(member.Kind));
        }
        return buffer.ToArray();
    }
}
