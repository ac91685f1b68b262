using System.Text.Json.Serialization;

namespace Korvelin.Game;

/// <summary>
/// Reading code for the game's configuration assets, made at build time (System.Text.Json's source
/// generator), for <see cref="Korvelin.Engine.AssetStore.UseBuildTimeMetadata"/>: the same fields, read
/// the same way as through reflection, without reflection's start-up work.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ProtectedStoreKey))]
[JsonSerializable(typeof(LevelCipherSettings))]
[JsonSerializable(typeof(LevelList))]
[JsonSerializable(typeof(LetterCountList))]
[JsonSerializable(typeof(StartupLocaleSO))]
[JsonSerializable(typeof(AppMetricaConfig))]
[JsonSerializable(typeof(AdUnitConfig))]
[JsonSerializable(typeof(BuildInfoUtility.BuildInfoUtility), TypeInfoPropertyName = "BuildRuntimeInfoSettings")]
public sealed partial class ConfigMetadata : JsonSerializerContext
{
}
