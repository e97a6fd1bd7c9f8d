using System.Collections;
using System.Globalization;
using System.Text;

namespace Delvers.Game;

public sealed partial class DungeonManager
{
    /// <summary>The floor's chosen mechanism slots, one line a group in hierarchy order: "room/group: rows".</summary>
    public readonly List<string> mechanismSlots = new();

    /// <summary>
    /// Every mechanism group below the floor's root, inactive ones too, in hierarchy order, draws from one generator
    /// seeded with the floor seed; so every peer chooses the same slots whatever else drew from the global generator.
    /// </summary>
    IEnumerator ChooseMechanisms(int floorSeed)
    {
        mechanismSlots.Clear();
        var root = GetDungeonRoot();
        if (root == null) yield break;
        yieldTimer.Restart();
        var generator = new RandomGenerator(floorSeed);
        var groups = root.GetComponentsInChildren<RandomActivateable>(true);
        var line = new StringBuilder();
        for (int i = 0; i < groups.Count; i++)
        {
            var group = groups[i];
            if (!group.Exists()) continue;
            group.Process(generator);
            var room = group.Transform.Parent?.GetComponentInParent<DungeonRoom>(true);
            line.Clear().Append(room?.id.ToString(CultureInfo.InvariantCulture) ?? "-").Append('/').Append(group.GameObject.Name).Append(':');
            foreach (int row in group.chosenRows) line.Append(' ').Append(row.ToString(CultureInfo.InvariantCulture));
            mechanismSlots.Add(line.ToString());
            if (ShouldSkipFrame()) yield return null;
        }
    }
}
