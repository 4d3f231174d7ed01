using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The bundle index's serializer, generated at build time: every bundle written or opened goes through it, and the
/// reflection serializer's first use costs more than a small game's whole scripts step.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(BundleIndex))]
internal sealed partial class BundleIndexJson : JsonSerializerContext;
