/*
 * Turns save contents into text that is equal exactly when tests should treat two states as equal,
 * with Of building on Values and Values on Value.
 */
using System.Globalization;
using System.Text.Json;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Save;

/// <summary>Save states as one comparable line of text, type included, so asserts show what differs.</summary>
internal static class SaveStateText
{
    /// <summary>
    /// Marks a missing file, so it differs from one that exists but holds no keys.
    /// </summary>
    public static string Of(FileSaveStore store, params string[] files) =>
        string.Join(" | ", files.Select(f => $"{f}{(store.FileExists(f) ? "" : " (absent)")}: {Values(store.Snapshot(f))}"));

    /// <summary>
    /// Ordinal sorting makes the text independent of insertion order and culture.
    /// </summary>
    public static string Values(IReadOnlyDictionary<string, object> values) =>
        string.Join(", ", values.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={Value(kv.Value)}"));

    /// <summary>
    /// The type prefix keeps int:1 apart from bool:true; lists keep their order, while maps are
    /// sorted by key.
    /// </summary>
    public static string Value(object value) => value switch
    {
        bool b => b ? "bool:true" : "bool:false",
        int i => "int:" + i.ToString(CultureInfo.InvariantCulture),
        string s => "string:" + JsonSerializer.Serialize(s),
        List<bool> list => "list:[" + string.Join(",", list.Select(b => b ? "1" : "0")) + "]",
        Dictionary<string, bool> map => "map:{" + string.Join(",", map.OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => $"{JsonSerializer.Serialize(kv.Key)}:{(kv.Value ? 1 : 0)}")) + "}",
        _ => throw new ArgumentException($"not a save value: {value.GetType()}"),
    };
}
