/*
 * Converts vectors, quaternions, floats and doubles to and from JSON for System.Text.Json,
 * refusing on read any number that is not finite. The vector and quaternion converters pass their
 * reader by ref to JsonFloats.Read, which fills an array in member order, and build the value from
 * it. A rejected number ends in a JsonException worded by FiniteDoubleJsonConverter.Refused. No
 * state is kept between calls, but the reader must be left on the last token of the value it read.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Delvers;

// Vectors read from either {"x":..,"y":..,"z":..} or [x, y, z], and are written as objects.
internal sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var f = JsonFloats.Read(reader: ref reader, names: "xyz", count: 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 v, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", v.X); writer.WriteNumber("y", v.Y); writer.WriteNumber("z", v.Z);
        writer.WriteEndObject();
    }
}

internal sealed class Vector2JsonConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var f = JsonFloats.Read(ref reader, "xy", 2);
        return new Vector2(f[0], f[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 v, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", v.X); writer.WriteNumber("y", v.Y);
        writer.WriteEndObject();
    }
}

internal sealed class QuaternionJsonConverter : JsonConverter<Quaternion>
{
    public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // The last argument makes w default to 1, so {} reads as the identity and {"y":0.5} as (0,
        // 0.5, 0, 1). The result is not normalized here.
        var f = JsonFloats.Read(ref reader, "xyzw", 4, 3);
        return new Quaternion(f[0], f[1], f[2], f[3]);
    }

    public override void Write(Utf8JsonWriter writer, Quaternion q, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", q.X); writer.WriteNumber("y", q.Y); writer.WriteNumber("z", q.Z); writer.WriteNumber("w", q.W);
        writer.WriteEndObject();
    }
}

internal static class JsonFloats
{
    /// <summary>
    /// Expects the reader on the opening token and leaves it on the matching end token. Numbers not
    /// given stay 0, except the one at defaultOneIndex: for "xyz", [1, 2] gives 1, 2, 0.
    /// </summary>
    public static float[] Read(ref Utf8JsonReader reader, string names, int count, int defaultOneIndex = -1)
    {
        var f = new float[count];
        if (defaultOneIndex >= 0) f[defaultOneIndex] = 1f;
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            int i = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // Checked before storing, so a fourth number for "xyz" is a JsonException rather
                // than an index out of range.
                if (i >= count) throw new JsonException($"a vector of {count} numbers has more.");
                f[i++] = Finite(ref reader);
            }
            return f;
        }
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("expected a vector");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            // Lower-casing lets "X" match "x".
            string key = (reader.GetString() ?? "").ToLowerInvariant();
            reader.Read();
            int i = key.Length == 1 ? names.IndexOf(key[0]) : -1;
            if (i < 0) throw new JsonException($"a vector has no member \"{key}\" (it has {string.Join(", ", names.ToCharArray())}).");
            // A repeated member overwrites the earlier one, so the last wins.
            f[i] = Finite(ref reader);
        }
        return f;
    }

    static float Finite(ref Utf8JsonReader reader)
    {
        // The token type is tested first because TryGetSingle throws on a token that is not a
        // number. The finite test catches a number such as 1e39, which can parse to infinity.
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float v) && float.IsFinite(v)) return v;
        throw new JsonException(FiniteDoubleJsonConverter.Refused(ref reader));
    }
}

/// <summary>Designer numbers are plain and finite: NaN, Infinity and numbers too large for the type are refused.</summary>
internal sealed class FiniteSingleJsonConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float v) && float.IsFinite(v)) return v;
        throw new JsonException(FiniteDoubleJsonConverter.Refused(ref reader));
    }

    /// <summary>
    /// The writer throws on NaN and Infinity itself, so no check is needed here.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

internal sealed class FiniteDoubleJsonConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out double v) && double.IsFinite(v)) return v;
        throw new JsonException(Refused(ref reader));
    }

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);

    internal static string Refused(ref Utf8JsonReader reader)
    {
        // Strings and numbers are quoted from their raw bytes, which sit in ValueSequence instead
        // of ValueSpan when the token crosses buffer segments. Other tokens give their type, such
        // as True or StartObject.
        string got = reader.TokenType is JsonTokenType.String or JsonTokenType.Number
            ? System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan.ToArray())
            : reader.TokenType.ToString();
        return $"\"{got}\" is not a number here: numbers are plain and finite (no NaN or Infinity).";
    }
}

