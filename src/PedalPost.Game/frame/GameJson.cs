using System.Text.Json;
using System.Text.Json.Serialization;
using Brivane.Definition;
using Game.Component;

namespace Brivane;

/// <summary>
/// Readers of the records the game reads as it starts, written when the game is compiled: built by
/// reflection at run time they cost tens of milliseconds of the start-up.
/// </summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(BuildConfig))]
[JsonSerializable(typeof(StoreStandInConfig))]
internal sealed partial class ConfigJson : JsonSerializerContext;

/// <summary>The build information record, read strictly (no comments, no trailing commas).</summary>
[JsonSerializable(typeof(BuildInfo))]
internal sealed partial class BuildInfoJson : JsonSerializerContext;
