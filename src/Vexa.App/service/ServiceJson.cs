using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vexa.App.Service;

/// <summary>
/// The two request writers and the lenient reply readers. The field writer sends a missing text as "",
/// the general writer as null. Which one a request uses is part of its contract with the backend.
/// </summary>
public static class ServiceJson
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private static readonly JsonSerializerOptions General = CreateOptions(nullTextAsEmpty: false);
    private static readonly JsonSerializerOptions Fields = CreateOptions(nullTextAsEmpty: true);

    /// <summary>Every member in declaration order, compact; a null text member is written as "".</summary>
    public static string WriteFields<T>(T record) where T : class => Write(record, Fields);

    /// <summary>Every member in declaration order, compact; a null text member is written as null.</summary>
    public static string WriteGeneral<T>(T record) where T : class => Write(record, General);

    /// <summary>
    /// Reads a reply: members matched by exact name, unknown members ignored, absent members left empty.
    /// Numbers are strict: a string or a fraction where an int belongs is a bad reply, not a zero.
    /// </summary>
    /// <exception cref="ServiceReplyException">The text is not JSON or not an object of the record's shape.</exception>
    public static T Read<T>(string? text) where T : class => ReadWith<T>(text, General);

    /// <summary>The field reader, with the same leniency as <see cref="Read{T}"/>.</summary>
    /// <exception cref="ServiceReplyException">The text is not JSON or not an object of the record's shape.</exception>
    public static T ReadFields<T>(string? text) where T : class => ReadWith<T>(text, Fields);

    /// <summary>UTF-8 bytes of a request body, without a byte-order mark.</summary>
    public static byte[] Utf8(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Utf8NoBom.GetBytes(text);
    }

    private static string Write<T>(T record, JsonSerializerOptions options) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.Serialize(record, TypeInfo<T>(options));
    }

    private static T ReadWith<T>(string? text, JsonSerializerOptions options) where T : class
    {
        var typeInfo = TypeInfo<T>(options);
        string name = typeof(T).Name;
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new ServiceReplyException(name, "the reply is empty.");
        }

        T? record;
        try
        {
            record = JsonSerializer.Deserialize(text, typeInfo);
        }
        catch (JsonException e)
        {
            // Only the place goes into the message: the reply may hold a token, and callers log this text.
            throw new ServiceReplyException(
                name,
                $"not JSON, or not of the record's shape, at {e.Path ?? "$"} (line {e.LineNumber}, byte {e.BytePositionInLine}).",
                e);
        }

        return record ?? throw new ServiceReplyException(name, "the reply is the JSON value null.");
    }

    private static JsonTypeInfo<T> TypeInfo<T>(JsonSerializerOptions options)
    {
        if (options.TryGetTypeInfo(typeof(T), out var info) && info is JsonTypeInfo<T> typed)
        {
            return typed;
        }

        throw new InvalidOperationException($"{typeof(T).Name} is not a service record known to {nameof(ServiceJsonContext)}.");
    }

    private static JsonSerializerOptions CreateOptions(bool nullTextAsEmpty)
    {
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = ServiceJsonContext.Default,
            WriteIndented = false,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.Strict,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            // Bodies go to the backend, never into HTML; plain UTF-8 keeps Turkish text and '+' readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        if (nullTextAsEmpty)
        {
            options.Converters.Add(new NullTextAsEmptyConverter());
        }

        options.MakeReadOnly();
        return options;
    }

    private sealed class NullTextAsEmptyConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return null;
            }

            if (reader.TokenType != JsonTokenType.String)
            {
                throw new JsonException($"Expected a JSON string but found {reader.TokenType}.");
            }

            return reader.GetString();
        }

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value ?? string.Empty);
    }
}
