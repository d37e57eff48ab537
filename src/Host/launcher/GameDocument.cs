using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pravek.Json.HostComm;

/// <summary>The game configuration document "game.json": "state", "HotProject" and "datas".</summary>
public sealed class GameDocument
{
    static readonly JsonSerializerOptions indented = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public string? State { get; private init; }
    public int? HotProject { get; private init; }
    public bool HasDatas { get; private init; }
    /// <summary>Text form of "datas": indented JSON for objects and arrays, the content of a string, the literal otherwise.</summary>
    public string DatasText { get; private init; } = "";

    public bool IsValidState => State == "suc";

    /// <summary>True when "state" is there as a text; a document without it, or with another kind of value, is damaged.</summary>
    public bool HasTextState { get; private init; }

    /// <summary>The largest document the host reads: a configuration document is a few kilobytes.</summary>
    public const int MaxBytes = 4 << 20;

    /// <summary>The pre-check: the raw text holds the quoted word suc somewhere.</summary>
    public static bool PreCheck(string? text) => text is not null && text.Contains("\"suc\"", StringComparison.Ordinal);

    /// <summary>
    /// Parses a document; a text that is not a JSON object, or that repeats a member name anywhere,
    /// gives an error text instead.
    /// </summary>
    public static GameDocument? Parse(string text, out string? error)
    {
        error = null;
        JsonNode? root;
        // A repeated member would make its meaning depend on which copy a reader keeps.
        try { root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false, AllowDuplicateProperties = false }); }
        catch (JsonException e) { error = e.Message; return null; }
        if (root is not JsonObject obj) { error = "the document is not a JSON object"; return null; }

        // Reading a value can still fail on text the parser let through (a lone surrogate escape in a string).
        try
        {
            var stateNode = obj["state"];
            var hasTextState = stateNode is JsonValue sv && sv.GetValueKind() == JsonValueKind.String;
            var state = hasTextState ? stateNode!.GetValue<string>() : null;
            // Only an integer literal counts: 2.0 or 2e0 is not the version the server meant to name.
            int? hot = obj["HotProject"] is JsonValue hv && hv.GetValueKind() == JsonValueKind.Number && hv.TryGetValue<int>(out var i) ? i : null;
            var hasDatas = obj.ContainsKey("datas");
            return new GameDocument { State = state, HasTextState = hasTextState, HotProject = hot, HasDatas = hasDatas, DatasText = TextForm(obj["datas"]) };
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or JsonException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// What makes a parsed document damaged (null when it is usable or simply not a "suc" document):
    /// a missing or non-text "state", or, with state "suc", a missing member.
    /// </summary>
    public string? Damage(string text)
    {
        if (!HasTextState) return "\"state\" is missing or not a text";
        return IsValidState ? MissingMembers(text) : null;
    }

    /// <summary>The error that makes a document whose state is "suc" unusable, or null when it is complete.</summary>
    public string? MissingMembers(string text)
    {
        if (HotProject is null)
            return text.Contains("\"HotProject\"", StringComparison.Ordinal) ? "\"HotProject\" is not a 32-bit integer" : "\"HotProject\" is missing";
        if (!HasDatas) return "\"datas\" is missing";
        return null;
    }

    static string TextForm(JsonNode? n) => n switch
    {
        null => "",
        JsonObject or JsonArray => n.ToJsonString(indented),
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => n.ToJsonString(),
    };
}
