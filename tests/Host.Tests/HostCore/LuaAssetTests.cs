/*
 * Checks how LuaAsset stores a script's bytes: which arrays count as plain or scrambled chunks,
 * the XOR transform between the two, and what the stored and plain views give back. The arrays are
 * built in memory, so no HostWorld or engine state is involved. A plain chunk begins with
 * TO_ENC_TAG and its stored form with ENC_TAG, and the round trips depend on that pair.
 */
using System.Text;
using Host;

namespace GameHost.Host.Tests.HostCore;

public class LuaAssetTests
{
    /// <summary>
    /// The rows sit on the edges: a tag alone is too short, and 26, 27, 155 holds both tags but not
    /// in first place, where they count.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { }, false, false)]
    [InlineData(new byte[] { 27 }, false, false)]
    [InlineData(new byte[] { 155 }, false, false)]
    [InlineData(new byte[] { 27, 0 }, true, false)]
    [InlineData(new byte[] { 155, 0 }, false, true)]
    [InlineData(new byte[] { 26, 27, 155 }, false, false)]
    public void CanEncAndCanDecNeedTwoBytesAndTheirTag(byte[] bytes, bool canEnc, bool canDec)
    {
        Assert.Equal(canEnc, LuaAsset.CanEnc(bytes));
        Assert.Equal(canDec, LuaAsset.CanDec(bytes));
    }

    [Fact]
    public void NullIsNeitherScramblableNorScrambled()
    {
        Assert.False(LuaAsset.CanEnc(null));
        Assert.False(LuaAsset.CanDec(null));
    }

    [Fact]
    public void TransformXorsEachByteWithTheTableEntryOfItsPositionModEight()
    {
        // Thirteen bytes, 0 to 204 in steps of 17, cover one full pass over the eight-entry table
        // and five bytes of the next.
        var input = Enumerable.Range(0, 13).Select(i => (byte)(i * 17)).ToArray();
        var copy = input.ToArray();
        var output = LuaAsset._sEncProc(input);

        var table = LuaAsset.ENC_BYTES.ToArray();
        Assert.Equal(8, table.Length);
        for (var j = 0; j < 13; j++) Assert.Equal((byte)(input[j] ^ table[j % 8]), output[j]);
        // positions 8..12 reuse entries 0..4
        for (var j = 8; j < 13; j++) Assert.Equal((byte)(input[j] ^ table[j - 8]), output[j]);
        // The transform must return a new array and leave its input alone. Applying it twice
        // restores the input, since (b ^ k) ^ k = b, so one function serves both directions.
        Assert.Equal(copy, input);
        Assert.NotSame(input, output);
        Assert.Equal(input, LuaAsset._sEncProc(output));
        Assert.Empty(LuaAsset._sEncProc([]));
    }

    /// <summary>
    /// 2 is the shortest chunk accepted, 8 uses the table exactly once, 9 wraps by one byte, and
    /// 1001 ends one byte into a pass.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(64)]
    [InlineData(1001)]
    public void ScrambledContainerBeginsWithTagAndReadsBackPlain(int length)
    {
        var chunk = new byte[length];
        // Seeding with the length repeats the same data on each run. The first byte is then
        // overwritten, because CreateFromBytesEnc refuses a chunk without the tag.
        new Random(length).NextBytes(chunk);
        chunk[0] = LuaAsset.TO_ENC_TAG;

        var asset = LuaAsset.CreateFromBytesEnc(chunk);

        Assert.Equal(LuaAsset.ENC_TAG, asset.storedBytes![0]);
        Assert.NotEqual(chunk, asset.storedBytes);
        Assert.Equal(chunk, asset.bytes);
    }

    [Fact]
    public void BytesAreCachedAndStoredBytesStayScrambled()
    {
        var asset = LuaAsset.CreateFromBytesEnc([27, 1, 2, 3]);
        var stored = asset.storedBytes!.ToArray();

        var first = asset.bytes;
        // The second read must return the same array instance, and unscrambling must not happen in
        // place, or the stored bytes would change.
        Assert.Same(first, asset.bytes);
        Assert.Equal(stored, asset.storedBytes);
    }

    [Fact]
    public void SingleTagByteIsNotReadAsScrambled()
    {
        // One byte is below the two that CanDec needs, so it comes back as it is in spite of its
        // value.
        Assert.Equal(new[] { LuaAsset.ENC_TAG }, LuaAsset.CreateFromBytes([LuaAsset.ENC_TAG]).bytes);
    }

    [Fact]
    public void CreateFromBytesCopiesItsInput()
    {
        var input = Encoding.UTF8.GetBytes("return 'ü'");
        var asset = LuaAsset.CreateFromBytes(input);
        // If the asset shared the caller's array, its text would now begin with "xeturn".
        input[0] = (byte)'x';

        Assert.Equal("return 'ü'", asset.text);
        Assert.Equal(asset.text, asset.ToString());
        Assert.Null(LuaAsset.CreateFromBytes(null).bytes);
        Assert.Equal("", LuaAsset.CreateFromBytes(null).text);
    }

    /// <summary>
    /// Null, empty, too short, wrong first byte and already scrambled input must all end in the
    /// same message; the exception type is left open.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 27 })]
    [InlineData(new byte[] { (byte)'r', (byte)'e' })]
    [InlineData(new byte[] { 155, 1 })]
    public void CreateFromBytesEncRejectsWhatIsNotAChunk(byte[]? input)
    {
        var error = Assert.ThrowsAny<Exception>(() => LuaAsset.CreateFromBytesEnc(input!));
        Assert.Equal("must begin with to_enc_tag", error.Message);
    }

    [Fact]
    public void TableMustKeepTheTagAndHaveEightBytes()
    {
        Assert.Throws<ArgumentException>(() => LuaAsset.CheckEncBytes([0x80, 1, 2]));
        // The first table fails on its length, this one on its first entry: 27 ^ 0x80 = 155 is the
        // tag, while 27 ^ 0x81 = 154 is not.
        Assert.Throws<ArgumentException>(() => LuaAsset.CreateFromBytesEnc([27, 1], [0x81, 1, 2, 3, 4, 5, 6, 7]));
    }

    [Fact]
    public void AContainerIsReadWithTheTableOfTheGameThatLoadedIt()
    {
        byte[] own = [0x80, 1, 2, 3, 4, 5, 6, 7];
        byte[] chunk = [27, .. "Lua chunk of a game with its own table"u8];
        var stored = LuaAsset.CreateFromBytesEnc(chunk, own).storedBytes!;

        Assert.Equal(LuaAsset.ENC_TAG, stored[0]);
        // The caller has to pass the table again when reading. The tag can't tell tables apart,
        // since each must turn 27 into 155.
        Assert.Equal(chunk, LuaAsset.CreateFromStored(stored, own).bytes);
        // Another game, with the built-in table, reads the same container differently: the tables are apart.
        Assert.NotEqual(chunk, LuaAsset.CreateFromStored(stored, LuaAsset.ENC_BYTES).bytes);
        Assert.Equal(chunk, LuaAsset.CreateFromStored(LuaAsset.CreateFromBytesEnc(chunk).storedBytes!, LuaAsset.ENC_BYTES).bytes);
    }
}
