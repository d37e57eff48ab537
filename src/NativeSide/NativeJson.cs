using System.Text.Json;
using System.Text.Json.Serialization;

namespace NativeSide;

/// <summary>The desktop Java side's JSON forms (its settings file, impression data, analytics lines),
/// generated at build time so that they need no reflection (the ahead-of-time Player has none for
/// serialisation). Reading accepts any letter case, comments and trailing commas.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(NativeSettings))]
[JsonSerializable(typeof(Dictionary<string, object?>))]
[JsonSerializable(typeof(object?[]))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
internal sealed partial class NativeJson : JsonSerializerContext;
