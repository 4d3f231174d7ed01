using NSec.Cryptography;

namespace Velstra.Tools;

/// <summary>How a CDN folder is signed: the keys that sign, the lifetime, a rollback mark and the next key set.</summary>
internal sealed record SigningRequest(IReadOnlyList<Key> Keys, TimeSpan Lifetime, bool Rollback, string? NextKeys)
{
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromDays(30);

    /// <summary>"30d", "12h" or "90m".</summary>
    public static TimeSpan ParseLifetime(string text)
    {
        if (text.Length >= 2 && int.TryParse(text[..^1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count) && count > 0)
        {
            switch (text[^1])
            {
                case 'd': return TimeSpan.FromDays(count);
                case 'h': return TimeSpan.FromHours(count);
                case 'm': return TimeSpan.FromMinutes(count);
            }
        }
        throw new ToolInputException($"--expires \"{text}\" is not a lifetime such as 30d, 12h or 90m");
    }
}
