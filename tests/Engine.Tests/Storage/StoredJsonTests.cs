/*
 * Pins down how StoredJson reads and writes small JSON texts. Bad input of any listed kind must
 * surface as a JsonException from Read, or as false with the same message from TryRead, while a
 * fault in the caller's own reader delegate passes through unchanged. The writing test compares
 * exact text, so escaping and layout are part of the contract.
 */
using System.Text;
using System.Text.Json;
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Storage;

public class StoredJsonTests
{
    /// <summary>
    /// 2147483648 is one more than int.MaxValue, so GetInt32 rejects it. The lone surrogate gets
    /// through parsing and fails only when the string is fetched, which is why the readers below
    /// also touch "s".
    /// </summary>
    public static TheoryData<string, string> BadInputs => new()
    {
        { "not JSON", "{ \"a\": " },
        { "not an object", "[1, 2]" },
        { "a missing member", "{ \"b\": 1 }" },
        { "a wrong type", "{ \"a\": \"one\" }" },
        { "out of range", "{ \"a\": 2147483648 }" },
        { "a lone surrogate", "{ \"a\": 1, \"s\": \"\\uD800\" }" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void EveryKindOfBadInputIsOneJsonExceptionWithTheReason(string kind, string json)
    {
        var e = Assert.ThrowsAny<JsonException>(() => StoredJson.Read(json, r =>
        {
            int a = r.GetProperty("a").GetInt32();
            if (r.TryGetProperty("s", out var s)) _ = s.GetString();
            return a;
        }));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), kind);
        Assert.False(StoredJson.TryRead(json, r => r.GetProperty("a").GetInt32() + (r.TryGetProperty("s", out var s) ? s.GetString()!.Length : 0), out _, out var problem));
        Assert.Equal(e.Message, problem);
    }

    [Fact]
    public void AByteOrderMarkIsSkippedAndAGoodObjectReads()
    {
        // The bytes combine a UTF-8 byte order mark with a trailing comma. The mark is skipped
        // without an option, but the comma needs allowTrailingCommas, so the second read fails.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{ \"a\": 7, }")).ToArray();
        Assert.Equal(7, StoredJson.Read(bytes, r => r.GetProperty("a").GetInt32(), allowTrailingCommas: true));
        Assert.ThrowsAny<JsonException>(() => StoredJson.Read(bytes, r => r.GetProperty("a").GetInt32()));
    }

    /// <summary>
    /// "{}" is valid, so the only failure comes from the delegate; reporting it as bad input would
    /// hide a bug.
    /// </summary>
    [Fact]
    public void AFaultInTheReaderItselfIsNotTakenForBadInput() =>
        Assert.Throws<NullReferenceException>(() => StoredJson.Read("{}", _ => ((string)null!).Length));

    [Theory]
    [InlineData(false, StoredJson.Escaping.Default, "{\"t\":\"\\u00E9\\u003C\\u0026\"}")]
    [InlineData(false, StoredJson.Escaping.Minimal, "{\"t\":\"é<&\"}")]
    [InlineData(true, StoredJson.Escaping.Minimal, "{\n  \"t\": \"é<&\"\n}")]
    public void WritingKeepsTheFormatsEscapingAndLayout(bool indented, StoredJson.Escaping escaping, string expected) =>
        Assert.Equal(expected, StoredJson.WriteText(w =>
        {
            w.WriteStartObject();
            w.WriteString("t", "é<&");
            w.WriteEndObject();
        }, indented, escaping));
}
