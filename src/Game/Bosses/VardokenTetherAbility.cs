using Delvers.Net;

namespace Delvers.Game;

/// <summary>The tether ability's numbers: how long a pair stays tied (or for ever) and how far apart it may stray.</summary>
public sealed record TetherAbilitySettings : AbilitySettings
{
    public float tetherDuration { get; init; } = 8f;
    public float tetherRange { get; init; } = 6f;
    public bool infiniteDuration { get; init; }
    public Sounds tetherApplySound { get; init; } = Sounds.Null;
}

/// <summary>
/// Ties random pairs of players together (one pair, two with four players) on the master. Every pair is recorded in
/// one shared set so the final encounter can clear them all at once; the owner's death cancels them once.
/// </summary>
public sealed class VardokenTetherAbility : Ability
{
    public readonly record struct Tethering(PlayerUnit targetOne, PlayerUnit targetTwo);

    static readonly HashSet<Tethering> tetherings = new();

    /// <summary>The tethers standing now.</summary>
    public static IReadOnlyCollection<Tethering> Tetherings => tetherings;

    /// <summary>The pairs of a world that is gone (their units went with it).</summary>
    internal static void ForgetTethers() => tetherings.Clear();
    TetherAbilitySettings tetherAbilitySettings = new();
    bool canceledTethers;

    public override void SetSettings(AbilitySettings settings)
    {
        tetherAbilitySettings = (TetherAbilitySettings)settings;
        UseSettings(settings);
    }

    static bool IsMasterHere => !Network.InRoom || Network.IsMasterClient;

    /// <summary>
    /// Ends every tether between players: the recorded pairs and, on the master, any tether still on a player of the
    /// roster, so that tethers an earlier master made (its set left with it) end as well. Every peer may call it.
    /// </summary>
    public static void ClearTethers()
    {
        foreach (var t in tetherings) Untie(t);
        tetherings.Clear();
        if (!IsMasterHere) return;
        foreach (var p in PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>())
        {
            if (!p.Exists()) continue;
            foreach (var other in p.Tethers.Keys.ToArray())
                if (other.Exists() && other.GetComponent<PlayerUnit>() is { } op) p.RemoveTether(op);
        }
    }

    static void Untie(Tethering t)
    {
        if (!t.targetOne.Exists() || !t.targetTwo.Exists()) return;
        t.targetOne.RemoveTether(t.targetTwo);
        t.targetTwo.RemoveTether(t.targetOne);
    }

    public override void BeginActive()
    {
        if (IsMasterHere) Pair(PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>());
        base.BeginActive();
    }

    /// <summary>Master: ties the pairs among <paramref name="roster"/> (dead players are not skipped).</summary>
    public void Pair(PlayerUnit[] roster)
    {
        var s = tetherAbilitySettings;
        var used = new HashSet<PlayerUnit>();
        if (s.infiniteDuration) ClearTethers();
        var players = roster.Where(p => p.Exists()).ToArray();
        int pairs = players.Length == 4 ? 2 : 1;
        float duration = s.infiniteDuration ? float.PositiveInfinity : s.tetherDuration;
        for (int k = 0; k < pairs; k++)
        {
            Shuffle(players);
            var one = players.FirstOrDefault(p => !used.Contains(p));
            Shuffle(players);
            var two = players.FirstOrDefault(p => !used.Contains(p) && p != one);
            if (one == null || two == null) continue;
            used.Add(one);
            used.Add(two);
            one.GiveTether(two, s.tetherRange, duration);
            two.GiveTether(one, s.tetherRange, duration);
            tetherings.Add(new Tethering(one, two));
            SoundManager.Play(this, s.tetherApplySound, one.Transform.Position);
        }
    }

    static void Shuffle(PlayerUnit[] a)
    {
        for (int i = a.Length - 1; i > 0; i--)
        {
            int j = Random.Range(0, i + 1);
            (a[i], a[j]) = (a[j], a[i]);
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (canceledTethers || Owner == null || !IsMasterHere) return;
        // the fake death counts as the owner's death
        if (!Owner.IsDead && Owner is not VardokenUnitStand { FakingOut: true }) return;
        foreach (var t in tetherings) Untie(t);
        canceledTethers = true;
    }
}
