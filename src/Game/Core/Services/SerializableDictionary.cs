using System.Runtime.Serialization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>
/// A dictionary stored as two parallel lists. At run time the dictionary is the truth; the lists mirror it
/// only around saving and loading. Stored as {"keys": [...], "values": [...]}.
/// An asset that holds one as a field calls <see cref="OnBeforeSave"/> and <see cref="OnAfterLoad"/> from its own
/// store and load checks, so a load error reaches the resource loader with the asset's name.
/// A derived map type carries <c>[JsonConverter(typeof(SerializableDictionaryConverter))]</c> itself.
/// </summary>
[JsonConverter(typeof(SerializableDictionaryConverter))]
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>, IDataAsset where TKey : notnull
{
    public List<TKey> keys = new();
    public List<TValue> values = new();

    /// <summary>Copies the entries into the lists, in enumeration order.</summary>
    public void OnBeforeSave()
    {
        keys.Clear();
        values.Clear();
        foreach (var pair in this)
        {
            keys.Add(pair.Key);
            values.Add(pair.Value);
        }
    }

    /// <summary>
    /// Rebuilds the dictionary from the lists. Pairs with an unset key are dropped. A length mismatch raises a
    /// load error and leaves the dictionary empty; a repeated key raises the dictionary's duplicate-key error,
    /// keeping the pairs before it.
    /// </summary>
    public void OnAfterLoad()
    {
        Clear();
        if (keys.Count != values.Count)
            throw new SerializationException(string.Format(
                "there are {0} keys and {1} values after deserialization. Make sure that both key and value types are serializable.",
                keys.Count, values.Count));
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] is null) continue;
            Add(keys[i], values[i]);
        }
    }

    void IDataAsset.OnBeforeStore() => OnBeforeSave();
}

/// <summary>Reads and writes any <see cref="SerializableDictionary{TKey, TValue}"/> as its two lists.</summary>
public sealed class SerializableDictionaryConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => FindBase(typeToConvert) != null;

    public override JsonConverter? CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var args = FindBase(typeToConvert)!.GetGenericArguments();
        var converter = typeof(ListsConverter<,,>).MakeGenericType(typeToConvert, args[0], args[1]);
        return (JsonConverter?)System.Activator.CreateInstance(converter);
    }

    static Type? FindBase(Type? t)
    {
        for (; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SerializableDictionary<,>)) return t;
        return null;
    }

    sealed class ListsConverter<TDict, TKey, TValue> : JsonConverter<TDict>
        where TDict : SerializableDictionary<TKey, TValue>, new() where TKey : notnull
    {
        // The lists only: rebuilding the map is the after-load check's job, where its error can be reported.
        public override TDict Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A dictionary is stored as an object with \"keys\" and \"values\".");
            var dict = new TDict();
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject) return dict;
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException();
                string name = reader.GetString() ?? "";
                reader.Read();
                if (name.Equals("keys", StringComparison.OrdinalIgnoreCase))
                    dict.keys = JsonSerializer.Deserialize<List<TKey>>(ref reader, options) ?? new();
                else if (name.Equals("values", StringComparison.OrdinalIgnoreCase))
                    dict.values = JsonSerializer.Deserialize<List<TValue>>(ref reader, options) ?? new();
                else reader.Skip();
            }
            throw new JsonException("Unfinished dictionary.");
        }

        public override void Write(Utf8JsonWriter writer, TDict value, JsonSerializerOptions options)
        {
            value.OnBeforeSave();
            writer.WriteStartObject();
            writer.WritePropertyName("keys");
            JsonSerializer.Serialize(writer, value.keys, options);
            writer.WritePropertyName("values");
            JsonSerializer.Serialize(writer, value.values, options);
            writer.WriteEndObject();
        }
    }
}
