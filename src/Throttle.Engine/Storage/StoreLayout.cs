using System.Text.Json;

namespace Throttle.Engine.Storage;

/// <summary>
/// The one layout of the progress file, read strictly: an object with exactly the two sections "Ints" (names to
/// 32-bit whole numbers) and "Texts" (names to texts), each name once. Anything else is another layout
/// (an older or newer one, an edited file) that the game must not take for empty progress.
/// </summary>
internal static class StoreLayout
{
    public sealed class Document
    {
        public Dictionary<string, int> Ints { get; set; } = new();
        public Dictionary<string, string> Texts { get; set; } = new();
    }

    /// <summary>
    /// Fills the tables from the file's bytes; returns why the bytes are not this layout (short, for the player),
    /// or null. <paramref name="detail"/> has the parser's own words when it is not JSON at all.
    /// </summary>
    public static string? Read(ReadOnlyMemory<byte> bytes, Dictionary<string, int> ints, Dictionary<string, string> texts, out string? detail)
    {
        detail = null;
        var utf8 = bytes.Span.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;
        if (utf8.IsEmpty) return "it is empty";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            detail = e.Message;
            return "it is not JSON";
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"a JSON {Kind(root)} instead of the two sections";
            bool sawInts = false, sawTexts = false;
            foreach (var section in root.EnumerateObject())
            {
                if (section.NameEquals("Ints") && !sawInts)
                {
                    sawInts = true;
                    if (ReadSection(section.Value, "Ints", JsonValueKind.Number, ints,
                            static (JsonElement v, out int n) => v.TryGetInt32(out n)) is { } bad) return bad;
                }
                else if (section.NameEquals("Texts") && !sawTexts)
                {
                    sawTexts = true;
                    if (ReadSection(section.Value, "Texts", JsonValueKind.String, texts,
                            static (JsonElement v, out string t) => (t = v.GetString()!) != null) is { } bad) return bad;
                }
                else return $"an unexpected section \"{section.Name}\"";
            }
            if (!sawInts || !sawTexts) return $"the section \"{(sawInts ? "Texts" : "Ints")}\" is missing";
            return null;
        }
    }

    private delegate bool Reader<T>(JsonElement value, out T read);

    private static string? ReadSection<T>(JsonElement section, string name, JsonValueKind kind, Dictionary<string, T> into, Reader<T> read)
    {
        if (section.ValueKind != JsonValueKind.Object) return $"\"{name}\" is a JSON {Kind(section)}, not a table";
        foreach (var entry in section.EnumerateObject())
        {
            if (entry.Value.ValueKind != kind || !read(entry.Value, out var value))
                return $"\"{name}\".\"{entry.Name}\" is not a {(kind == JsonValueKind.Number ? "32-bit whole number" : "text")}";
            if (!into.TryAdd(entry.Name, value)) return $"\"{name}\".\"{entry.Name}\" is given twice";
        }
        return null;
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "list",
        JsonValueKind.Null => "null",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        _ => "value",
    };
}
