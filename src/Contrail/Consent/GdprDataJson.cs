using System.Text.Json.Serialization;

namespace Contrail.Consent;

/// <summary>
/// The consent document's reader, made at build time: the same reading as by reflection (names as
/// they are written, other members ignored), without serializer code made at run time, which a
/// program compiled ahead of time cannot make.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = false)]
[JsonSerializable(typeof(GdprData))]
internal sealed partial class GdprDataJson : JsonSerializerContext;
