/*
 * Turns the JSON path of a content error back into a line number by reading the file's text again.
 * LineOf has Segments split the path into keys and indices, walks a forward-only reader one level
 * deeper per segment, and counts the line breaks before the last token it matched. The path
 * grammar is the one Parser.Key and Parser.Index write, so a change there has to be matched in
 * Segments.
 */
using System.Text.Json;

namespace Engine.Content;

/// <summary>Finds the line of a JSON path (as <see cref="ContentError"/> gives it) in a file's text.</summary>
internal static class JsonPlaces
{
    static readonly JsonReaderOptions options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>
    /// The 1-based line where <paramref name="jsonPath"/> starts in <paramref name="json"/>: the key's line for
    /// a field, the item's line for an index. A path that runs out early gives the line of the deepest part
    /// found; null when the path or the text cannot be read.
    /// </summary>
    public static int? LineOf(ReadOnlySpan<byte> json, string jsonPath)
    {
        var segments = Segments(jsonPath);
        if (segments is null) return null;
        // The reader rejects a byte order mark. Dropping its three bytes shifts all offsets alike
        // and loses no line break, so the count stays right.
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        var reader = new Utf8JsonReader(json, options);
        try
        {
            if (!reader.Read()) return null;
            long at = reader.TokenStartIndex;
            foreach (var segment in segments)
            {
                bool found = false;
                if (segment is string key)
                {
                    // The path wants a key but the value is no object: stop here, with at still on
                    // the deepest part found.
                    if (reader.TokenType != JsonTokenType.StartObject) break;
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        bool match = reader.ValueTextEquals(key);
                        long keyAt = reader.TokenStartIndex;
                        // Steps from the key to its value. On a match the next segment starts
                        // there; otherwise Skip passes over a whole object or array, and does
                        // nothing on a plain value.
                        reader.Read();
                        if (match)
                        {
                            at = keyAt;
                            found = true;
                            break;
                        }
                        reader.Skip();
                    }
                }
                else
                {
                    int index = (int)segment;
                    if (reader.TokenType != JsonTokenType.StartArray) break;
                    for (int i = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; i++)
                    {
                        if (i == index)
                        {
                            at = reader.TokenStartIndex;
                            found = true;
                            break;
                        }
                        reader.Skip();
                    }
                }
                if (!found) break;
            }
            int line = 1;
            foreach (byte b in json[..(int)at])
                if (b == (byte)'\n') line++;
            return line;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // "$.children[2]['odd key'].speed" -> children, 2, odd key, speed
    static List<object>? Segments(string jsonPath)
    {
        if (!jsonPath.StartsWith('$')) return null;
        // Keys are stored as strings and indices as boxed ints, which is how LineOf tells them
        // apart. "$" alone gives an empty list, and so the root's line.
        var segments = new List<object>();
        int i = 1;
        while (i < jsonPath.Length)
        {
            if (jsonPath[i] == '.')
            {
                int start = ++i;
                while (i < jsonPath.Length && (char.IsLetterOrDigit(jsonPath[i]) || jsonPath[i] == '_')) i++;
                if (i == start) return null;
                segments.Add(jsonPath[start..i]);
            }
            else if (jsonPath.AsSpan(i).StartsWith("['"))
            {
                var key = new System.Text.StringBuilder();
                i += 2;
                while (i < jsonPath.Length && !jsonPath.AsSpan(i).StartsWith("']"))
                {
                    // Undoes the \' escape, so the key a']b, written ['a\']b'], does not end at
                    // its inner quote.
                    if (jsonPath[i] == '\\' && i + 1 < jsonPath.Length && jsonPath[i + 1] == '\'') i++;
                    key.Append(jsonPath[i++]);
                }
                if (i >= jsonPath.Length) return null;
                i += 2;
                segments.Add(key.ToString());
            }
            else if (jsonPath[i] == '[')
            {
                int start = ++i;
                while (i < jsonPath.Length && char.IsAsciiDigit(jsonPath[i])) i++;
                if (i == start || i >= jsonPath.Length || jsonPath[i] != ']') return null;
                // Digits too large for an int make the path unreadable rather than throw.
                if (!int.TryParse(jsonPath.AsSpan(start, i - start), out int index)) return null;
                segments.Add(index);
                i++;
            }
            else return null;
        }
        return segments;
    }
}
