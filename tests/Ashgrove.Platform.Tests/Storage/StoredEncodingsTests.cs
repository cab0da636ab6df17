using Ashgrove.Platform.Storage;

namespace Ashgrove.Platform.Tests.Storage;

public class StoredEncodingsTests
{
    [Theory]
    [InlineData(new int[0], "AQ==")]
    [InlineData(new[] { 1 }, "AQEAAAA=")]
    [InlineData(new[] { 2, 0, 3 }, "AQIAAAAAAAAAAwAAAA==")]
    [InlineData(new[] { -1, int.MinValue, int.MaxValue, 0x01020304 }, "Af////8AAACA////fwQDAgE=")]
    public void IntArray_EncodesKindByteThenLittleEndianInts_AndReadsBack(int[] values, string text)
    {
        Assert.Equal(text, StoredEncodings.EncodeIntArray(values));
        Assert.Equal(values, StoredEncodings.DecodeIntArray("Door", text, out var error));
        Assert.Null(error);
    }

    [Theory]
    // whole text missing or empty: no kind byte at all
    [InlineData("", "Corrupt preference file for Door")]
    // kind byte plus 3 bytes: not a whole integer
    [InlineData("AQEAAA==", "Corrupt preference file for Door")]
    // kind byte plus 5 bytes
    [InlineData("AQEAAAAB", "Corrupt preference file for Door")]
    // not Base64 at all
    [InlineData("not base64!", "Corrupt preference file for Door")]
    [InlineData("AQ=", "Corrupt preference file for Door")]
    // a float list's kind byte (2) in front of a whole integer
    [InlineData("AgEAAAA=", "Door is not a Int32 array")]
    // a lone kind byte 0
    [InlineData("AA==", "Door is not a Int32 array")]
    public void IntArray_DamagedText_ReadsEmpty_WithTheExactError(string text, string expected)
    {
        Assert.Empty(StoredEncodings.DecodeIntArray("Door", text, out var error));
        Assert.Equal(expected, error);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Flag_IsTrueOnlyForExactlyOne(int stored, bool expected)
        => Assert.Equal(expected, StoredEncodings.IntToFlag(stored));
}
