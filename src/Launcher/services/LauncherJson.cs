using System.Text.Json.Serialization;

namespace Launcher;

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(DataDottingManager.DataDottingData))]
[JsonSerializable(typeof(Authentication))]
internal sealed partial class LauncherJson : JsonSerializerContext;
