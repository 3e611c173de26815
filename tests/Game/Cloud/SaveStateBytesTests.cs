/*
 * Compares the manager's bytes with messages put together by hand, so that a mistake shared by
 * writer and reader cannot cancel itself out. Record writes everything up to the class layout,
 * Hand adds the two values and the end, and the corrupt cases alter such a message or replace it.
 * A refusal is a null result, not an exception.
 */
using Busway.Game.Cloud;
using Busway.Tests.Engine.Serialization;

namespace Busway.Tests.Game.Cloud;

/// <summary>The cloud record's bytes: the exact layout written, and what a reader refuses.</summary>
public class SaveStateBytesTests
{
    private static readonly DateTime Saved = new(2026, 12, 23, 19, 40, 12, DateTimeKind.Utc);

    /// <summary>
    /// The defaults give the accepted layout: primitive type 13 is a DateTime and 8 an Int32, while
    /// 6 in a case below is a Double. The caller must append the values in the same order.
    /// </summary>
    private static NrbfPayload Record(string name = "Save_State", byte timeType = 13, byte countType = 8) =>
        new NrbfPayload().Header().Library()
            .Class(1, name, ["LastSaveTime", "SaveCount"], [0, 0], [timeType, countType]);

    /// <summary>
    /// The kind sits in the top two bits above the ticks: Utc is 1 and sets bit 62, Local is 2 and
    /// sets bit 63.
    /// </summary>
    private static byte[] Hand(DateTime time, int count) =>
        Record().Int64(time.Ticks | ((long)time.Kind << 62)).Int32(count).End().ToArray();

    [Fact]
    public void A_state_is_written_as_one_record_with_a_time_and_a_count()
    {
        var bytes = Save_Manager.SerializeState(new Save_State { LastSaveTime = Saved, SaveCount = 3 });
        Assert.Equal(Hand(Saved, 3), bytes);
        Assert.Equal(new Save_State { LastSaveTime = Saved, SaveCount = 3 }, Save_Manager.DeserializeState(bytes));
    }

    [Fact]
    public void A_state_never_saved_reads_back_with_the_zero_date()
    {
        // The zero date lies far before 1990, which is refused below, so the reader has to let it
        // through as a special case.
        var bytes = Save_Manager.SerializeState(new Save_State());
        Assert.Equal(new Save_State(), Save_Manager.DeserializeState(bytes));
    }

    [Fact]
    public void Bytes_after_the_message_end_are_not_read()
    {
        var bytes = Hand(Saved, 7).Concat(new byte[] { 0x05, 0xFF, 0x00, 0x13, 0x37 }).ToArray();
        Assert.Equal(7, Save_Manager.DeserializeState(bytes)!.SaveCount);
    }

    /// <summary>
    /// Bytes after the end are ignored when few, so the case with too many is refused for its total
    /// length. The double's value is written as an Int64 because both take eight bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Corrupt => new()
    {
        { "empty", Array.Empty<byte>() },
        { "cut short", Hand(Saved, 1)[..^6] },
        { "another class", Record(name: "Data_Currency").Int64(Saved.Ticks).Int32(1).End().ToArray() },
        { "the count as a double", Record(countType: 6).Int64(Saved.Ticks).Int64(1).End().ToArray() },
        { "a time before any save", Hand(new DateTime(1990, 1, 1, 0, 0, 0, DateTimeKind.Utc), 1) },
        { "a time far ahead", Hand(new DateTime(2500, 1, 1, 0, 0, 0, DateTimeKind.Utc), 1) },
        { "a local time", Hand(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Local), 1) },
        { "a negative count", Hand(Saved, -2) },
        { "ticks out of range", Record().Int64(long.MaxValue >> 2).Int32(1).End().ToArray() },
        { "far too many bytes", Hand(Saved, 1).Concat(new byte[Save_Manager.MaxStateBytes]).ToArray() },
        { "noise", Enumerable.Range(0, 64).Select(i => (byte)(i * 37)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void Bytes_that_are_not_a_state_record_are_refused(string _, byte[] bytes) =>
        Assert.Null(Save_Manager.DeserializeState(bytes));
}
