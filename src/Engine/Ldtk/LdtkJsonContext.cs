using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

[JsonSourceGenerationOptions(RespectNullableAnnotations = true)]
[JsonSerializable(typeof(LdtkProject))]
[JsonSerializable(typeof(LdtkDefinitions))]
[JsonSerializable(typeof(LdtkWorldData))]
[JsonSerializable(typeof(LdtkLevelData))]
[JsonSerializable(typeof(LdtkLayerInstance))]
[JsonSerializable(typeof(LdtkEntityInstance))]
internal sealed partial class LdtkJsonContext : JsonSerializerContext;
