using System.Text.Json.Serialization;

namespace Contrail.Foundation.Logging;

/// <summary>
/// The settings file's reader, made at build time: reading it by reflection would compile
/// serializer code in the middle of a frame, the first time a line is logged.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(NoxLoggerSettings))]
internal sealed partial class NoxLoggerSettingsJson : JsonSerializerContext;
