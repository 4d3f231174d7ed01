using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>What the device is: model, identifier, system, memory, graphics, processors. An emulated phone reports itself as one.</summary>
public static class SystemInfo
{
    static readonly Lazy<string> s_uniqueId = new(ComputeUniqueId);

    public static string deviceModel => Application.platform switch
    {
        RuntimePlatform.Android => "Velstra Emulated Android Device",
        RuntimePlatform.IPhonePlayer => "iPhone (Velstra emulated)",
        _ => ReadFirstLine("/sys/devices/virtual/dmi/id/product_name") ?? Environment.MachineName,
    };

    public static string deviceName => Environment.MachineName;

    /// <summary>Stable for this machine and user: a hexadecimal SHA-1 of the machine id and the user name.</summary>
    public static string deviceUniqueIdentifier => s_uniqueId.Value;

    public static string operatingSystem => Application.platform switch
    {
        RuntimePlatform.Android => "Android OS 13 / API-33 (emulated on " + RuntimeInformation.OSDescription + ")",
        RuntimePlatform.IPhonePlayer => "iOS 17.0 (emulated on " + RuntimeInformation.OSDescription + ")",
        _ => RuntimeInformation.OSDescription,
    };

    /// <summary>Memory of the machine in megabytes.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The GPU's name as the window backend reports it; "Null Device" without a window.</summary>
    public static string graphicsDeviceName { get; internal set; } = "Null Device";

    public static int processorCount => Environment.ProcessorCount;

    public static bool supportsImageEffects => true;

    static string ComputeUniqueId()
    {
        var machine = ReadFirstLine("/etc/machine-id") ?? ReadFirstLine("/var/lib/dbus/machine-id") ?? Environment.MachineName;
        var bytes = SHA1.HashData(Encoding.UTF8.GetBytes(machine + "/" + Environment.UserName));
        return Convert.ToHexStringLower(bytes);
    }

    static string? ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var line = File.ReadLines(path).FirstOrDefault()?.Trim();
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
