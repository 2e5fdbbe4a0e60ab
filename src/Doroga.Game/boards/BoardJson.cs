// The board's JSON, made at build time: the trimmed and native builds keep no reflection over these types.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Doroga.Boards;

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(List<BoardRow>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(string))]
internal sealed partial class BoardJson : JsonSerializerContext { }
