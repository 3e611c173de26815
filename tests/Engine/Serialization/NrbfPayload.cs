using System.Buffers.Binary;
using System.Text;

namespace Busway.Tests.Engine.Serialization;

/// <summary>
/// Builds MS-NRBF bytes by hand, straight from the format's record layouts, so that tests can state
/// the expected file independently of the writer and can make payloads the writer never would.
/// </summary>
internal sealed class NrbfPayload
{
    public const string GameLibrary = "Busway.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private readonly List<byte> bytes = new();

    public NrbfPayload Byte(byte value)
    {
        bytes.Add(value);
        return this;
    }

    public NrbfPayload Bytes(params byte[] values)
    {
        bytes.AddRange(values);
        return this;
    }

    public NrbfPayload Int32(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        bytes.AddRange(b.ToArray());
        return this;
    }

    public NrbfPayload Int64(long value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, value);
        bytes.AddRange(b.ToArray());
        return this;
    }

    public NrbfPayload Double(double value) => Int64(BitConverter.DoubleToInt64Bits(value));

    /// <summary>LengthPrefixedString: the UTF-8 byte count in 7-bit groups, low group first, then the bytes.</summary>
    public NrbfPayload String(string value)
    {
        var utf8 = Encoding.UTF8.GetBytes(value);
        uint length = (uint)utf8.Length;
        while (length >= 0x80)
        {
            bytes.Add((byte)(length | 0x80));
            length >>= 7;
        }
        bytes.Add((byte)length);
        bytes.AddRange(utf8);
        return this;
    }

    /// <summary>SerializationHeaderRecord: type 0, root id, header id -1, version 1.0.</summary>
    public NrbfPayload Header(int rootId = 1) => Byte(0x00).Int32(rootId).Int32(-1).Int32(1).Int32(0);

    public NrbfPayload Library(int id = 2, string name = GameLibrary) => Byte(0x0C).Int32(id).String(name);

    /// <summary>ClassWithMembersAndTypes up to and including its library id; the values follow.</summary>
    public NrbfPayload Class(int id, string name, string[] members, byte[] binaryTypes, byte[] additionalInfo, int libraryId = 2)
    {
        Byte(0x05).Int32(id).String(name).Int32(members.Length);
        foreach (var member in members) String(member);
        Bytes(binaryTypes).Bytes(additionalInfo);
        return Int32(libraryId);
    }

    public NrbfPayload End() => Byte(0x0B);

    public byte[] ToArray() => bytes.ToArray();

    /// <summary>The currency record exactly as the game writes it.</summary>
    public static byte[] Currency(double money, double gems) =>
        new NrbfPayload().Header().Library()
            .Class(1, "Data_Currency", ["money", "gems"], [0, 0], [6, 6])
            .Double(money).Double(gems).End().ToArray();
}
