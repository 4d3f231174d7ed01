using System.Globalization;

namespace Velstra;

/// <summary>
/// Small services for the shell and, through the binding layer, for the scripts. Every operation is
/// static and runs on the calling thread; the scene operations belong to the main thread.
/// </summary>
public static partial class Util
{
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>
    /// The value as a 32-bit float, rounded to 2 decimals with halves to even. The rounding runs on the
    /// float's exact value, so 1.005 (stored as 1.00499…) gives 1 and 2.345 (2.34500…) gives 2.35.
    /// </summary>
    public static float Float(object o) =>
        (float)Math.Round((double)Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    public static int Random(int min, int max) => Engine.Random.Range(min, max);

    public static float Random(float min, float max) => Engine.Random.Range(min, max);

    /// <summary>The text after the last "_", or the whole text when it has none.</summary>
    public static string Uid(string uid)
    {
        int last = uid.LastIndexOf('_');
        return last < 0 ? uid : uid[(last + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>"A" to "Z" for 1 to 26; "" for any other index.</summary>
    public static string GetLetter(int index) =>
        index is >= 1 and <= 26 ? ((char)('A' + index - 1)).ToString() : "";

    public static string GetLetters(int count)
    {
        var letters = new char[Math.Max(count, 0)];
        for (int i = 0; i < letters.Length; i++) letters[i] = RandomLetter();
        return new string(letters);
    }

    /// <summary>Letters at even positions, digits at odd ones.</summary>
    public static string GetRandomStr(int count)
    {
        var chars = new char[Math.Max(count, 0)];
        for (int i = 0; i < chars.Length; i++)
            chars[i] = i % 2 == 0 ? RandomLetter() : (char)('0' + Random(0, 10));
        return new string(chars);
    }

    static char RandomLetter() => GetLetter(Random(1, 27))[0];

    /// <summary>The decimal prefix of an item id that names its bundle; "" for seven-digit ids.</summary>
    public static string GetGoodsAssetBundleName(int goods_id) => goods_id switch
    {
        <= 99_999 => (goods_id / 1_000).ToString(CultureInfo.InvariantCulture),
        <= 999_999 => (goods_id / 10_000).ToString(CultureInfo.InvariantCulture),
        <= 9_999_999 => "",
        _ => (goods_id / 100_000).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Map position units to the mask cell index, truncated toward zero.</summary>
    public static int ChangeMaskPerUnit(int x) => x / AppConst.MaskPerUnit;

    public static int ChangeMaskPerUnit(float x) => (int)(x / AppConst.MaskPerUnit);
}
