/*
 * Turns a dictionary of saved values into the bytes of one file and back, without touching the
 * disk itself. Encode lays out the JSON payload first and then patches a header in front of it,
 * since the header carries the payload's checksum and length. TryDecode works from the outside in:
 * header line, length, checksum, JSON syntax, then document fields and entries. It stops at the
 * first problem, which it hands back as text. Writing and reading share the SaveValues tags and
 * the constants here, so a change to one half needs its match in the other.
 */
using System.Buffers;
using System.Globalization;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace EscapeRoom.Platform.Save;

/// <summary>
/// The bytes of a save file: one ASCII header line
/// <c>escape-room-save 1 crc32=XXXXXXXX length=N</c>, then N bytes of JSON payload whose
/// CRC-32 is XXXXXXXX. docs/save-format.md describes it for outside tools.
/// </summary>
internal static class SaveFileFormat
{
    public const string FormatName = "escape-room-save";
    /// <summary>
    /// Raising this alone is not enough: HeaderStart, ParseHeader and ReadDocument each spell the 1
    /// out as a literal and have to change with it.
    /// </summary>
    public const int Version = 1;
    /// <summary>The largest payload a file may hold (the header's length field); the header comes on top.</summary>
    public const int MaxPayloadBytes = 64 * 1024 * 1024;

    /// <summary>The longest header line, its newline included.</summary>
    public const int MaxHeaderBytes = 64;

    /// <summary>The largest whole file a reader takes: the largest payload and the longest header.</summary>
    public const int MaxFileBytes = MaxPayloadBytes + MaxHeaderBytes;

    private const string HeaderStart = FormatName + " 1 ";

    // Escapes only what JSON needs, so text stays readable; strings are checked for lone surrogates on the way in.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        SkipValidation = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
    /// <summary>
    /// Encode nests at most four levels (document, values, entry, list or map), so 8 leaves room,
    /// while deeper input ends in a JsonException.
    /// </summary>
    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 8 };

    /// <summary>
    /// Writes the whole file for values into buffer and returns it, header and payload in one
    /// piece, so it goes to disk in a single write.
    /// </summary>
    public static ReadOnlyMemory<byte> Encode(IReadOnlyDictionary<string, object> values, ArrayBufferWriter<byte> buffer)
    {
        // Keeps the buffer's memory but drops its content, so a result still held from an earlier
        // Encode into the same buffer is overwritten from here on.
        buffer.ResetWrittenCount();
        // Room for the header, which needs the payload's checksum, so it is filled in last.
        buffer.GetSpan(MaxHeaderBytes)[..MaxHeaderBytes].Clear();
        buffer.Advance(MaxHeaderBytes);
        // The writer has to be disposed before the length is taken below: only then has all its
        // pending output reached the buffer.
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("format", FormatName);
            json.WriteNumber("version", Version);
            json.WriteStartObject("values");
            foreach (var (key, value) in values)
            {
                json.WriteStartObject(key);
                json.WriteString("type", SaveValues.TagOf(value));
                json.WritePropertyName("value");
                WriteValue(json, value);
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        // This newline belongs to the payload: length and checksum both cover it, and the JSON
        // parser skips it as trailing whitespace.
        buffer.Write("\n"u8);
        int payloadLength = buffer.WrittenCount - MaxHeaderBytes;
        // ParseHeader refuses lengths above the same limit, so content that could not be read back
        // is turned down here, before any bytes are returned.
        if (payloadLength > MaxPayloadBytes)
            throw new IOException($"the file would hold {payloadLength} bytes of content, more than the {MaxPayloadBytes} a save file may hold");

        // The written bytes are this buffer's own array: patching the header into them is safe.
        var whole = MemoryMarshal.AsMemory(buffer.WrittenMemory);
        var payload = whole.Span[MaxHeaderBytes..];
        Span<byte> header = stackalloc byte[MaxHeaderBytes];
        int length = WriteHeader(payload, header);
        // The header sits flush against the payload and the unused front of the reserved space is
        // cut off. For a 200-byte payload the header takes 45 bytes, so it is copied to offset 19
        // and the result is the 245 bytes from there.
        int start = MaxHeaderBytes - length;
        header[..length].CopyTo(whole.Span[start..]);
        // A view into buffer, not a copy: it is good only until buffer is next reset or written
        // to.
        return whole[start..];
    }

    /// <summary>The whole file for values, header and payload in one array.</summary>
    public static byte[] EncodeFile(IReadOnlyDictionary<string, object> values) => Encode(values, new ArrayBufferWriter<byte>()).ToArray();

    /// <summary>A header line and payload, for any payload: lets tests build files that are framed right but wrong inside.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        Span<byte> header = stackalloc byte[MaxHeaderBytes];
        int length = WriteHeader(payload, header);
        return [.. header[..length], .. payload];
    }

    /// <summary>
    /// Returns the header's length, newline included. The longest is 50 bytes, within
    /// MaxHeaderBytes: 41 up to and including "length=", 8 digits for the largest payload, and the
    /// newline. The checksum gets eight lower-case hex digits because ParseHeader accepts no other
    /// form.
    /// </summary>
    private static int WriteHeader(ReadOnlySpan<byte> payload, Span<byte> header)
    {
        if (!Utf8.TryWrite(header, CultureInfo.InvariantCulture, $"{HeaderStart}crc32={Crc32.HashToUInt32(payload):x8} length={payload.Length}\n", out int written))
            throw new InvalidOperationException("a save file header does not fit its space");
        return written;
    }

    /// <summary>
    /// The JSON shape written for a type must be the one ReadEntry demands for that type's tag, so
    /// a new type needs a case in both.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter json, object value)
    {
        switch (value)
        {
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case string s: json.WriteStringValue(s); break;
            case List<bool> list:
                json.WriteStartArray();
                foreach (var b in list) json.WriteBooleanValue(b);
                json.WriteEndArray();
                break;
            case Dictionary<string, bool> map:
                json.WriteStartObject();
                foreach (var (k, b) in map) json.WriteBoolean(k, b);
                json.WriteEndObject();
                break;
        }
    }

    /// <summary>Reads a whole file; on failure, problem says what is wrong in words for the log.</summary>
    public static bool TryDecode(byte[] file, out Dictionary<string, object> values, out string problem)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        // Null from DecodeInto means success and becomes the empty string. A failure can leave the
        // entries read before it in values, so they count only when the result is true.
        problem = DecodeInto(file, values) ?? "";
        return problem.Length == 0;
    }

    private static string? DecodeInto(byte[] file, Dictionary<string, object> values)
    {
        if (file.Length == 0) return "the file is empty";

        // The search ends after MaxHeaderBytes, so a large file of other content is turned down
        // without scanning it all.
        int newline = Array.IndexOf(file, (byte)'\n', 0, Math.Min(file.Length, MaxHeaderBytes));
        if (newline < 0) return $"no header line (starts with {Quote(file, 24)})";
        var headerProblem = ParseHeader(file.AsSpan(0, newline), out uint crc, out int length);
        if (headerProblem != null) return headerProblem;

        var payload = new ReadOnlyMemory<byte>(file, newline + 1, file.Length - newline - 1);
        // Length is compared before the checksum so the log can tell a cut-off file from one with
        // extra bytes. With length=200 in the header, 150 bytes after the newline are reported as
        // truncated and 210 as wrong length.
        if (payload.Length < length) return $"truncated: the header says {length} bytes of content, the file has {payload.Length}";
        if (payload.Length > length) return $"wrong length: the header says {length} bytes of content, the file has {payload.Length}";
        uint actual = Crc32.HashToUInt32(payload.Span);
        if (actual != crc) return $"bad checksum: the header says crc32 {crc:x8}, the content has {actual:x8}";

        try
        {
            // The elements read from the document's memory, so ReadDocument has to finish before
            // it is disposed. What it puts in values no longer depends on the document.
            using var doc = JsonDocument.Parse(payload, ReaderOptions);
            return ReadDocument(doc.RootElement, values);
        }
        catch (JsonException e)
        {
            return $"bad JSON: {e.Message}";
        }
        catch (InvalidOperationException e)
        {
            // Text that is valid JSON but not valid Unicode (bad UTF-8 bytes, a lone \ud800 escape)
            // fails only when a string or name is read.
            values.Clear();
            return $"bad text: {e.Message}";
        }
    }

    /// <summary>
    /// Returns null for a sound line, and only then do crc and length both hold the header's
    /// values. The line comes without its newline.
    /// </summary>
    private static string? ParseHeader(ReadOnlySpan<byte> line, out uint crc, out int length)
    {
        crc = 0;
        length = 0;
        // Only printable ASCII gets past this loop, so the later messages can quote header fields
        // as they are.
        foreach (var b in line)
            if (b < 0x20 || b > 0x7e) return $"not a save file header: {Quote(line, 48)}";
        var text = Encoding.ASCII.GetString(line);
        var parts = text.Split(' ');
        // A doubled or trailing space yields an extra empty part, so the count also enforces
        // single spaces between fields.
        if (parts.Length != 4 || parts[0] != FormatName)
            return $"not a save file header: {Quote(line, 48)}";
        if (parts[1] != "1") return $"header version '{parts[1]}' is not {Version}";
        // The prefix is tested first, so the slice at 6 can't run past a short field. Upper-case
        // digits are refused, although uint.Parse would take them, to keep one spelling per
        // checksum.
        if (!parts[2].StartsWith("crc32=", StringComparison.Ordinal) || !IsLowerHex(parts[2].AsSpan(6), 8))
            return $"bad checksum field '{parts[2]}' in the header";
        crc = uint.Parse(parts[2].AsSpan(6), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        var lengthText = parts[3].StartsWith("length=", StringComparison.Ordinal) ? parts[3][7..] : "";
        // Plain digits only: one way to write each number, so a flipped bit can't leave it meaning the same.
        bool digits = lengthText.Length is > 0 and <= 9 && lengthText.All(char.IsAsciiDigit) && (lengthText == "0" || lengthText[0] != '0');
        // Nine digits always fit an int, so the last test sets the real limit: 67108864 passes and
        // 67108865 does not. Zero passes here too, but an empty payload then fails as JSON.
        if (!digits || !int.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out length) || length > MaxPayloadBytes)
            return $"bad length field '{parts[3]}' in the header";
        return null;
    }

    private static bool IsLowerHex(ReadOnlySpan<char> text, int count)
    {
        if (text.Length != count) return false;
        foreach (var c in text)
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>
    /// Returns null once all entries are in values. The top-level fields may come in any order, as
    /// the loop only collects them and the checks follow it.
    /// </summary>
    private static string? ReadDocument(JsonElement root, Dictionary<string, object> values)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the content is not a JSON object";
        string? format = null;
        string? version = null;
        JsonElement? body = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var field in root.EnumerateObject())
        {
            // JsonDocument accepts repeated names by default, so they have to be caught by hand.
            if (!seen.Add(field.Name)) return $"field '{field.Name}' appears twice";
            switch (field.Name)
            {
                case "format": format = field.Value.ValueKind == JsonValueKind.String ? field.Value.GetString() : null; break;
                // The raw text is compared, so 1.0 and a quoted "1" are refused along with other
                // versions.
                case "version": version = field.Value.GetRawText(); break;
                case "values": body = field.Value; break;
                default: return $"unknown field '{field.Name}'";
            }
        }
        if (format != FormatName) return $"format is {Describe(format)}, not '{FormatName}'";
        if (version != "1") return $"version is {version ?? "missing"}, not {Version}";
        if (body is not { ValueKind: JsonValueKind.Object } entries) return "'values' is missing or not an object";

        foreach (var entry in entries.EnumerateObject())
        {
            if (entry.Name.Length == 0) return "an empty key";
            // Without this test a repeated key would make Add throw an ArgumentException, which
            // DecodeInto does not catch.
            if (values.ContainsKey(entry.Name)) return $"key '{entry.Name}' appears twice";
            var problem = ReadEntry(entry.Value, out var value);
            if (problem != null) return $"key '{entry.Name}': {problem}";
            values.Add(entry.Name, value!);
        }
        return null;
    }

    /// <summary>
    /// On success value has exactly the runtime type its tag stands for; on failure it is null and
    /// the returned text says why.
    /// </summary>
    private static string? ReadEntry(JsonElement entry, out object? value)
    {
        value = null;
        if (entry.ValueKind != JsonValueKind.Object) return "not a {type, value} object";
        string? tag = null;
        JsonElement? raw = null;
        int count = 0;
        foreach (var field in entry.EnumerateObject())
        {
            count++;
            if (field.Name == "type" && field.Value.ValueKind == JsonValueKind.String) tag = field.Value.GetString();
            else if (field.Name == "value") raw = field.Value;
            else return $"unexpected field '{field.Name}'";
        }
        // The count exposes repeated fields: a type and two values make three, while two types
        // make two but leave raw null.
        if (count != 2 || tag == null || raw is not { } v) return "needs exactly a string 'type' and a 'value'";

        switch (tag)
        {
            case SaveValues.BoolTag:
                if (!IsBool(v)) return "type 'bool' but the value is not true or false";
                value = v.GetBoolean();
                return null;
            case SaveValues.IntTag:
                // TryGetInt32 throws on anything but a number, hence the kind test before it. It
                // returns false for 1.5 and 2147483648, so nothing is rounded or wrapped.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return "type 'int' but the value is not a 32-bit integer";
                value = i;
                return null;
            case SaveValues.StringTag:
                if (v.ValueKind != JsonValueKind.String) return "type 'string' but the value is not a string";
                value = v.GetString()!;
                return null;
            case SaveValues.BoolListTag:
                if (v.ValueKind != JsonValueKind.Array) return "type 'boolList' but the value is not an array";
                var list = new List<bool>(v.GetArrayLength());
                foreach (var item in v.EnumerateArray())
                {
                    // GetBoolean would throw on another kind and the file would be logged as bad
                    // text. Testing first names the item, whose zero-based index equals the number
                    // already added.
                    if (!IsBool(item)) return $"type 'boolList' but item {list.Count} is not true or false";
                    list.Add(item.GetBoolean());
                }
                value = list;
                return null;
            case SaveValues.BoolMapTag:
                if (v.ValueKind != JsonValueKind.Object) return "type 'boolMap' but the value is not an object";
                var map = new Dictionary<string, bool>(StringComparer.Ordinal);
                foreach (var item in v.EnumerateObject())
                {
                    if (!IsBool(item.Value)) return $"type 'boolMap' but entry '{item.Name}' is not true or false";
                    // A repeated name is refused rather than letting the later value silently win.
                    if (!map.TryAdd(item.Name, item.Value.GetBoolean())) return $"type 'boolMap' but entry '{item.Name}' appears twice";
                }
                value = map;
                return null;
            default:
                return $"unknown type tag '{tag}'";
        }
    }

    private static bool IsBool(JsonElement e) => e.ValueKind is JsonValueKind.True or JsonValueKind.False;

    private static string Describe(string? value) => value == null ? "missing" : $"'{value}'";

    /// <summary>
    /// Makes raw file bytes printable for the log. Bytes outside printable ASCII, quotes and
    /// backslashes become hex escapes, so a newline shows as \x0a, and an ellipsis marks text cut
    /// at max bytes.
    /// </summary>
    private static string Quote(ReadOnlySpan<byte> bytes, int max)
    {
        var sb = new StringBuilder("\"");
        foreach (var b in bytes[..Math.Min(bytes.Length, max)])
            sb.Append(b is >= 0x20 and < 0x7f and not (byte)'"' and not (byte)'\\' ? (char)b : $"\\x{b:x2}");
        if (bytes.Length > max) sb.Append('…');
        return sb.Append('"').ToString();
    }
}
