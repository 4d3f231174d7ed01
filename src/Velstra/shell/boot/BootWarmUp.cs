using System.Linq.Expressions;
using System.Security.Cryptography;

namespace Velstra;

/// <summary>
/// The one-time set-up of the libraries the boot reaches within its first second, started on a pool thread as the
/// process starts so it runs beside the window and the script state instead of inside the first frames: the
/// cryptography the package keys and the signed release are checked with, the expression compiler the object
/// reader builds its accessors with, and the HTTP stack of the version check. Nothing it makes is kept.
/// </summary>
public static class BootWarmUp
{
    public static void Start() => ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(), null);

    static void Run()
    {
        try
        {
            SHA256.HashData(ReadOnlySpan<byte>.Empty);
            _ = SigningKeys.Ed25519.PublicKeySize;
            Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(typeof(object)), typeof(object))).Compile()();
            Engine.HttpClients.WarmUp();
        }
        catch (Exception e)
        {
            // Each library is then set up by its first real use, as without the warm-up.
            Engine.Debug.LogWarning("boot warm-up: " + e.Message);
        }
    }
}
