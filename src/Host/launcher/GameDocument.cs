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

    /// <summary>The pre-check: the raw text holds the quoted word suc somewhere.</summary>
    public static bool PreCheck(string? text) => text is not null && text.Contains("\"suc\"", StringComparison.Ordinal);

    /// <summary>Parses a document; a text that is not a JSON object gives an error text instead.</summary>
    public static GameDocument? Parse(string text, out string? error)
    {
        error = null;
        JsonNode? root;
        try { root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false }); }
        catch (JsonException e) { error = e.Message; return null; }
        if (root is not JsonObject obj) { error = "the document is not a JSON object"; return null; }

        string? state = obj["state"] is JsonValue sv && sv.TryGetValue<string>(out var s) ? s : null;
        int? hot = null;
        if (obj["HotProject"] is JsonValue hv)
        {
            if (hv.TryGetValue<int>(out var i)) hot = i;
            else if (hv.GetValueKind() == JsonValueKind.Number && hv.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) hot = (int)d;
        }
        var hasDatas = obj.ContainsKey("datas");
        return new GameDocument { State = state, HotProject = hot, HasDatas = hasDatas, DatasText = TextForm(obj["datas"]) };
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
