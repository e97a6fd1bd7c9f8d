namespace Delvers.Game;

/// <summary>
/// What the dungeon's fight controller plays: the fight's sounds and the effects of an enemy's arrival and of a
/// lifesteal, which rooms, doors, spawns and interaction read from it. Designer data, loaded by its name.
/// </summary>
public sealed class CombatSettings : IDataAsset
{
    public const string ResourceName = "Combat Settings";

    public Sounds enemySpawnSound { get; init; } = Sounds.Null;
    public Sounds openDoorSound { get; init; } = Sounds.Null;
    public Sounds closeDoorSound { get; init; } = Sounds.Null;
    public Sounds startInteractSound { get; init; } = Sounds.Null;
    public Sounds failInteractSound { get; init; } = Sounds.Null;
    public Sounds gameOverSound { get; init; } = Sounds.Null;
    public Sounds combatStartSound { get; init; } = Sounds.Null;
    /// <summary>The fight-start sound plays as the spawns begin rather than once they are done.</summary>
    public bool combatSoundBeforeSpawns { get; init; }
    public string? enemySpawnParticle { get; init; }
    public string? lifestealParticle { get; init; }
    /// <summary>Seconds from the party's fall to the game-over screen.</summary>
    public float gameOverDelay { get; init; } = 1f;

    public void OnAfterLoad()
    {
        var problems = new LoadProblems();
        if (!(gameOverDelay >= 0f)) problems.Add($"gameOverDelay must be 0 or more, was {gameOverDelay}.");
        foreach (var (field, id) in new[]
        {
            (nameof(enemySpawnSound), enemySpawnSound), (nameof(openDoorSound), openDoorSound), (nameof(closeDoorSound), closeDoorSound),
            (nameof(startInteractSound), startInteractSound), (nameof(failInteractSound), failInteractSound),
            (nameof(gameOverSound), gameOverSound), (nameof(combatStartSound), combatStartSound),
        })
            if (!Enum.IsDefined(id)) problems.Add($"{field} {(int)id} is no sound.");
        problems.ThrowIfAny();
    }

    /// <summary>Gives the controller these settings; an effect whose template is not registered is left out with a logged line.</summary>
    public void ApplyTo(CombatManager cm) =>
        cm.UseSettings(this, Effect(enemySpawnParticle, nameof(enemySpawnParticle)), Effect(lifestealParticle, nameof(lifestealParticle)));

    static string? Effect(string? name, string field)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Templates.Contains(name)) return name;
        Log.Error($"{ResourceName}.json: {field} \"{name}\" is no effect template; the effect is left out.");
        return null;
    }
}
