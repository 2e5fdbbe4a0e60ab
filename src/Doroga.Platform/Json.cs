// JSON text the engine writes, made by the source generator: a trimmed or ahead-of-time compiled game has no
// reflection-based serializer to fall back on.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Doroga.Platform;

[JsonSerializable(typeof(string))]
internal sealed partial class EngineJson : JsonSerializerContext { }

/// <summary>Small JSON pieces written by hand around the generated serializer.</summary>
public static class JsonText
{
    /// <summary>A string as a JSON string literal, quotes included.</summary>
    public static string Quote(string value) => JsonSerializer.Serialize(value, EngineJson.Default.String);
}
