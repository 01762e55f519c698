using System.Text;
using System.Text.Json;

/// <summary>
/// The launcher's JSON documents come in as .NET strings; these turn what the reader cannot carry
/// (an unpaired surrogate in the text, or an escape such as "\ud800" that decodes to one) into the
/// reader's own <see cref="JsonException"/>, naming where it stands.
/// </summary>
static class JsonText
{
    static readonly UTF8Encoding s_strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The UTF-8 form of <paramref name="text"/> without a leading byte-order mark; an unpaired surrogate raises the reader's error.</summary>
    public static byte[] Utf8(string text, string document)
    {
        int start = text.StartsWith('\uFEFF') ? 1 : 0;
        try
        {
            return s_strict.GetBytes(text, start, text.Length - start);
        }
        catch (EncoderFallbackException e)
        {
            throw new JsonException($"{document}: the text holds an unpaired surrogate at character {start + e.Index}, which no JSON document can carry.", e);
        }
    }

    /// <summary>The string value of <paramref name="value"/>, which must be a JSON string.</summary>
    public static string String(JsonElement value, string what)
    {
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw Unpaired(what, e);
        }
    }

    /// <summary>The member's name.</summary>
    public static string Name(JsonProperty member, string what)
    {
        try
        {
            return member.Name;
        }
        catch (InvalidOperationException e)
        {
            throw Unpaired(what, e);
        }
    }

    /// <summary>The object's member <paramref name="name"/>, when it has one (the last one when it is named twice).</summary>
    public static bool TryGetMember(JsonElement obj, string name, out JsonElement value, string where)
    {
        try
        {
            return obj.TryGetProperty(name, out value);
        }
        catch (InvalidOperationException e)
        {
            throw Unpaired($"{where}: a member name", e);
        }
    }

    /// <summary>The kind of <paramref name="e"/> as an error text names it ("object", "string", ...).</summary>
    public static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        JsonValueKind.Null => "null",
        _ => "value",
    };

    static JsonException Unpaired(string what, InvalidOperationException e) =>
        new($"{what} holds an escape that is not a whole character (an unpaired surrogate): {e.Message}", e);
}
