using System.Text.Json;
using System.Text.Json.Nodes;

namespace SnowballArena.Game;

/// <summary>Arrays stored as the member "Items" of an object, the form the preferences keep lists in.</summary>
public static class JsonHelper
{
    public static string ToJson(JsonArray items) => new JsonObject { ["Items"] = items }.ToJsonString();

    public static string ToJson(IReadOnlyList<int> items)
    {
        var a = new JsonArray();
        foreach (var v in items) a.Add(v);
        return ToJson(a);
    }

    /// <summary>The "Items" array, or null when the text is not such an object.</summary>
    public static JsonArray FromJson(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return (JsonNode.Parse(text) as JsonObject)?["Items"] as JsonArray; }
        catch (JsonException) { return null; }
    }

    /// <summary>The "Items" array as integers; null when unparsable, an entry that is no integer reads as 0.</summary>
    public static int[] IntsFromJson(string text)
    {
        var a = FromJson(text);
        if (a == null) return null;
        var r = new int[a.Count];
        for (int i = 0; i < r.Length; i++)
            r[i] = a[i] is JsonValue v && v.TryGetValue(out int n) ? n : 0;
        return r;
    }
}
