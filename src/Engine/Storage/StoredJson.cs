using System.Text.Encodings.Web;
using System.Text.Json;

namespace MergeLine.Engine;

/// <summary>
/// The one reader and writer of the JSON files and lines we store ourselves (save, preferences,
/// queued events, the notification schedule). Each format writes its members in its own fixed
/// order, so stored files stay byte for byte what they were; reading goes through
/// <see cref="Read{T}(ReadOnlyMemory{byte}, Func{JsonElement, T}, bool)"/>, the one place where a
/// reader's failure on bad input (wrong JSON, a wrong type, a number out of range, a missing member)
/// becomes a <see cref="JsonException"/> with the reason. Callers catch that one type.
/// </summary>
public static class StoredJson
{
    /// <summary>How a format escapes text: JSON's default (non-ASCII and HTML characters as \u escapes), or only what JSON requires.</summary>
    public enum Escaping
    {
        Default,
        Minimal,
    }

    /// <summary>Writes one document and returns its UTF-8 bytes (no byte order mark).</summary>
    public static byte[] Write(Action<Utf8JsonWriter> write, bool indented = false, Escaping escaping = Escaping.Default)
    {
        ArgumentNullException.ThrowIfNull(write);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = indented,
            Encoder = escaping == Escaping.Minimal ? JavaScriptEncoder.UnsafeRelaxedJsonEscaping : null,
        }))
        {
            write(w);
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes one document as text.</summary>
    public static string WriteText(Action<Utf8JsonWriter> write, bool indented = false, Escaping escaping = Escaping.Default) =>
        System.Text.Encoding.UTF8.GetString(Write(write, indented, escaping));

    /// <summary>
    /// Parses one document whose top level must be an object (a UTF-8 byte order mark is skipped)
    /// and hands it to <paramref name="read"/>; any failure of either on bad input is a <see cref="JsonException"/>.
    /// </summary>
    public static T Read<T>(ReadOnlyMemory<byte> utf8, Func<JsonElement, T> read, bool allowTrailingCommas = false)
    {
        ArgumentNullException.ThrowIfNull(read);
        var span = utf8.Span;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) utf8 = utf8[3..];
        try
        {
            using var doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { AllowTrailingCommas = allowTrailingCommas });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            return read(doc.RootElement);
        }
        catch (Exception e) when (e is not JsonException && IsReaderFailure(e))
        {
            throw new JsonException(e.Message, e);
        }
    }

    /// <summary>The same, from text.</summary>
    public static T Read<T>(string json, Func<JsonElement, T> read, bool allowTrailingCommas = false)
    {
        ArgumentNullException.ThrowIfNull(json);
        byte[] utf8;
        try { utf8 = StrictUtf8.GetBytes(json); }
        catch (System.Text.EncoderFallbackException e) { throw new JsonException(e.Message, e); }
        return Read(utf8, read, allowTrailingCommas);
    }

    /// <summary>Reads like <see cref="Read{T}(string, Func{JsonElement, T}, bool)"/>; false (with the reason) instead of throwing.</summary>
    public static bool TryRead<T>(string json, Func<JsonElement, T> read, out T? value, out string? problem)
    {
        try
        {
            value = Read(json, read);
            problem = null;
            return true;
        }
        catch (JsonException e)
        {
            value = default;
            problem = e.Message;
            return false;
        }
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // What JsonDocument and JsonElement's getters, enum and date parsing throw on input that does
    // not make a record; anything else is a bug and is left to surface.
    private static bool IsReaderFailure(Exception e) =>
        e is FormatException or InvalidOperationException or ArgumentException
            or OverflowException or KeyNotFoundException or InvalidCastException;
}
