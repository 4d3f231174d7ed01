namespace Velstra.Lua.Modules;

/// <summary>One C module: the name scripts <c>require</c>, its open function and the files that may hold it.</summary>
internal sealed record NativeModule(string Name, string OpenFunction, params string[] LibraryFiles)
{
    /// <summary>The files that may hold it on this OS: a Lua module "x.so" is "x.dll" on Windows.</summary>
    public IEnumerable<string> FilesOnThisOs => OperatingSystem.IsWindows()
        ? LibraryFiles.Select(file => file.EndsWith(".so", StringComparison.Ordinal) ? file[..^3] + ".dll" : file)
        : LibraryFiles;

    /// <summary>The modules in the order they are opened: the protocol libraries, LPeg, the bit library, the socket core, JSON.</summary>
    public static readonly NativeModule[] All =
    [
        new("pb", "luaopen_pb", "pb.so", "libpb.so"),
        new("sproto.core", "luaopen_sproto_core", "sproto.so", "sproto/core.so", "libsproto.so"),
        new("protobuf.c", "luaopen_protobuf_c", "protobuf.so", "protobuf/c.so", "libprotobuf_c.so"),
        new("lpeg", "luaopen_lpeg", "liblua5.1-lpeg.so.2", "lpeg.so"),
        new("bit", "luaopen_bit", "liblua5.1-bitop.so.0", "bit.so"),
        new("socket.core", "luaopen_socket_core", "liblua5.1-socket.so.2", "socket/core.so"),
        new("cjson", "luaopen_cjson", "liblua5.1-cjson.so.0", "cjson.so"),
        new("cjson.safe", "luaopen_cjson_safe", "liblua5.1-cjson.so.0", "cjson.so"),
    ];
}
