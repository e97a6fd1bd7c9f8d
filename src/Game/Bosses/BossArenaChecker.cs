namespace Delvers.Game;

/// <summary>
/// A trigger in a boss room that tells the room's boss event once every player of the roster stands in it, then goes.
/// A unit destroyed inside is dropped from the count, so a roster that shrinks meanwhile does not hold the report back.
/// </summary>
public sealed class BossArenaChecker : Behaviour, IOverlapHandler
{
    public readonly HashSet<PlayerUnit> players = new();
    bool reported;

    public void OnOverlapStay(Collider other)
    {
        if (reported) return;
        var unit = other.GetComponent<PlayerUnit>();
        if (unit == null) return;
        players.Add(unit);
        // a unit destroyed inside never leaves the trigger: left in, the counts could never meet
        players.RemoveWhere(p => !p.Exists());
        int roster = PlayerManager.GetManager()?.GetPlayerCount() ?? 0;
        if (players.Count < roster) return;
        reported = true;
        GetComponentInParent<BossEventHandler>()?.PlayersInArena();
        Destroy(GameObject);
    }

    public void OnOverlapEnd(Collider other)
    {
        if (other.GetComponent<PlayerUnit>() is { } unit) players.Remove(unit);
    }
}
