/*
 * Follows conditions through their life: a cast creates an object on the target, it waits out its
 * delay, applies damage and statuses, ticks, may be refreshed, and ends by time, by the target's
 * death or by a call to End. Most tests put their own kinds in the condition list with
 * UseConditions and then cast with MakeCondition, because a condition is looked up by id. Offline
 * tests step frames and read the target; online ones also read what a second peer recorded.
 * Finished conditions go back to a pool, so tests look at whether the object is active rather than
 * whether it is gone.
 */
using System.Numerics;
using Delvers.Game;
using Delvers.Net;
using Xunit;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

/// <summary>A bare peer's record of the condition calls it received.</summary>
public sealed class ConditionEcho : NetworkedBehaviour
{
    /// <summary>
    /// Holds the delay sent with each refresh, in order of arrival.
    /// </summary>
    public readonly List<float> Refreshes = new();
    public int Ends;
    [Rpc(From.Any)] void RpcRefresh(float delay) => Refreshes.Add(delay);
    /// <summary>
    /// Counts runs on this peer, including those of calls the peer sent itself.
    /// </summary>
    [Rpc(From.Any)] void RpcEndCondition() => Ends++;
}

/// <summary>Conditions: casting, the telegraph, application, ticks, refresh and the end.</summary>
public class ConditionTests
{
    /// <summary>
    /// Infinite, so it has no timer of its own and lasts until the condition that brought it takes
    /// it off.
    /// </summary>
    static readonly Status Rooted = new() { name = "rooted", isInfinite = true, moveModifierAmount = -1f };
    /// <summary>
    /// Ten seconds outlast the one second condition, so it can be seen to survive the condition's
    /// end.
    /// </summary>
    static readonly Status Slowed = new() { name = "slowed", duration = 10f, moveModifierAmount = -0.5f };

    /// <summary>A burning kind: 5 at application, 2 every 0.25 s, for 1 s, after a 0.5 s telegraph.</summary>
    public static ConditionSettings Burning(int id = 7) => new()
    {
        name = "Burning", id = id, conditionDuration = 1f, applyingDelay = 0.5f, damageOnApply = 5f,
        statusesOnApply = new[] { Rooted, Slowed }, ticks = true,
        tickSettings = new ConditionSettings.TickSettings { tickGap = 0.25f, damageOnTick = 2f },
    };

    /// <summary>
    /// Registers a whole new list under the game's name for it, so kinds from an earlier call are
    /// no longer found. The entry's id is taken from the settings, which keeps the two equal. Call
    /// it before casting.
    /// </summary>
    public static void UseConditions(params ConditionSettings[] kinds)
    {
        var list = new ConditionListAsset { allConditions = kinds.Select(k => new SettingsEntry<ConditionSettings> { settings = k, id = k.id }).ToList() };
        Resources.Register(ConstantHolder.conditionListName, list);
    }

    /// <summary>
    /// Objects returned to the pool are switched off, and the filter keeps them out of the count.
    /// </summary>
    static int LiveConditions() => GameObject.FindObjectsOfType<Condition>().Count(c => c.GameObject.ActiveInHierarchy);

    [Fact]
    public void AHitCarryingAConditionIdCastsThatConditionOnTheTarget()
    {
        Offline();
        var burning = Burning();
        UseConditions(burning);
        var source = Spawn(Teams.Enemy);
        var target = Spawn(Teams.Player);

        // The hit carries ids, not settings. 7 is in the list and gives a condition; 999 is not
        // and is passed over without failing the hit.
        target.Inflict(Hit(1f, source), false, new[] { burning.id, 999 });
        Assert.Equal(1, LiveConditions());                 // the listed id is cast, the unknown one is not
        // The condition can be found for a refresh while it is still in its telegraph, before it
        // has applied anything.
        Assert.NotNull(target.CheckRefreshableCondition(burning));
    }

    /// <summary>
    /// Hit points trace the whole life: 100 through the telegraph, 95 after the 5 on application,
    /// 93 after the first tick of 2, and 89 after three ticks.
    /// </summary>
    [Fact]
    public void ACastConditionTelegraphsThenAppliesTicksAndEndsTakingItsInfiniteStatusesOff()
    {
        var rig = Offline();
        var burning = Burning();
        UseConditions(burning);
        var source = Spawn(Teams.Enemy);
        var target = Spawn(Teams.Player);

        var c = Condition.MakeCondition(burning, target, source, false, 0f)!;
        Assert.NotNull(c);
        Assert.Same(c, target.CheckRefreshableCondition(burning));
        Assert.Equal("Burning", c.GameObject.Name);
        Assert.Same(target.Transform, c.Transform.Parent);
        rig.Frames(20);                                   // a third of a second: still telegraphing
        Assert.False(c.Applied);
        Assert.Equal(100f, target.GetHitpoints());
        Assert.Empty(target.Statuses);

        // Twenty of the thirty telegraph frames have passed, so a limit of 40 is ample.
        rig.Run(() => c.Applied, 40);
        Assert.Equal(95f, target.GetHitpoints());
        Assert.True(target.Statuses.ContainsKey("rooted"));
        Assert.True(target.Statuses.ContainsKey("slowed"));

        // Sixteen frames are 0.267 s, just over the gap of 0.25 s. At that pace ticks fall near
        // 0.27, 0.53 and 0.8 s, and a fourth would need 1.07 s of a one second duration.
        rig.Frames(16);                                   // the first tick one gap after the application
        Assert.Equal(93f, target.GetHitpoints());

        // Accepts either outcome, a destroyed object or one switched off for the pool.
        rig.Run(() => !c.GameObject.Exists() || !c.GameObject.ActiveInHierarchy, 90);
        Assert.Equal(89f, target.GetHitpoints());         // three ticks: each drops its overshoot, so the fourth would come after the end
        Assert.False(target.Statuses.ContainsKey("rooted"));
        Assert.True(target.Statuses.ContainsKey("slowed")); // runs out by its own timer
        // Once ended it can no longer be refreshed, so the next cast starts a new life.
        Assert.Null(target.CheckRefreshableCondition(burning));
        Assert.Equal(0, LiveConditions());
    }

    /// <summary>
    /// No delay is set, so application happens inside MakeCondition and Applied is true before a
    /// frame has run. The kind also has no damage, yet Damaged goes to 1, as the application is
    /// sent as a hit of 0.
    /// </summary>
    [Fact]
    public void ZeroDelayAppliesAtOnceAndAZeroDamageHitIsStillAnnounced()
    {
        var rig = Offline();
        var kind = new ConditionSettings { name = "Mark", id = 3, isInfinite = true };
        UseConditions(kind);
        var source = Spawn(Teams.Enemy);
        var target = Spawn(Teams.Player);
        var c = Condition.MakeCondition(kind, target, source, false, 0f)!;
        Assert.True(c.Applied);
        Assert.Equal(1, target.Damaged);
        rig.Frames(200);
        Assert.True(c.Applied);                           // infinite: no clock

        target.Die();                                     // the dead-target check ends it on the next frame
        rig.Frames(2);
        Assert.False(c.GameObject.Exists() && c.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The same infinite status arrives on application and again about ten times a second for five
    /// seconds. The condition keeps one record for it, so the list does not grow with time, and
    /// that one record is enough to take the status off at the end.
    /// </summary>
    [Fact]
    public void AnEndlessTickingConditionKeepsOneRecordPerInfiniteStatus()
    {
        var rig = Offline();
        var kind = Burning() with
        {
            isInfinite = true,
            applyingDelay = 0f,
            tickSettings = new ConditionSettings.TickSettings { tickGap = 0.1f, statusesOnTick = new[] { Rooted } },
        };
        UseConditions(kind);
        var target = Spawn(Teams.Player);
        var c = Condition.MakeCondition(kind, target, Spawn(Teams.Enemy), false, 0f)!;
        rig.Frames(300);
        Assert.Equal(1, c.InfiniteStatusRecords);          // the application's and every tick's "rooted" are one
        target.Die();
        rig.Frames(2);
        Assert.False(target.Statuses.ContainsKey("rooted"));
    }

    /// <summary>
    /// A kind that does not stack has one instance per target, and casting again returns that
    /// instance with a refresh pending. A stacking kind gets a new object for each cast.
    /// </summary>
    [Fact]
    public void CastingAgainRefreshesTheLiveInstanceWhileStackingKindsMakeNewOnes()
    {
        var rig = Offline();
        var burning = Burning();
        var stacking = Burning(8) with
        {
            name = "Bleeding",
            stacks = true,
        };
        UseConditions(burning, stacking);
        var source = Spawn(Teams.Enemy);
        var target = Spawn(Teams.Player);

        var c = Condition.MakeCondition(burning, target, source, false, 0f)!;
        rig.Run(() => c.Applied, 60);
        // Uses up about half of the one second duration, so a refresh back to the full time can be
        // told from no refresh.
        rig.Frames(30);
        float before = c.RemainingDuration;
        // The refresh is due after 0.4 s, or 24 frames: the check after 12 finds it waiting, the
        // one after 27 finds it done.
        Assert.Same(c, Condition.MakeCondition(burning, target, source, true, 0.4f));
        Assert.True(c.WaitingForRefresh);
        rig.Frames(12);
        Assert.Equal(before, c.RemainingDuration);        // frozen while the refresh waits
        float hp = target.GetHitpoints();
        rig.Frames(15);
        Assert.False(c.WaitingForRefresh);
        Assert.True(target.GetHitpoints() < hp);          // ticks went on meanwhile
        // About three frames have run since the refresh, leaving roughly 0.95 s; the bound is 0.85
        // s, well above what was left before it.
        Assert.True(c.RemainingDuration > 0.95f * burning.conditionDuration - 0.1f);
        Assert.Equal(1, LiveConditions());

        var a = Condition.MakeCondition(stacking, target, source, false, 0f);
        var b = Condition.MakeCondition(stacking, target, source, false, 0f);
        Assert.NotSame(a, b);
        // The refreshed burning one and the two stacked ones.
        Assert.Equal(3, LiveConditions());
    }

    /// <summary>
    /// MakeCondition returns null when it declines. A target carries one removable condition at a
    /// time, even if the second is of another kind, and ending the first frees the place at once.
    /// </summary>
    [Fact]
    public void NotCastOnUntargetableTargetsNorASecondRemovableOne()
    {
        var rig = Offline();
        var removable = new ConditionSettings { name = "Webbed", id = 1, interactRemovable = true, isInfinite = true };
        var other = new ConditionSettings { name = "Netted", id = 2, interactRemovable = true, isInfinite = true };
        UseConditions(removable, other);
        var source = Spawn(Teams.Enemy);
        var target = Spawn(Teams.Player);
        var first = Condition.MakeCondition(removable, target, source, false, 0f)!;
        Assert.True(target.GetRemovableConditionState());
        Assert.Null(Condition.MakeCondition(other, target, source, false, 0f));
        first.End();
        Assert.False(target.GetRemovableConditionState());
        Assert.NotNull(Condition.MakeCondition(other, target, source, false, 0f));

        // A fresh unit without a removable condition, so the refusal can come only from
        // untargetable.
        var ghost = Spawn(Teams.Player);
        ghost.untargetable = true;
        Assert.Null(Condition.MakeCondition(removable, ghost, source, false, 0f));
        rig.Frames(1);
    }

    /// <summary>
    /// No list is registered here, so the game's own data is used. An entry naming a template that
    /// cannot be instantiated would give null and fail the test.
    /// </summary>
    [Fact]
    public void TheShippedKindsNameTemplatesThatExist()
    {
        var rig = Offline();
        var source = Spawn(Teams.Enemy);
        foreach (var entry in CombatData.ConditionList!.allConditions)
        {
            // A new target per entry, because a second removable kind on the same unit would be
            // refused.
            var target = Spawn(Teams.Player);
            Assert.NotNull(Condition.MakeCondition(Condition.GetSettings(entry.id), target, source, false, 0f));
        }
        foreach (var entry in CombatData.PositionalList!.allPositionals)
            Assert.NotNull(Positional.MakePositional(Positional.GetSettings(entry.id), source, System.Numerics.Vector3.Zero, false, 0f));
        rig.Frames(2);
    }

    [Fact]
    public void AnUnknownIdIsLoggedAndTheObjectStaysUnset()
    {
        var rig = Offline();
        UseConditions();
        var source = Spawn(Teams.Enemy);
        var target = Spawn(Teams.Player);
        // Builds the network object directly with the data a cast would send: condition id, target
        // view id, source view id. This reaches the lookup with an id that no list entry has.
        var go = Network.Instantiate(Condition.TemplateName, Vector3.Zero, Quaternion.Identity, 0,
            new object?[] { 99, target.ViewId, source.ViewId })!;
        rig.Frames(3);
        Assert.True(rig.Logged("Could not find condition settings with id: 99"));
        // The object exists but is switched off, and the target was never touched.
        Assert.False(go.ActiveInHierarchy);
        Assert.Empty(target.Statuses);
    }

    // the master casts bursting spores on a player of another peer: that peer's copy bursts on its own unit and tells the others
    [Fact]
    public void ExplodingTicksOnAPlayerOfAnotherPeerAreAppliedByItsOwner()
    {
        // The game starts as master and owns the player; the role then passes to the peer, so the
        // game's copy of the condition runs on a machine that is not master.
        var (rig, b, _) = Online();
        var spores = new ConditionSettings
        {
            name = "Spores", id = 9, conditionPrefab = Condition.TemplateName, conditionDuration = 5f, ticks = true,
            tickSettings = new ConditionSettings.TickSettings
            {
                tickGap = 0.5f, damageOnTick = 5f, ticksAsExplosion = true,
                tickExplosionSettings = new ConditionSettings.TickExplosionSettings { explosionRadius = 2f, explosionHitsEnemies = true },
            },
        };
        UseConditions(spores);
        var source = Spawn(Teams.Enemy);
        // Ten away from the player, while the burst reaches 2.
        source.Transform.Position = new Vector3(10f, 0f, 0f);
        var mine = Network.Instantiate(PlayerUnit.TemplateName, Vector3.Zero, Quaternion.Identity)!.GetComponent<PlayerUnit>()!;
        rig.Frames(5);
        Network.SetMasterClient(Network.OtherPlayers.Single());
        // Both sides have to agree on the new master before the peer casts.
        rig.Run(() => !Network.IsMasterClient && b.IsMasterClient);
        float full = mine.GetHitpoints();

        b.Instantiate(Condition.TemplateName, Vector3.Zero, Quaternion.Identity, 0, new object?[] { 9, mine.ViewId, source.ViewId });
        // Stops at the first drop, half a second in, before a second tick could take another 5.
        rig.Run(() => mine.GetHitpoints() < full, 90);
        Assert.Equal(full - 5f, mine.GetHitpoints());
        // The peer learns of the damage through the owner's call, carrying the caster's view id as
        // its source.
        rig.Run(() => Echo(b, mine.ViewId).Hits.Any(h => h.amount == 5f && h.source == source.ViewId));
        Assert.Equal(100f, source.GetHitpoints());                  // the caster is no target of its own burst
    }

    /// <summary>
    /// Covers who may end a condition and what the other peer is told. The master's End acts
    /// locally at once and reaches the peer as a call, followed by the removal of the object.
    /// </summary>
    [Fact]
    public void TheMasterEndsAConditionForEveryPeerAndIgnoresAnEndFromAnother()
    {
        var (rig, b, pool) = Online();
        // Registered before the cast, so the peer's copy of the condition is created with the
        // recorder on it.
        pool.Extras[Condition.TemplateName] = go => go.AddComponent<ConditionEcho>();
        var burning = Burning();
        UseConditions(burning);
        var source = Spawn(Teams.Enemy);
        var target = Spawn(Teams.Player);
        rig.Frames(5);

        var c = Condition.MakeCondition(burning, target, source, false, 0f)!;
        rig.Run(() => b.GetView(c.ViewId) != null);
        var data = b.GetView(c.ViewId)!.InstantiationData!;
        Assert.Equal(new object?[] { 7, target.ViewId, source.ViewId }, data);
        rig.Run(() => c.Applied, 60);

        var echo = b.GetView(c.ViewId)!.GetComponent<ConditionEcho>()!;
        // CallTarget.All also runs the call on its sender, which accounts for the first count in
        // echo.Ends.
        echo.Rpc("RpcEndCondition", CallTarget.All);      // a peer that is not the master cannot end it
        rig.Frames(5);
        Assert.True(c.Applied);
        Assert.Equal(1, echo.Ends);                       // only the peer's own run of its call

        Condition.MakeCondition(burning, target, source, true, 0.2f);
        rig.Run(() => echo.Refreshes.Count == 1);
        Assert.Equal(0.2f, echo.Refreshes[0]);

        // The local effects, Applied and the infinite status, are gone before the call has reached
        // the peer.
        c.End();
        Assert.False(c.Applied);
        Assert.False(target.Statuses.ContainsKey("rooted"));
        rig.Run(() => echo.Ends == 2);
        rig.Run(() => b.GetView(c.ViewId) == null);       // the owner destroys it on the network
        // Ending twice is harmless to the count: nothing more is sent, so it stays at 2, one from
        // the peer itself and one from the master.
        c.End();
        rig.Frames(5);
        Assert.Equal(2, echo.Ends);
    }

    // the pool outlives floors: an idle condition must not hold its old target and source, nor hear of their deaths when given out again
    [Fact]
    public void AConditionBackInThePoolLetsGoOfItsTargetAndSourceAndIgnoresTheirDeaths()
    {
        var rig = Offline();
        // Ten seconds keep the second use from running out by itself, so an early end would point
        // to a stale subscription.
        var burning = Burning() with
        {
            conditionDuration = 10f,
            statusesOnApply = new[] { Rooted },       // a timed status holds its carrier until its own timer ends
        };
        UseConditions(burning);
        var (old, gone) = ApplyThenTakeAway(rig, burning);
        rig.Frames(2);                                    // a return is not handed out in its own frame

        var carrier = Spawn(Teams.Player);
        var again = Condition.MakeCondition(burning, carrier, Spawn(Teams.Enemy), false, 0f)!;
        // The rest of the test depends on the pool handing back the same instance; with a new one
        // the old references would prove nothing.
        Assert.Same(old, again);
        rig.Run(() => again.Applied, 60);
        KillAndDestroy(gone);                             // a stale subscription would end the new use here
        rig.Frames(2);
        Assert.True(again.Applied);
        Assert.Same(carrier, again.Target);

        // Several rounds with finalizers in between, since an object reachable from a finalizer is
        // only freed by a later collection.
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.All(gone.Select((w, i) => (w, i)), x => Assert.False(x.w.IsAlive, $"the old {(x.i == 0 ? "target" : "source")} is still held"));
    }

    // out of the test's frame, which a debug build keeps alive to its end: an applied condition taken away by the
    // network (as a floor's teardown does) rather than ended
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static (Condition, WeakReference[]) ApplyThenTakeAway(RoomRig rig, ConditionSettings kind)
    {
        var source = Spawn(Teams.Enemy);
        var target = Spawn(Teams.Player);
        var c = Condition.MakeCondition(kind, target, source, false, 0f)!;
        rig.Run(() => c.Applied, 60);
        // Takes the object away without calling End, so letting go of the units cannot rely on the
        // normal end having run.
        Network.Destroy(c.GameObject);
        Assert.False(c.GameObject.ActiveSelf);
        // Returns weak references to the units, so the caller does not keep them alive itself.
        return (c, new[] { new WeakReference(target), new WeakReference(source) });
    }

    /// <summary>
    /// Kept out of line for the same reason as above: the strong local reference must vanish when
    /// the method returns.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void KillAndDestroy(WeakReference[] units)
    {
        foreach (var w in units)
        {
            var u = (Unit)w.Target!;
            // Dying comes first, so that anything still subscribed to the death hears of it before
            // the object is destroyed.
            u.Die();
            GameObject.Destroy(u.GameObject);
        }
    }

    /// <summary>
    /// Units stand at 0, 1.5 and 5 on a line, with a burst of radius 2 around the first. The middle
    /// one is hit, the far one is out of reach, and the carrier is excluded by the setting.
    /// </summary>
    [Fact]
    public void AnExplodingTickBurstsAroundItsCarrierAndSparesTheCarrierWhenAsked()
    {
        var rig = Offline();
        var blast = Burning() with
        {
            applyingDelay = 0f,
            damageOnApply = 0f,
            statusesOnApply = null,
            tickSettings = Burning().tickSettings with
            {
                ticksAsExplosion = true,
                tickExplosionSettings = new ConditionSettings.TickExplosionSettings { explosionRadius = 2f, explosionHitsEnemies = true, explosionExcludesTarget = true },
            },
        };
        UseConditions(blast);
        var source = Spawn(Teams.Enemy);
        source.Transform.Position = new Vector3(30f, 0f, 0f);
        // Places a unit on the player layer with a collider of its own, which plain dummies from
        // Spawn lack.
        Dummy Near(float x)
        {
            var d = Spawn(Teams.Player);
            d.Transform.Position = new Vector3(x, 0f, 0f);
            d.GameObject.Layer = Layers.Player;
            d.AddComponent<SphereCollider>().Radius = 0.4f;
            return d;
        }
        var carrier = Near(0f);
        var neighbour = Near(1.5f);
        var far = Near(5f);
        Condition.MakeCondition(blast, carrier, source, false, 0f);
        // Ticks fall near 0.25 and 0.5 s, so the neighbour loses 2 × 2 and stands at 96.
        rig.Host.RunSeconds(0.6f);                          // two ticks
        Assert.Equal(96f, neighbour.GetHitpoints());
        Assert.Equal(100f, carrier.GetHitpoints());         // excluded from its own burst, and no direct tick
        Assert.Equal(100f, far.GetHitpoints());
    }

    /// <summary>
    /// An amount of 50 means 50 percent, so the multiplier reads 1 + 0.5 = 1.5 while the condition
    /// is applied and returns to 1 after it ends. The integer effect in the same upgrade leaves the
    /// bounces at 0.
    /// </summary>
    [Fact]
    public void ATemporaryUpgradesFloatEffectsHoldOnTheTargetWhileTheConditionIsApplied()
    {
        var rig = Offline();
        var haste = Burning() with
        {
            applyingDelay = 0f,
            ticks = false,
            temporaryUpgrade = new Upgrade
            {
                upgradeName = "Haste",
                upgradeEffects =
                {
                    new FloatUpgradeEffect { upgradeType = FloatUpgradeEffect.Type.MovementSpeed, amount = 50f },
                    new IntegerUpgradeEffect { upgradeType = IntegerUpgradeEffect.Type.Bounce, amount = 3 },   // only float effects are lent
                },
            },
        };
        UseConditions(haste);
        var source = Spawn(Teams.Enemy);
        var target = Spawn(Teams.Player);
        Condition.MakeCondition(haste, target, source, false, 0f);
        rig.Frames(2);
        Assert.Equal(1.5f, target.UnitUpgrades.movementSpeedMultiplier, 4);
        Assert.Equal(0, target.UnitUpgrades.bonusBounces);
        // Past the one second duration, so the condition has ended by itself.
        rig.Host.RunSeconds(1.2f);
        Assert.Equal(0, LiveConditions());
        Assert.Equal(1f, target.UnitUpgrades.movementSpeedMultiplier, 4);
    }

    /// <summary>
    /// Reads the data without a room. The list refers to upgrades by name: a known name becomes the
    /// registered upgrade, and an unknown one leaves a line in the log.
    /// </summary>
    [Fact]
    public void ATemporaryUpgradeIsReadByNameAndAMissingOneIsReported()
    {
        Engine.Reset();
        var lines = new List<string>();
        // Subscribed before the lists are read, or the report would be missed.
        Log.Line += (_, line) => lines.Add(line);
        // Registered first so that the name is there to be found when the list refers to it.
        Resources.Register("Haste", Resources.FromJson<Upgrade>("""
            { "upgradeName": "Haste", "upgradeEffects": [ { "kind": "float", "upgradeType": "MovementSpeed", "amount": 50 } ] }
            """, "Haste")!);
        var list = Resources.FromJson<ConditionListAsset>("""
            { "allConditions": [
                { "id": 1, "settings": { "name": "Quick", "id": 1, "conditionDuration": 2, "temporaryUpgrade": "Haste" } },
                { "id": 2, "settings": { "name": "Lost", "id": 2, "conditionDuration": 2, "temporaryUpgrade": "Nowhere" } }
              ], "highestUsedId": 2 }
            """, "ConditionList")!;
        var effect = Assert.IsType<FloatUpgradeEffect>(Assert.Single(list.GetSettings(1)!.temporaryUpgrade!.GetUpgradeEffects()));
        Assert.Equal(FloatUpgradeEffect.Type.MovementSpeed, effect.upgradeType);
        // The entry number in the message is the position counted from 0, so entry 1 is the second
        // one, whose id is 2.
        Assert.Contains("ConditionList.json: entry 1 (\"Lost\", id 2): temporaryUpgrade: \"Nowhere\" is not listed", lines);
    }
}
