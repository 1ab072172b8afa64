using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Halvo;

/// <summary>
/// JSON of plain records by field name, and the list wrapper <c>{"array":[…]}</c> in which every list is
/// stored and exchanged. Names are matched exactly (case matters); unknown members are ignored; integers,
/// floats and booleans are also read from numeric strings, because the back end's rows may carry them so.
/// Absent texts and lists are written as "" and [].
/// </summary>
public static class JsonHelper
{
    /// <summary>The wrapper record of a list: a single field <c>array</c>.</summary>
    public sealed class Wrapper<T>
    {
        public List<T> array = [];
    }

    static readonly JsonSerializerOptions Compact = MakeOptions(indented: false);
    static readonly JsonSerializerOptions Pretty = MakeOptions(indented: true);

    /// <summary>Reads the bare JSON array <paramref name="json"/> as a list of T.</summary>
    /// <exception cref="JsonException">The text is not a JSON array of T.</exception>
    public static List<T> getJsonArray<T>(string json)
    {
        var newJson = "{ \"array\": " + json + "}";
        var wrapper = JsonSerializer.Deserialize<Wrapper<T>>(newJson, Compact)
            ?? throw new JsonException("no list in the text");
        return wrapper.array;
    }

    /// <summary>The compact JSON form of the wrapper of <paramref name="array"/>.</summary>
    public static string ToJson<T>(List<T> array) => ToJson(array, prettyPrint: false);

    /// <summary>The JSON form of the wrapper of <paramref name="array"/>, indented when asked.</summary>
    public static string ToJson<T>(List<T> array, bool prettyPrint)
        => JsonSerializer.Serialize(new Wrapper<T> { array = array }, prettyPrint ? Pretty : Compact);

    /// <summary>Reads one record (no wrapper).</summary>
    /// <exception cref="JsonException">The text is not a JSON object of T.</exception>
    public static T RecordFromJson<T>(string json) where T : class
        => JsonSerializer.Deserialize<T>(json, Compact) ?? throw new JsonException("the text holds no record");

    /// <summary>Writes one record (no wrapper).</summary>
    public static string RecordToJson<T>(T record, bool prettyPrint = false)
        => JsonSerializer.Serialize(record, prettyPrint ? Pretty : Compact);

    /// <summary>
    /// Reads a list back from the text of a save file: remove every <c>{"array":</c>, drop the closing brace,
    /// read the bare array that is left.
    /// </summary>
    public static List<T> UnwrapList<T>(string fileText)
    {
        var text = fileText.Replace("{\"array\":", "", StringComparison.Ordinal).TrimEnd();
        if (text.EndsWith('}'))
        {
            text = text[..^1];
        }
        return getJsonArray<T>(text);
    }

    static JsonSerializerOptions MakeOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            WriteIndented = indented,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            // Keep accents readable in the files; quotes and control characters are still escaped.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { NoAbsentLists } },
        };
        options.Converters.Add(new LenientInt());
        options.Converters.Add(new LenientBool());
        options.Converters.Add(new TextNeverAbsent());
        options.MakeReadOnly();
        return options;
    }

    // A list member that is null in the text (or in memory) becomes an empty list, and a null item of a list of
    // records is dropped, so no reader meets null (a save file holding [null] must not break the menu).
    static void NoAbsentLists(JsonTypeInfo info)
    {
        foreach (var member in info.Properties)
        {
            var type = member.PropertyType;
            Func<object>? empty = null;
            if (type.IsArray)
            {
                var element = type.GetElementType()!;
                empty = () => Array.CreateInstance(element, 0);
            }
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                empty = () => Activator.CreateInstance(type)!;
            }
            if (empty is null)
            {
                continue;
            }
            if (member.Get is { } get)
            {
                member.Get = o => get(o) ?? empty();
            }
            if (member.Set is { } set)
            {
                member.Set = (o, v) => set(o, WithoutNulls(v) ?? empty());
            }
        }
    }

    static object? WithoutNulls(object? value)
    {
        switch (value)
        {
            case System.Collections.IList { IsFixedSize: false } list:
                for (var i = list.Count - 1; i >= 0; i--)
                {
                    if (list[i] is null)
                    {
                        list.RemoveAt(i);
                    }
                }
                return list;
            case Array array when !array.GetType().GetElementType()!.IsValueType:
                var kept = array.Cast<object?>().Where(x => x is not null).ToArray();
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, kept.Length);
                Array.Copy(kept, copy, kept.Length);
                return copy;
            default:
                return value;
        }
    }

    sealed class LenientInt : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Number:
                    if (reader.TryGetInt32(out var i))
                    {
                        return i;
                    }
                    if (reader.TryGetDouble(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
                    {
                        return (int)d;
                    }
                    break;
                case JsonTokenType.String:
                    if (int.TryParse(reader.GetString(), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var s))
                    {
                        return s;
                    }
                    break;
                case JsonTokenType.Null:
                    // A NULL column of the back end reads as the record's default.
                    return 0;
            }
            throw new JsonException("a 32-bit integer was expected");
        }

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    sealed class LenientBool : JsonConverter<bool>
    {
        public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.True:
                    return true;
                case JsonTokenType.False:
                case JsonTokenType.Null:
                    return false;
                case JsonTokenType.Number when reader.TryGetInt64(out var n):
                    return n != 0;
                case JsonTokenType.String:
                    var s = reader.GetString()?.Trim();
                    if (bool.TryParse(s, out var b))
                    {
                        return b;
                    }
                    if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var sn))
                    {
                        return sn != 0;
                    }
                    break;
            }
            throw new JsonException("a boolean was expected");
        }

        public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
    }

    sealed class TextNeverAbsent : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType switch
            {
                JsonTokenType.Null => "",
                JsonTokenType.String => reader.GetString()!,
                // Some rows carry numbers in text columns; keep their text.
                JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan),
                _ => throw new JsonException("a text was expected"),
            };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? "");
    }
}
