using System.Text;
using System.Text.Json;

namespace Plink.Platform;

/// <summary>Reads the JSON the designer writes: comments and trailing commas allowed, errors with line and column.</summary>
internal static class JsonFile
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    /// <summary>The file's root value (detached from the parser), or null after adding the reason to <paramref name="problems"/>.</summary>
    public static JsonElement? Read(string fullPath, string display, ProblemList problems)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problems.Add(new Where(display), "file not found");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new Where(display), "cannot read the file: " + e.Message);
            return null;
        }
        return Parse(bytes, display, problems);
    }

    public static JsonElement? Parse(byte[] bytes, string display, ProblemList problems)
    {
        ReadOnlyMemory<byte> data = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) data = data[3..];
        // The parser lets bad bytes through inside texts and names and fails later, far from the file.
        if (FirstInvalidUtf8(data.Span) is int bad)
        {
            (long line, long column) = LineAndColumn(data.Span, bad);
            problems.Add(new Where(display), $"the file is not UTF-8 text: byte 0x{data.Span[bad]:X2} at line {line}, column {column} is not UTF-8 (save the file as UTF-8)");
            return null;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(data, Options);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            long column = CharColumn(data.Span, e.LineNumber ?? 0, e.BytePositionInLine ?? 0) + 1;
            problems.Add(new Where(display), $"malformed JSON at line {line}, column {column}: {Reason(e.Message)}");
            return null;
        }
    }

    /// <summary>The offset of the first byte that is not part of well-formed UTF-8, or null.</summary>
    internal static int? FirstInvalidUtf8(ReadOnlySpan<byte> data)
    {
        if (System.Text.Unicode.Utf8.IsValid(data)) return null;
        int at = 0;
        while (at < data.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(data[at..], out _, out int used) != System.Buffers.OperationStatus.Done) return at;
            at += used;
        }
        return null;
    }

    // Lines and columns from 1, columns in characters.
    private static (long line, long column) LineAndColumn(ReadOnlySpan<byte> data, int offset)
    {
        ReadOnlySpan<byte> before = data[..offset];
        int lastNewline = before.LastIndexOf((byte)'\n');
        long line = before.Count((byte)'\n') + 1;
        return (line, Encoding.UTF8.GetCharCount(before[(lastNewline + 1)..]) + 1);
    }

    // The parser counts bytes; a designer counts characters (names may be Chinese).
    private static long CharColumn(ReadOnlySpan<byte> data, long line, long bytePos)
    {
        int start = 0;
        for (long l = 0; l < line && start < data.Length; l++)
        {
            int nl = data[start..].IndexOf((byte)'\n');
            if (nl < 0) return bytePos;
            start += nl + 1;
        }
        int len = (int)Math.Min(bytePos, data.Length - start);
        return len <= 0 ? 0 : Encoding.UTF8.GetCharCount(data.Slice(start, len));
    }

    private static string Reason(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).Trim();
    }

    /// <summary>How a value reads in a message: <c>"abc"</c>, <c>1.5</c>, <c>a list</c>, <c>an object</c>.</summary>
    public static string Show(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => Quote(v.GetString() ?? ""),
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"a list of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    public static string Quote(string s) => "\"" + (s.Length > 60 ? s[..57] + "..." : s) + "\"";
}
