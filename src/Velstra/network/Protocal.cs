namespace Velstra;

/// <summary>Codes of the network events handed to the scripts' NetManager.OnSocket.</summary>
public static class Protocal
{
    /// <summary>The connection is established and reading has started.</summary>
    public const int Connect = 101;

    /// <summary>Reading or writing failed, or a frame broke the limits; the connection has been closed.</summary>
    public const int Exception = 102;

    /// <summary>The server closed the connection; the connection has been closed.</summary>
    public const int Disconnect = 103;

    /// <summary>One complete message arrived.</summary>
    public const int Message = 104;
}
