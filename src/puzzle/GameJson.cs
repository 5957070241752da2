using System.Text.Json.Serialization;

namespace Tessel;

/// <summary>
/// The game's JSON types, compiled ahead so that saved boards and records read and write the same
/// without reflection, in the native build as under the JIT. Default options: the stored text
/// stays exactly what the reflection serializer wrote.
/// </summary>
[JsonSerializable(typeof(LevelPrefs))]
[JsonSerializable(typeof(string))]
internal sealed partial class GameJson : JsonSerializerContext
{
}
