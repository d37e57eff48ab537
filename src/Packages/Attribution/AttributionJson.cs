using System.Text.Json.Serialization;

namespace Packages.Attribution;

/// <summary>The attribution record's JSON form, generated at build time (no reflection needed).</summary>
[JsonSerializable(typeof(Dictionary<string, string?>))]
internal sealed partial class AttributionJson : JsonSerializerContext;
