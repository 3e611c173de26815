using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Busway.Engine.Serialization;

/// <summary>
/// Writes one object of an <see cref="NrbfClass"/> as a complete MS-NRBF message: header, library,
/// class with members and types (object id 1, library id 2), the values, message end.
/// </summary>
public static class NrbfWriter
{
    /// <param name="values">One per member, in member order: bool, int, float, double, DateTime, or string (null allowed) for String members.</param>
    /// <exception cref="ArgumentException">The values do not fit the class; nothing has been written.</exception>
    public static void Write(Stream stream, NrbfClass type, ReadOnlySpan<object?> values)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(type);
        // Checked before the first byte so that a bad value never leaves half a message behind.
        Check(type, values);
        var typed = new NrbfValue[values.Length];
        for (int i = 0; i < values.Length; i++) typed[i] = NrbfValue.From(values[i], type.Members[i].Kind);
        var buffer = new ArrayBufferWriter<byte>(128);
        Write(buffer, type, typed);
        stream.Write(buffer.WrittenSpan);
    }

    /// <summary>The same message appended to a buffer, from values that need no box (a record saved every few seconds).</summary>
    /// <exception cref="ArgumentException">The values do not fit the class; nothing has been written.</exception>
    public static void Write(IBufferWriter<byte> output, NrbfClass type, ReadOnlySpan<NrbfValue> values)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(type);
        var members = type.Members;
        if (values.Length != members.Count)
            throw new ArgumentException($"{type.ClassName} has {members.Count} members, {values.Length} values were given.", nameof(values));
        for (int i = 0; i < members.Count; i++)
        {
            if (values[i].Kind != members[i].Kind)
                throw new ArgumentException($"{type.ClassName}.{members[i].Name} is {members[i].Kind}, the value is {values[i].Kind}.", nameof(values));
        }

        output.Write(type.MessageStart);
        // Strings are records of their own and need ids that no other object in the message uses.
        int nextId = Nrbf.LibraryId + 1;
        foreach (var value in values)
        {
            switch (value.Kind)
            {
                case NrbfMemberKind.Boolean:
                    output.GetSpan(1)[0] = value.Bits != 0 ? (byte)1 : (byte)0;
                    output.Advance(1);
                    break;
                case NrbfMemberKind.Int32:
                case NrbfMemberKind.Single:
                    BinaryPrimitives.WriteInt32LittleEndian(output.GetSpan(4), (int)value.Bits);
                    output.Advance(4);
                    break;
                case NrbfMemberKind.Double:
                case NrbfMemberKind.DateTime:
                    BinaryPrimitives.WriteInt64LittleEndian(output.GetSpan(8), value.Bits);
                    output.Advance(8);
                    break;
                case NrbfMemberKind.String:
                    if (value.Text is string text)
                    {
                        var span = output.GetSpan(5);
                        span[0] = Nrbf.BinaryObjectString;
                        BinaryPrimitives.WriteInt32LittleEndian(span[1..], nextId++);
                        output.Advance(5);
                        WriteString(output, text);
                    }
                    else
                    {
                        output.GetSpan(1)[0] = Nrbf.ObjectNull;
                        output.Advance(1);
                    }
                    break;
            }
        }
        output.GetSpan(1)[0] = Nrbf.MessageEnd;
        output.Advance(1);
    }

    /// <summary>A length-prefixed string as the binary formats write it: the UTF-8 length in 7-bit groups, then the bytes.</summary>
    private static void WriteString(IBufferWriter<byte> output, string text)
    {
        int length = Encoding.UTF8.GetByteCount(text);
        var span = output.GetSpan(5 + length);
        int n = 0;
        uint rest = (uint)length;
        while (rest >= 0x80)
        {
            span[n++] = (byte)(rest | 0x80);
            rest >>= 7;
        }
        span[n++] = (byte)rest;
        n += Encoding.UTF8.GetBytes(text, span[n..]);
        output.Advance(n);
    }

    private static void Check(NrbfClass type, ReadOnlySpan<object?> values)
    {
        var members = type.Members;
        if (values.Length != members.Count)
            throw new ArgumentException($"{type.ClassName} has {members.Count} members, {values.Length} values were given.", nameof(values));
        for (int i = 0; i < members.Count; i++)
        {
            if (!NrbfRecordReader.Fits(members[i].Kind, values[i]))
                throw new ArgumentException(
                    $"{type.ClassName}.{members[i].Name} is {members[i].Kind}, the value is {values[i]?.GetType().Name ?? "null"}.",
                    nameof(values));
        }
    }
}

/// <summary>One member's value for <see cref="NrbfWriter"/>, held without a box.</summary>
public readonly struct NrbfValue
{
    private NrbfValue(NrbfMemberKind kind, long bits, string? text)
    {
        Kind = kind;
        Bits = bits;
        Text = text;
    }

    public NrbfMemberKind Kind { get; }

    /// <summary>The value as written: 0 or 1, the integer, the float's or double's bits, or the time's ticks with its kind in the top two bits.</summary>
    internal long Bits { get; }

    internal string? Text { get; }

    public static NrbfValue Of(bool value) => new(NrbfMemberKind.Boolean, value ? 1 : 0, null);
    public static NrbfValue Of(int value) => new(NrbfMemberKind.Int32, value, null);
    public static NrbfValue Of(float value) => new(NrbfMemberKind.Single, BitConverter.SingleToInt32Bits(value), null);
    public static NrbfValue Of(double value) => new(NrbfMemberKind.Double, BitConverter.DoubleToInt64Bits(value), null);
    // 62 bits of ticks, the kind in the top two.
    public static NrbfValue Of(DateTime value) => new(NrbfMemberKind.DateTime, value.Ticks | ((long)value.Kind << 62), null);
    public static NrbfValue Of(string? value) => new(NrbfMemberKind.String, 0, value);

    /// <summary>A value already checked to fit <paramref name="kind"/>.</summary>
    internal static NrbfValue From(object? value, NrbfMemberKind kind) => kind switch
    {
        NrbfMemberKind.Boolean => Of((bool)value!),
        NrbfMemberKind.Int32 => Of((int)value!),
        NrbfMemberKind.Single => Of((float)value!),
        NrbfMemberKind.Double => Of((double)value!),
        NrbfMemberKind.DateTime => Of((DateTime)value!),
        _ => Of((string?)value),
    };
}
