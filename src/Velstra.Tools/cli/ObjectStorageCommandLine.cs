using System.Text.RegularExpressions;

namespace Velstra.Tools;

/// <summary>
/// How a command names an S3-compatible store: an endpoint option and a bucket, checked the same way everywhere,
/// with the key pair from the environment, never the command line.
/// </summary>
internal static partial class ObjectStorageCommandLine
{
    /// <summary>The store at <paramref name="endpoint"/> (given with <paramref name="option"/>) holding <paramref name="bucket"/>.</summary>
    public static ObjectStorageSettings Settings(string endpoint, string bucket, string option)
    {
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ToolInputException($"{option} \"{endpoint}\" is not an absolute http or https URL");
        if (!BucketName().IsMatch(bucket))
            throw new ToolInputException($"--bucket \"{bucket}\" is not a bucket name (3 to 63 lower-case letters, digits, dots and dashes)");
        return new ObjectStorageSettings(endpoint,
            Environment.GetEnvironmentVariable(JsonAppConfig.AccessKeyIdVariable) ?? "",
            Environment.GetEnvironmentVariable(JsonAppConfig.AccessKeySecretVariable) ?? "");
    }

    [GeneratedRegex("^[a-z0-9][a-z0-9.-]{1,61}[a-z0-9]$")]
    private static partial Regex BucketName();
}
