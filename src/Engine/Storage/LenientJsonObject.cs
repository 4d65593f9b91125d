using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Storage;

/// <summary>
/// Reads the members of a JSON object from bytes that may be damaged: a byte-order mark, NUL
/// padding, comments, trailing commas, a key or value that is not valid text, a value nested too
/// deep, a repeated key or a cut-off end. Whatever can be read is kept; every fault is named.
/// </summary>
public sealed class LenientJsonObject
{
    private const int MaxResyncs = 64;

    private static readonly JsonReaderOptions Strict = new();

    private static readonly JsonReaderOptions Lenient = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // The reader keeps its depth in a bit stack, so skipping a deep unrelated value is cheap.
        MaxDepth = 1 << 20,
    };

    private static readonly JsonDocumentOptions NodeDocument = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

    /// <summary>Values of any other JSON kind, kept so that writing the object back loses nothing.</summary>
    public Dictionary<string, JsonNode?> Others { get; } = new(StringComparer.Ordinal);

    /// <summary>What was wrong with the bytes; empty for a clean JSON object.</summary>
    public List<string> Problems { get; } = [];

    public int Count => Strings.Count + Ints.Count + Others.Count;

    public static LenientJsonObject Read(ReadOnlySpan<byte> raw)
    {
        var result = new LenientJsonObject();
        var bytes = result.Clean(raw);
        var strict = new LenientJsonObject();
        if (strict.ReadMembers(bytes, Strict, fromResync: false, out _))
        {
            strict.Problems.InsertRange(0, result.Problems);
            return strict;
        }
        result.Problems.AddRange(strict.Problems);
        var lenient = new LenientJsonObject();
        lenient.ReadMembers(bytes, Lenient, fromResync: false, out int stoppedAt);
        // The strict pass already named what the lenient one would name again.
        lenient.Problems.RemoveAll(result.Problems.Contains);
        result.Take(lenient);
        for (int i = 0; i < MaxResyncs && stoppedAt >= 0; i++)
        {
            int next = NextMemberStart(bytes, stoppedAt);
            if (next < 0)
                break;
            // Read the rest as if it opened an object of its own.
            var rest = new byte[bytes.Length - next + 1];
            rest[0] = (byte)'{';
            bytes.AsSpan(next).CopyTo(rest.AsSpan(1));
            result.ReadMembers(rest, Lenient, fromResync: true, out int restStop);
            stoppedAt = restStop < 0 ? -1 : next - 1 + Math.Max(restStop, 2);
        }
        return result;
    }

    private void Take(LenientJsonObject other)
    {
        other.CopyInto(Strings, Ints, Others);
        Problems.AddRange(other.Problems);
    }

    /// <summary>Writes every member into the given stores, over any value of the same key.</summary>
    public void CopyInto(Dictionary<string, string> strings, Dictionary<string, int> ints, Dictionary<string, JsonNode?> others)
    {
        foreach (var (k, v) in Strings)
            strings[k] = v;
        foreach (var (k, v) in Ints)
            ints[k] = v;
        foreach (var (k, v) in Others)
            others[k] = v;
    }

    private byte[] Clean(ReadOnlySpan<byte> raw)
    {
        if (raw.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            raw = raw[3..];
            Problems.Add("a byte-order mark at the start");
        }
        if (raw.IndexOf((byte)0) < 0)
            return raw.ToArray();
        Problems.Add("NUL bytes");
        var kept = new List<byte>(raw.Length);
        foreach (byte b in raw)
        {
            if (b != 0)
                kept.Add(b);
        }
        return [.. kept];
    }

    /// <summary>True when the whole object was read; else <paramref name="stoppedAt"/> is where reading broke off.</summary>
    private bool ReadMembers(byte[] bytes, JsonReaderOptions options, bool fromResync, out int stoppedAt)
    {
        stoppedAt = -1;
        var reader = new Utf8JsonReader(bytes, options);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                Problems.Add("it does not hold a JSON object");
                return false;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? key = TryGetText(ref reader, "a key that is not valid text");
                reader.Read();
                ReadValue(ref reader, bytes, key, fromResync);
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
                throw new JsonException("more after the end of the object");
            return true;
        }
        catch (JsonException e)
        {
            Problems.Add(e.Message);
            stoppedAt = (int)reader.BytesConsumed;
            return false;
        }
    }

    private void ReadValue(ref Utf8JsonReader reader, byte[] bytes, string? key, bool fromResync)
    {
        int start = (int)reader.TokenStartIndex;
        string? text = null;
        int? number = null;
        JsonNode? other = null;
        bool keep = true;
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                text = TryGetText(ref reader, $"the value of '{key}' is not valid text");
                keep = text != null;
                break;
            case JsonTokenType.Number when reader.TryGetInt32(out int n):
                number = n;
                break;
            default:
                reader.Skip();
                other = TryNode(bytes.AsSpan(start, (int)reader.BytesConsumed - start), key, out keep);
                break;
        }
        if (key == null || !keep)
            return;
        bool seen = Strings.ContainsKey(key) || Ints.ContainsKey(key) || Others.ContainsKey(key);
        // A member found after a damaged stretch never outranks one read cleanly before it.
        if (seen && fromResync)
            return;
        if (seen)
            Problems.Add($"the key '{key}' appears more than once (the last one is kept)");
        Strings.Remove(key);
        Ints.Remove(key);
        Others.Remove(key);
        if (text != null)
            Strings[key] = text;
        else if (number is int i)
            Ints[key] = i;
        else
            Others[key] = other;
    }

    private string? TryGetText(ref Utf8JsonReader reader, string problem)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            Problems.Add(problem);
            return null;
        }
    }

    private JsonNode? TryNode(ReadOnlySpan<byte> json, string? key, out bool keep)
    {
        keep = true;
        try
        {
            return JsonNode.Parse(json, documentOptions: NodeDocument);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Problems.Add($"the value of '{key}' was dropped ({e.Message})");
            keep = false;
            return null;
        }
    }

    /// <summary>The next quote that follows a comma, where a member of the object may begin; -1 if none.</summary>
    private static int NextMemberStart(byte[] bytes, int from)
    {
        for (int i = Math.Max(from, 0); i < bytes.Length; i++)
        {
            if (bytes[i] != (byte)',')
                continue;
            int j = i + 1;
            while (j < bytes.Length && bytes[j] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
                j++;
            if (j < bytes.Length && bytes[j] == (byte)'"')
                return j;
        }
        return -1;
    }
}
