/*
 * Ends the boss fight: Die halts the blocks wherever it is called, and on the master it goes on to
 * BeginDeath, which draws the loot and moves to the Death phase. DeathRoutine plays the collapse
 * over several seconds and only near its end runs the inherited death and drops the loot.
 * ShutDownRoutine removes boss and blocks without any of that.
 */
using System.Collections;
using System.Numerics;

namespace Delvers.Game;

public sealed partial class BlockBoss
{
    /// <summary>The hit points ran out: the blocks stop at once; the master chooses the bonus loot and sends the death.</summary>
    public override void Die()
    {
        if (dying) return;
        foreach (var b in LiveBlocks())
        {
            b.SetVulnerable(false);
            b.SetShocking(false);
            b.SetTarget(null);
            b.SetTurning(true);
            b.SetColliding(false);
            b.StopFollowingStream();
            // a block still flying from the Shuffle would fight the death layout under physics
            b.Land();
        }
        SetAimLines(false);
        PendingSlam = null;
        dying = true;
        // any master: one that joined late and sat idle has no routine running, yet must end the fight
        if (IsMaster) BeginDeath();
    }

    void BeginDeath()
    {
        StopRoutine(currentRoutine);
        StopRoutine(edgeRoutine);
        currentRoutine = edgeRoutine = null;
        if (totemChildren.Count > 0) TotemEnd();
        // Both counts are drawn before the dropper and manager are looked up; if either is absent
        // no loot is set, yet the phase still changes.
        int chips = chipRange.GetRandomInt(true);
        int items = lootRange.GetRandomInt(true);
        if (GetComponentInChildren<LootDropper>(true) is { } dropper && LootManager.GetManager() is { } lm)
            dropper.SetLoot(lm.ChooseBonusLoot(Transform.Position, chips, items));
        ChangePhase(BlockBossPhase.Death);
    }

    /// <summary>The bonus loot as drawn (tests read it).</summary>
    public LootDropper? Dropper => GetComponentInChildren<LootDropper>(true);

    IEnumerator DeathRoutine()
    {
        var spots = deathSpots;
        var core = Spot(spots, 0);
        // Children of core turn with it. The loop runs backwards because SetParent takes a child
        // out of spots and would shift the later indexes.
        if (spots != null && core != null)
            for (int i = spots.ChildCount - 1; i >= 1; i--) spots.GetChild(i).SetParent(core, true);
        foreach (var b in LiveBlocks()) b.StopFollowingStream();
        SoundManager.Play(this, Sounds.Block_Boss_Pre_Death_Sound, Transform.Position);

        float progress = 0f;
        while (progress < 1f)
        {
            // Half a unit a second makes this last two seconds, while the turning rate climbs from
            // 0 to 720 a second.
            progress += Time.DeltaTime * 0.5f;
            TurnPlace(core, Maths.Lerp(0f, 720f, progress) * Time.DeltaTime);
            yield return null;
        }
        progress = 0f;
        var circling = new List<BlockBossProxyUnit>();
        // Block 0 is left out here; it is shut down after the fall below.
        for (int i = 1; i < (blocks?.Length ?? 0); i++)
            if (Block(i) is { } b) circling.Add(b);
        circling.Shuffle();
        while (circling.Count > 0)
        {
            progress += Time.DeltaTime * 3f;
            TurnPlace(core, 720f * Time.DeltaTime);
            // One block explodes each third of a second, so six take about two seconds.
            if (progress >= 1f)
            {
                var last = circling[^1];
                circling.RemoveAt(circling.Count - 1);
                if (last.Exists()) last.Explode();
                progress = 0f;
            }
            yield return null;
        }
        yield return Waiter.Wait(1f / 3f);
        if (core != null)
        {
            // Keeps the boss's X and Z but takes core's height: boss at 1 and core at 4 gives 1 +
            // 3 = 4.
            var from = Transform.Position + Maths.Up * (core.Position.Y - Transform.Position.Y);
            var to = new Vector3(Transform.Position.X, 0f, Transform.Position.Z);
            progress = 0f;
            while (progress < 1f)
            {
                progress += Time.DeltaTime * 3f;
                core.Position = Vector3.Lerp(from, to, Math.Min(1f, progress));
                yield return null;
            }
        }
        Block(0)?.ShutDown();
        CameraManager.ShakeCamera(2.5f, 3f, 10, 90f, true);
        // Calls the inherited method directly, since the override would return at once with dying
        // set.
        base.Die();
        if (IsMaster) Dropper?.InstantiateChosenLoots();
        yield return Waiter.Wait(1.5f);
        CameraManager.GetManager()?.SetFollowPlayers(true);
        RemovePois();
    }

    /// <summary>
    /// Waits frame by frame until Bound, then deactivates the blocks first and the boss's own
    /// object last.
    /// </summary>
    IEnumerator ShutDownRoutine()
    {
        while (!Bound) yield return null;
        foreach (var b in LiveBlocks()) b.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }
}
