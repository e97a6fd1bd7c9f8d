namespace Delvers.Game;

/// <summary>
/// A group of mechanism slots. While a floor is generated every peer runs every group in hierarchy order with one
/// generator seeded with the floor seed, so every peer chooses the same slots; slots not chosen are switched off.
/// </summary>
public sealed class RandomActivateable : Behaviour
{
    public struct ActivateableWeight
    {
        public ActivateableSpawner spawner;
        public float weight;
    }

    public struct ActivateableWeightList
    {
        public ActivateableWeight[] activateableWeights;
    }

    public ActivateableWeightList activateableTable = new() { activateableWeights = Array.Empty<ActivateableWeight>() };
    /// <summary>Percent chance that the group creates nothing.</summary>
    public float spawnNothingChance;
    public int minSpawnCount = 1;
    public int maxSpawnCount = 1;

    /// <summary>Table rows chosen by the last <see cref="Process"/>, in the order they were picked.</summary>
    public readonly List<int> chosenRows = new();

    // a pick that finds nothing (rounding, or weight only in repeated rows) is drawn again, but not for ever
    const int maxPickAttempts = 256;

    public void Process(RandomGenerator generator)
    {
        chosenRows.Clear();
        var room = Transform.Parent?.GetComponentInParent<DungeonRoom>(true);
        var rows = activateableTable.activateableWeights ?? Array.Empty<ActivateableWeight>();
        // a row that repeats an earlier one exactly is one candidate; its weight still counts towards the total
        var candidates = new List<int>();
        float total = 0f;
        for (int i = 0; i < rows.Length; i++)
        {
            total += rows[i].weight;
            bool repeat = false;
            foreach (int c in candidates)
                if (rows[c].spawner == rows[i].spawner && rows[c].weight == rows[i].weight) { repeat = true; break; }
            if (!repeat) candidates.Add(i);
        }

        float r0 = (float)generator.NextDouble();
        if (!(r0 <= spawnNothingChance / 100f))
        {
            float r1 = (float)generator.NextDouble();
            int count = minSpawnCount + Math.Max(0, (int)((maxSpawnCount - minSpawnCount) * r1));
            if (count >= 1 && total != 0f)
            {
                int picked = 0, attempts = 0;
                do
                {
                    float r = (float)generator.NextDouble();
                    float sum = 0f;
                    for (int k = 0; k < candidates.Count; k++)
                    {
                        var row = rows[candidates[k]];
                        sum += row.weight;
                        if (!(sum > total * r)) continue;
                        if (row.spawner.Exists()) row.spawner.Spawn(room);
                        chosenRows.Add(candidates[k]);
                        candidates.RemoveAt(k);
                        picked++;
                        total -= row.weight;
                        break;
                    }
                } while (picked < count && total != 0f && candidates.Count > 0 && RemainingWeight(rows, candidates) > 0f && ++attempts < maxPickAttempts);
            }
        }

        foreach (int c in candidates)
            if (rows[c].spawner.Exists()) rows[c].spawner.GameObject.SetActive(false);
    }

    static float RemainingWeight(ActivateableWeight[] rows, List<int> candidates)
    {
        float w = 0f;
        foreach (int c in candidates) w += rows[c].weight;
        return w;
    }
}
