using System.Text.Json.Serialization;

namespace Delvers.Game;

/// <summary>
/// The weighted props of one theme, loaded by name ("Mines Destructible Props", ...). Stored as two parallel lists,
/// prop template names and weights; worked with as rows rebuilt after loading.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class DestructiblePropSet : IDataAsset
{
    /// <summary>One weighted prop template.</summary>
    public sealed record Row(string Template, DestructibleProp? Prop, float Weight);

    /// <summary>The number of rows.</summary>
    public int size;
    public List<string?> props = new();
    public List<float> weights = new();
    [JsonIgnore] public List<Row> propperinos = new();

    public const string MismatchMessage = "there are {0} keys and {1} values after deserialization. Make sure that both key and value types are serializable.";

    void IDataAsset.OnAfterLoad()
    {
        props ??= new();
        weights ??= new();
        propperinos = new();
        if (props.Count != weights.Count)
            throw new AssetLoadException("props", string.Format(System.Globalization.CultureInfo.InvariantCulture, MismatchMessage, props.Count, weights.Count));
        if (size < 0) throw new AssetLoadException("size", "is below 0");
        var problems = new LoadProblems();
        for (int i = 0; i < props.Count && i < size; i++)
        {
            string? name = props[i];
            var prop = string.IsNullOrEmpty(name) || !Templates.Contains(name) ? null : Templates.Get(name)!.Prototype.GetComponent<DestructibleProp>();
            if (prop == null) problems.Add($"props[{i}] \"{name}\" is not a prop template");
            if (!float.IsFinite(weights[i]) || weights[i] < 0f) problems.Add($"weights[{i}] must be 0 or more");
            propperinos.Add(new Row(name ?? "", prop, weights[i]));
        }
        if (problems.Any)
        {
            propperinos.Clear();
            throw problems.Unset();
        }
    }

    void IDataAsset.OnBeforeStore()
    {
        props = new();
        weights = new();
        for (int i = 0; i < size; i++)
        {
            props.Add(i < propperinos.Count ? propperinos[i].Template : null);
            weights.Add(i < propperinos.Count ? propperinos[i].Weight : 0f);
        }
    }

    static bool Matches(Row row, PropSize size, PropBreakStyle style, PropBreakEvent evt, bool randomStyle, bool randomEvent) =>
        row.Prop is { } p && p.size == size && (randomStyle || p.breakStyle == style) && (randomEvent || p.breakEvent == evt);

    /// <summary>
    /// A weighted draw among the rows that match, the global generator seeded with <paramref name="seed"/>; the name
    /// of the template drawn, or none.
    /// </summary>
    public string? GetRandomContent(int seed, PropSize size, PropBreakStyle breakStyle, PropBreakEvent breakEvent, bool randomStyle, bool randomEvent)
    {
        float total = 0f;
        foreach (var row in propperinos)
            if (Matches(row, size, breakStyle, breakEvent, randomStyle, randomEvent)) total += row.Weight;
        if (total <= 0f) return null;
        Random.InitState(seed);
        float r = Random.Range(0f, total);
        float t = 0f;
        for (int i = 0; i < propperinos.Count; i++)
        {
            var row = propperinos[i];
            if (!Matches(row, size, breakStyle, breakEvent, randomStyle, randomEvent) || RepeatsEarlier(i)) continue;
            if (r <= t + row.Weight) return row.Template;
            t += row.Weight;
        }
        return null;
    }

    /// <summary>A row with the same template and weight as an earlier one is walked once.</summary>
    bool RepeatsEarlier(int i)
    {
        for (int j = 0; j < i; j++)
            if (propperinos[j].Template == propperinos[i].Template && propperinos[j].Weight == propperinos[i].Weight) return true;
        return false;
    }
}
