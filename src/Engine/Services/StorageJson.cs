using System.Text.Json.Serialization;

namespace Engine;

/// <summary>The stored-settings file's JSON form, generated at build time so that writing it needs no
/// reflection (the ahead-of-time Player has none for serialisation).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(string))]
internal sealed partial class StorageJson : JsonSerializerContext;
