/*
 * Checks the byte layout of ByteBuffer by writing and reading values from Lua, and the errors a
 * script gets for misuse. A buffer made without an argument is for writing, one made from bytes is
 * for reading. Values must be read in the order they were written, as the data holds no type
 * marks.
 */
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.network;

[Collection(ProcessStateCollection.Name)]
public sealed class ByteBufferTests : IDisposable
{
    readonly NetWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Scripts_write_and_read_every_encoding_big_endian()
    {
        Assert.True(_world.Lua.DoString("""
            local b = Velstra.ByteBuffer.New()
            b:WriteByte(0xAB) b:WriteShort(-2) b:WriteUshort(0xFEDC) b:WriteInt(-3) b:WriteUint(0x89ABCDEF)
            b:WriteLong(-4) b:WriteUlong(5) b:WriteFloat(1.5) b:WriteDouble(-2.25)
            b:WriteString('') b:WriteString('地图') b:WriteBytes('\1\2') b:WriteBuffer('raw')
            Written = b:ToBytes()
            Hex = Written:gsub('.', function(c) return string.format('%02X', c:byte()) end)
            local r = Velstra.ByteBuffer.New(Written .. '\0\0\0\2xy')
            Read = table.concat({ r:ReadByte(), r:ReadShort(), r:ReadUshort(), r:ReadInt(), r:ReadUint(), r:ReadLong(),
              r:ReadUlong(), r:ReadFloat(), r:ReadDouble(), '[' .. r:ReadString() .. ']', r:ReadString(),
              string.byte(r:ReadBytes(), 1, -1) }, ' ')
            Raw = string.char(r:ReadByte(), r:ReadByte(), r:ReadByte())
            Buffer = r:ReadBuffer()
            Length = r.len
            """));
        // A string has a length of two bytes, counted in UTF-8 bytes (6 for the two characters),
        // and WriteBytes one of four. WriteBuffer adds no length, so its text is read back byte by
        // byte.
        Assert.Equal(
            "AB" + "FFFE" + "FEDC" + "FFFFFFFD" + "89ABCDEF" + "FFFFFFFFFFFFFFFC" + "0000000000000005" + "3FC00000" + "C002000000000000"
            + "0000" + "0006E59CB0E59BBE" + "000000020102" + "726177",
            _world.Lua["Hex"]);
        Assert.Equal("171 -2 65244 -3 2309737967 -4 5 1.5 -2.25 [] 地图 1 2", _world.Lua["Read"]);
        Assert.Equal("raw", _world.Lua["Raw"]);
        Assert.Equal("xy", _world.Lua["Buffer"]);
        // 60 written bytes plus the 6 appended for ReadBuffer, which expects a four-byte length.
        Assert.Equal(66d, _world.Lua["Length"]);
    }

    [Theory]
    [InlineData("local b = Velstra.ByteBuffer.New() b:WriteString(string.rep('x', 65536))", "65536 UTF-8 bytes")]
    [InlineData("Velstra.ByteBuffer.New('\\0\\5ab'):ReadString()", "reading 5 bytes")]
    [InlineData("Velstra.ByteBuffer.New('\\255\\255\\255\\255'):ReadBytes()", "negative length")]
    [InlineData("Velstra.ByteBuffer.New(''):WriteInt(1)", "for reading")]
    [InlineData("local b = Velstra.ByteBuffer.New() b:Close() b:WriteInt(1)", "closed")]
    public void Misuse_is_an_error_to_the_script(string chunk, string message)
    {
        // pcall catches the error, so the chunk itself succeeds and the outcome is read from Ok
        // and Err.
        Assert.True(_world.Lua.DoString($"Ok, Err = pcall(function() {chunk} end) Err = tostring(Err)"));
        Assert.Equal(false, _world.Lua["Ok"]);
        Assert.Contains(message, (string)_world.Lua["Err"]!);
    }

    [Fact]
    public void The_longest_string_fits()
    {
        var b = new ByteBuffer();
        // 65535 is the largest length two bytes can hold; one more is refused in the cases above.
        b.WriteString(new string('x', ushort.MaxValue));
        var bytes = b.ToBytes();
        Assert.Equal(2 + ushort.MaxValue, bytes.Length);
        Assert.Equal(new string('x', ushort.MaxValue), new ByteBuffer(bytes).ReadString());
    }
}
