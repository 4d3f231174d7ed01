using System.Text.Json.Serialization;

namespace Velstra;

/// <summary>
/// Compiled readers of the records the boot parses before its first frames: the reflection path costs tens of
/// milliseconds of type inspection and code generation on a cold start. Read only; writing keeps
/// <see cref="JsonUtil"/>'s field order and redaction.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, Converters = [typeof(FiniteNumberConverter<double>), typeof(FiniteNumberConverter<float>)])]
[JsonSerializable(typeof(JsonAppConfig))]
[JsonSerializable(typeof(JsonVersionConfig))]
internal sealed partial class BootJsonContext : JsonSerializerContext;
