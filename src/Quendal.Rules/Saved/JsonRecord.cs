using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace Quendal.Rules.Saved;

/// <summary>
/// Reads the small JSON files the game keeps: each names what it holds ("kind") and the version
/// of its layout, so that a file of another program or of a newer game is told apart from a
/// damaged one before its members are looked at. Only into the given type, never a general object.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonDocumentOptions Strict = new() { MaxDepth = 16, AllowDuplicateProperties = false };

    /// <summary>The record in <paramref name="bytes"/>; throws <see cref="InvalidDataException"/> saying why it cannot be read.</summary>
    public static T Read<T>(byte[] bytes, string kind, int version, int maxBytes, JsonTypeInfo<T> info)
    {
        if (bytes.Length > maxBytes)
        {
            throw new InvalidDataException($"it is larger than {maxBytes} bytes");
        }
        // The reader checks the text between strings, not inside them.
        if (!Utf8.IsValid(bytes))
        {
            throw new InvalidDataException("it is not UTF-8 text");
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, Strict);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("it is not whole JSON: " + FirstSentence(e.Message), e);
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("kind", out JsonElement named)
                || named.ValueKind != JsonValueKind.String
                || !named.ValueEquals(kind))
            {
                throw new InvalidDataException($"it is not a {kind} file");
            }
            if (!root.TryGetProperty("version", out JsonElement stored) || stored.ValueKind != JsonValueKind.Number || !stored.TryGetInt32(out int found) || found < 1)
            {
                throw new InvalidDataException($"its {kind} version is missing or wrong");
            }
            if (found > version)
            {
                throw new InvalidDataException($"it comes from a newer version of Quendal ({kind} version {found}, this one reads {version})");
            }
            try
            {
                return root.Deserialize(info) ?? throw new InvalidDataException("it holds nothing");
            }
            catch (JsonException e)
            {
                throw new InvalidDataException(FirstSentence(e.Message), e);
            }
        }
    }

    /// <summary>Indented UTF-8, the way a person reading the file would want it.</summary>
    public static byte[] Write<T>(T value, JsonTypeInfo<T> info) => JsonSerializer.SerializeToUtf8Bytes(value, info);

    // The serializer's messages go on with paths and byte positions; the first sentence says it.
    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(". ", StringComparison.Ordinal);
        return (end > 0 ? message[..end] : message.TrimEnd('.')).Trim();
    }
}
