/*
 * Tests the writer and the reader of single-record NRBF files, both against each other and against
 * bytes laid down by hand with NrbfPayload. The hand-made bytes are needed because a round trip
 * alone would still pass if writer and reader shared a mistake. Probe, with its mixed members,
 * serves the layout and round-trip tests; Pair, with two doubles, is the type expected wherever
 * payloads or values are to be accepted or refused. Refusals by the reader come back as false with
 * a reason, those by the writer as an ArgumentException.
 */
using System.IO.Compression;
using System.Text;
using Busway.Engine.Serialization;

namespace Busway.Tests.Engine.Serialization;

public class NrbfTests
{
    /// <summary>
    /// Values are matched to these members by position, so the rows below must keep this order. Two
    /// string members let one row carry both a text and a null or empty one.
    /// </summary>
    private static readonly NrbfClass Probe = new("Probe", "Probe.Library",
        new NrbfMember("flag", NrbfMemberKind.Boolean),
        new NrbfMember("count", NrbfMemberKind.Int32),
        new NrbfMember("ratio", NrbfMemberKind.Single),
        new NrbfMember("amount", NrbfMemberKind.Double),
        new NrbfMember("when", NrbfMemberKind.DateTime),
        new NrbfMember("label", NrbfMemberKind.String),
        new NrbfMember("note", NrbfMemberKind.String));

    private static readonly NrbfClass Pair = new("Pair", NrbfPayload.GameLibrary,
        new NrbfMember("a", NrbfMemberKind.Double),
        new NrbfMember("b", NrbfMemberKind.Double));

    /// <summary>
    /// An object array passed as values is taken as the whole list of values, not as one value,
    /// which is how the round-trip rows get through.
    /// </summary>
    private static byte[] Write(NrbfClass type, params object?[] values)
    {
        var buffer = new MemoryStream();
        NrbfWriter.Write(buffer, type, values);
        return buffer.ToArray();
    }

    /// <summary>
    /// The well-formed record that other tests cut short or pad. Each member has type byte 0 (a
    /// primitive) and additional byte 6 (a double).
    /// </summary>
    private static byte[] PairPayload(double a, double b) =>
        new NrbfPayload().Header().Library().Class(1, "Pair", ["a", "b"], [0, 0], [6, 6]).Double(a).Double(b).End().ToArray();

    [Fact]
    public void Writer_lays_out_every_member_kind_as_the_format_prescribes()
    {
        // The UTC kind matters to the expected bytes: the kind sits in the top two bits above the
        // ticks, and UTC is 1 there, hence 1L << 62.
        var when = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        var bytes = Write(Probe, true, -7, 1.5f, 10.0, when, "hi", null);

        // Seven type bytes match the seven members: 0 for the five primitives, 1 for the two
        // strings. Only primitives have an additional byte, so there are five: 1, 8, 11, 6 and 13
        // for Boolean, Int32, Single, Double and DateTime. The text is a record of its own with id
        // 3, since the class has taken 1 and the library 2; the null is the single byte 0x0A.
        var expected = new NrbfPayload().Header().Library(2, "Probe.Library")
            .Class(1, "Probe", ["flag", "count", "ratio", "amount", "when", "label", "note"],
                [0, 0, 0, 0, 0, 1, 1], [1, 8, 11, 6, 13])
            .Byte(1)
            .Int32(-7)
            .Int32(BitConverter.SingleToInt32Bits(1.5f))
            .Double(10.0)
            .Int64(when.Ticks | (1L << 62))
            .Byte(0x06).Int32(3).String("hi")
            .Byte(0x0A)
            .End().ToArray();
        Assert.Equal(expected, bytes);
    }

    /// <summary>
    /// Between them the rows cover the three DateTime kinds, as default is Unspecified, and keep an
    /// empty string apart from a null. The long text is 600 bytes, or 4 * 128 + 88, so its prefix
    /// is 0xD8 (88 with the high bit set) and then 0x04.
    /// </summary>
    public static TheoryData<object?[]> RoundTripRows => new()
    {
        new object?[] { false, 0, 0f, 0.0, default(DateTime), "", null },
        new object?[] { true, int.MinValue, float.NaN, double.MaxValue, new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Local), "quote \" and é", "x" },
        // 300 two-byte characters: the length prefix takes two 7-bit groups.
        new object?[] { true, int.MaxValue, -0f, -1e-300, new DateTime(1999, 12, 31, 23, 59, 59, DateTimeKind.Utc), new string('é', 300), "" },
    };

    [Theory]
    [MemberData(nameof(RoundTripRows))]
    public void Values_read_back_as_written(object?[] values)
    {
        var bytes = Write(Probe, values);

        Assert.True(NrbfRecordReader.TryRead(new MemoryStream(bytes), Probe, out var read, out var failure), failure);
        Assert.Equal(values.Length, read.Length);
        for (int i = 0; i < values.Length; i++)
        {
            Assert.Equal(values[i], read[i]);
            // DateTime equality compares ticks alone, so a lost kind would pass the assertion
            // above.
            if (values[i] is DateTime time) Assert.Equal(time.Kind, ((DateTime)read[i]!).Kind);
        }
    }

    [Fact]
    public void Bytes_after_the_end_record_and_another_library_name_are_accepted()
    {
        // The class name and members match Pair while the library does not, so success shows that
        // the library name is not compared.
        var payload = new NrbfPayload().Header().Library(2, "Renamed.Module, Version=9.9.9.9")
            .Class(1, "Pair", ["a", "b"], [0, 0], [6, 6]).Double(1).Double(2).End()
            .Bytes(0x00, 0xFF, 0x0B, 0x05).ToArray();

        Assert.True(NrbfRecordReader.TryRead(new MemoryStream(payload), Pair, out var values, out var failure), failure);
        Assert.Equal(new object?[] { 1.0, 2.0 }, values);

        // The same through a stream that cannot seek, as a network read would be.
        var zipped = new MemoryStream();
        // Disposing the compressor writes out its last block, so it has to happen before the
        // rewind; leaveOpen keeps the buffer usable afterwards.
        using (var zip = new GZipStream(zipped, CompressionLevel.Fastest, leaveOpen: true)) zip.Write(payload);
        zipped.Position = 0;
        Assert.True(NrbfRecordReader.TryRead(new GZipStream(zipped, CompressionMode.Decompress), Pair, out values, out failure), failure);
        Assert.Equal(new object?[] { 1.0, 2.0 }, values);
    }

    /// <summary>
    /// Each row holds a label, the bytes and a fragment of the expected reason. The fragment tells
    /// which check refused the payload, so a row cannot pass by failing for some other cause.
    /// </summary>
    public static TheoryData<string, byte[], string> RejectedPayloads()
    {
        // The record ends with the eight bytes of b and one end byte. Dropping five bytes
        // therefore leaves half of b, and dropping one removes just the end record.
        var good = PairPayload(1, 2);
        // The class rows keep the header and ids valid and alter the class name, the member names,
        // their number or their declared types. In the last row the header's root id 1 belongs to
        // an array, so there is no class to compare at all.
        var data = new TheoryData<string, byte[], string>
        {
            { "empty", [], "empty" },
            { "header only", new NrbfPayload().Header().ToArray(), "well-formed" },
            { "cut in a value", good[..(good.Length - 5)], "well-formed" },
            { "cut before the end record", good[..^1], "well-formed" },
            { "text", Encoding.UTF8.GetBytes("money=10;gems=300"), "well-formed" },
            {
                "another class",
                new NrbfPayload().Header().Library().Class(1, "Data_Settings", ["a", "b"], [0, 0], [6, 6]).Double(1).Double(2).End().ToArray(),
                "not accepted"
            },
            {
                "a gadget class of another library",
                new NrbfPayload().Header().Library(2, "PresentationFramework, Version=4.0.0.0, Culture=neutral, PublicKeyToken=31bf3856ad364e35")
                    .Class(1, "System.Windows.Data.ObjectDataProvider", ["MethodName", "ObjectInstance"], [1, 1], [])
                    .Byte(0x06).Int32(3).String("Start")
                    .Byte(0x06).Int32(4).String("cmd /c calc")
                    .End().ToArray(),
                "not accepted"
            },
            {
                "members swapped",
                new NrbfPayload().Header().Library().Class(1, "Pair", ["b", "a"], [0, 0], [6, 6]).Double(1).Double(2).End().ToArray(),
                "member types"
            },
            {
                "a member renamed",
                new NrbfPayload().Header().Library().Class(1, "Pair", ["a", "c"], [0, 0], [6, 6]).Double(1).Double(2).End().ToArray(),
                "member types"
            },
            {
                "a member missing",
                new NrbfPayload().Header().Library().Class(1, "Pair", ["a"], [0], [6]).Double(1).End().ToArray(),
                "member types"
            },
            {
                "an extra member",
                new NrbfPayload().Header().Library().Class(1, "Pair", ["a", "b", "c"], [0, 0, 0], [6, 6, 6]).Double(1).Double(2).Double(3).End().ToArray(),
                "member types"
            },
            {
                "an Int64 for a Double",
                new NrbfPayload().Header().Library().Class(1, "Pair", ["a", "b"], [0, 0], [9, 6]).Int64(1).Double(2).End().ToArray(),
                "member types"
            },
            {
                // The decoder hands this value back as a double; only the declared type gives it away.
                "an object member holding a double",
                new NrbfPayload().Header().Library().Class(1, "Pair", ["a", "b"], [2, 0], [6])
                    .Byte(0x08).Byte(6).Double(1).Double(2).End().ToArray(),
                "member types"
            },
            {
                "a string for a Double",
                new NrbfPayload().Header().Library().Class(1, "Pair", ["a", "b"], [1, 0], [6])
                    .Byte(0x06).Int32(3).String("1").Double(2).End().ToArray(),
                "member types"
            },
            {
                "an array of doubles",
                new NrbfPayload().Header().Byte(0x0F).Int32(1).Int32(2).Byte(6).Double(1).Double(2).End().ToArray(),
                "root is"
            },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(RejectedPayloads))]
    public void Anything_but_the_expected_record_is_refused(string label, byte[] payload, string reason)
    {
        bool ok = NrbfRecordReader.TryRead(new MemoryStream(payload), Pair, out var values, out var failure);

        Assert.False(ok, label);
        // A refused payload must hand out no values, not even those decoded before the refusal.
        Assert.Null(values);
        Assert.Contains(reason, failure);
    }

    [Fact]
    public void An_oversized_payload_is_refused_without_being_decoded()
    {
        // One byte over the limit, and starting with a good record. Bytes after the end record are
        // otherwise accepted, so size is the only ground for refusal.
        var huge = new byte[NrbfRecordReader.MaxPayloadBytes + 1];
        PairPayload(1, 2).CopyTo(huge, 0);
        Assert.False(NrbfRecordReader.TryRead(new MemoryStream(huge), Pair, out _, out var failure));
        Assert.Contains("more", failure);

        // A decompressing stream cannot tell its length, so here the excess shows only as the
        // bytes are read.
        var zipped = new MemoryStream();
        using (var zip = new GZipStream(zipped, CompressionLevel.Fastest, leaveOpen: true)) zip.Write(huge);
        zipped.Position = 0;
        Assert.False(NrbfRecordReader.TryRead(new GZipStream(zipped, CompressionMode.Decompress), Pair, out _, out failure));
        Assert.Contains("more", failure);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Writer_refuses_a_wrong_number_of_values_before_writing(int count)
    {
        var buffer = new MemoryStream();
        var values = new object?[count];
        // Filled with doubles so that the count is the only thing wrong; Pair takes two values,
        // and the rows try one fewer and one more.
        Array.Fill(values, 1.0);
        Assert.Throws<ArgumentException>(() => NrbfWriter.Write(buffer, Pair, values));
        Assert.Equal(0, buffer.Length);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1f)]
    [InlineData("1")]
    [InlineData(null)]
    public void Writer_refuses_a_value_of_another_type_before_writing(object? value)
    {
        var buffer = new MemoryStream();
        // The first value is valid, so a writer that checked each value just before writing it
        // would leave bytes in the buffer. A boxed int or float is not a boxed double, even though
        // C# would convert the plain numbers.
        Assert.Throws<ArgumentException>(() => NrbfWriter.Write(buffer, Pair, [1.0, value]));
        Assert.Equal(0, buffer.Length);
    }
}
