namespace Busway.Engine.Serialization;

/// <summary>Only the codes that the game's records need; the format defines many more, which the reader refuses.</summary>
internal static class Nrbf
{
    public const byte SerializedStreamHeader = 0x00;
    public const byte ClassWithMembersAndTypes = 0x05;
    public const byte BinaryObjectString = 0x06;
    public const byte ObjectNull = 0x0A;
    public const byte MessageEnd = 0x0B;
    public const byte BinaryLibrary = 0x0C;

    public const byte BinaryTypePrimitive = 0;
    public const byte BinaryTypeString = 1;

    public const byte PrimitiveBoolean = 1;
    public const byte PrimitiveDouble = 6;
    public const byte PrimitiveInt32 = 8;
    public const byte PrimitiveSingle = 11;
    public const byte PrimitiveDateTime = 13;

    public const int RootId = 1;
    public const int LibraryId = 2;

    /// <summary>Record type, root id, header id, major and minor version.</summary>
    public const int HeaderLength = 17;
}
