// The engine's JSON shapes, with serialisers made at build time (no reflection, so they survive trimming).
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Doroga.Platform;

/// <summary>The preference file: read as any JSON object (values that are not whole numbers are skipped), written
/// indented with its keys in order.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, JsonElement>))]
[JsonSerializable(typeof(SortedDictionary<string, int>))]
internal sealed partial class PrefsJson : JsonSerializerContext { }

/// <summary>One line of the consent file.</summary>
internal sealed record ConsentLine(
    [property: JsonPropertyName("type")] string Type,
    [property: JsonPropertyName("granted")] bool Granted,
    [property: JsonPropertyName("timestamp")] long Timestamp);

/// <summary>The consent file's lines: one compact object each.</summary>
[JsonSerializable(typeof(ConsentLine))]
internal sealed partial class ConsentJson : JsonSerializerContext { }
