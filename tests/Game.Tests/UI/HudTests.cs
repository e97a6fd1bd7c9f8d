/*
 * Tests what the HUD shows by driving the game's own managers and then reading text, fill, colour
 * and active marks from the scene. A test first builds a rig (an arena, an offline run or a
 * floor), acts on units or calls a manager, and steps time through the rig before it reads
 * anything that moves. The managers are found through the running engine, so the rig must exist
 * before Hud or Players is used. Waits are chosen just past or just short of a hold, delay or
 * fade, and changing one of those durations means recalculating them.
 */
using System.Numerics;
using Delvers.Game;
using Xunit;
using static Delvers.Tests.CombatRig;

namespace Delvers.Tests;

/// <summary>The HUD: player panels, health frames, combat numbers, damage shares and the minimap, in the dungeon's own flow.</summary>
public class HudTests
{
    static UIManager Hud => UIManager.GetManager()!;
    static PlayerUnit[] Players => EnemyRig.Players;

    static bool Active(Transform marks, int i) => marks.GetChild(i).GameObject.ActiveSelf;
    /// <summary>
    /// Gives the indices of the marks switched on, in child order. It reads each mark's own switch,
    /// so a hidden parent does not change the result.
    /// </summary>
    static int[] ActiveMarks(Transform marks) => Enumerable.Range(0, marks.ChildCount).Where(i => Active(marks, i)).ToArray();

    [Fact]
    public void APanelFollowsItsUnitsWeaponTierAndCrystals()
    {
        var rig = EnemyRig.Arena(players: 2);
        var (a, b) = (Players[0], Players[1]);
        Assert.Equal(2, Hud.PlayerUIs.Count);
        var panel = Hud.PlayerUIs[a];
        var slot = RoomManager.GetLobbySlots()!.First(lp => lp != null && lp.MyUnit == a)!;
        Assert.Equal(slot.UnitName, panel.playerName!.Value);
        Assert.Equal(slot.Color.ToVector4(), panel.icon!.Color);
        Assert.Equal(2, Hud.Crosshairs.Count);

        // a weapon change of the unit reaches its panel, and only its panel
        var list = WeaponManager.GetManager()!.WeaponList.entries.Select(e => e.settings!).ToList();
        // The weapon is chosen to differ from b's, because with the same name the check on b's
        // panel would pass even if the change had reached both panels.
        var other = list.First(w => w.weaponName != b.currentWeaponSettings!.weaponName);
        a.ChangeWeapon(other);
        Assert.Equal(other.weaponName, panel.weaponName!.Value);
        Assert.Equal("\u2739" + other.powerLevel, panel.weaponPower!.Value);
        Assert.Equal(b.currentWeaponSettings!.weaponName, Hud.PlayerUIs[b].weaponName!.Value);

        // the tier mark shows only above power 50; otherwise only the last mark
        var marks = panel.weaponTier!;
        // Power 50 is still outside the rule and lights the last mark, 5, though the tier is Epic;
        // 51 lights Epic's own mark, 3. The Common case at 10 shows that low power gives the last
        // mark whatever the tier.
        foreach (var (power, tier, expected) in new[] { (50, WeaponTier.Epic, 5), (51, WeaponTier.Epic, 3), (99, WeaponTier.Legendary, 4), (10, WeaponTier.Common, 5) })
        {
            // Goes straight to the HUD with bare settings, so power and tier can be set freely and
            // the weapon the unit holds stays as it was.
            Hud.ChangeWeapon(a, new ProjectileWeaponSettings { weaponName = "W", powerLevel = power, tier = tier });
            Assert.Equal(new[] { expected }, ActiveMarks(marks));
        }
        Assert.Equal(Hud.GetTierColor(3), Colour.Rgba(0.75f, 0.35f, 1f));
        // A tier index without a colour gives black and a log line rather than an exception.
        Assert.Equal(Colour.Black, Hud.GetTierColor(7));
        Assert.True(rig.Logged("Tier index 7 is out of range"));

        // crystals follow the unit's power changes
        var crystals = panel.powerCrystals!;
        a.PowerChange(2);
        Assert.Equal(new[] { 0, 1 }, ActiveMarks(crystals));
        a.PowerChange(-2);
        Assert.Empty(ActiveMarks(crystals));
        // Nine is given to the HUD directly, past the unit's own power rules. It lights the whole
        // row and must not reach for a crystal beyond the last one.
        Hud.ChangePower(a, 9);
        Assert.Equal(crystals.ChildCount, ActiveMarks(crystals).Length);

        // a second add makes nothing; a removal takes the panel and the crosshair
        int panels = Hud.playerUIRoot!.Transform.ChildCount;
        Hud.AddPlayer(a);
        Assert.Equal(panels, Hud.playerUIRoot.Transform.ChildCount);
        // Held before the removal, since the crosshair can't be looked up by its unit once that
        // unit is taken out.
        var cross = Hud.Crosshairs[b];
        Hud.DestroyPlayer(b);
        rig.Frames(1);
        Assert.False(Hud.PlayerUIs.ContainsKey(b));
        Assert.False(cross.Exists());
        Assert.True(panel.Exists());
    }

    [Fact]
    public void TheBossBarReadsToATenthAndTheUpgradeIconsCount()
    {
        var rig = Offline();
        // the floors write the floor number, counted from one, into the HUD
        Assert.Equal((DungeonManager.GetManager()!.CurrentFloor + 1).ToString(), Hud.floorNumber!.Value);
        Assert.Same(Hud.floorNumber, DungeonManager.GetManager()!.depthText);
        // Amounts outside 0 to 1 are clamped in both text and fill. The text is not plain
        // rounding: 0.0004 is 0.04%, which would read 0.0%, but a boss with anything left shows at
        // least 0.1%. The fill keeps the true 0.0004. Further up it rounds as usual, 12.345% to
        // 12.3%.
        foreach (var (amount, text, fill) in new[] { (-0.2f, "0.0%", 0f), (0.0004f, "0.1%", 0.0004f), (0.12345f, "12.3%", 0.12345f), (0.5f, "50.0%", 0.5f), (1.7f, "100.0%", 1f) })
        {
            Hud.SetBossBarFill(amount);
            Assert.Equal(text, Hud.bossPercentage!.Value);
            Assert.Equal(fill, Hud.bossHealthbar!.FillAmount, 5);
        }
        // Repeated applications share one slot and raise its count, so four calls with two names
        // leave two slots. A count appears from the second application on; a single one leaves the
        // text empty.
        foreach (var _ in Enumerable.Range(0, 3)) Hud.SyncIconApplication("Bolster");
        Hud.SyncIconApplication("Quickstep");
        Hud.AddUpgradeIcon("Nothing");            // no slot: nothing
        Assert.Equal(2, Hud.IconRow!.Transform.ChildCount);
        Assert.Equal("3x", Hud.IconApplications["Bolster"].myText!.Value);
        Assert.Equal("", Hud.IconApplications["Quickstep"].myText!.Value);
        Assert.True(Hud.IconApplications["Quickstep"].myImage!.Enabled);
        // the newest slot comes first
        Assert.Same(Hud.IconApplications["Quickstep"].myText!.Transform.Parent, Hud.IconRow.Transform.GetChild(0));

        // a fly-in makes a hidden slot at once and counts when it lands
        var card = Ui.Create<UiImage>("Card", Hud.hud!.Transform);
        // The sprite's name decides which slot the card flies to, so it must be set before the
        // move starts.
        card.Sprite = "Swiftness";
        Hud.MoveUpgradeIcon(card, 0.2f);
        var slot = Hud.IconApplications["Swiftness"];
        Assert.False(slot.myImage!.Enabled);
        // The wait is the 0.2 s given to the move, then the flight itself, then a margin of 0.1 s
        // so that the landing has surely been handled.
        rig.Host.RunSeconds(0.2f + Hud.lerpDuration + 0.1f);
        Assert.True(slot.myImage.Enabled);
        Assert.Equal(1, slot.applications);
    }

    [Fact]
    public void FadesRunFromTheirFirstStepAndFadeEverythingSkipsGroupsAlreadyThere()
    {
        var rig = Offline();
        // A fade of zero length must reach its target within the call; no frame runs before the
        // check.
        Hud.FadeBossBars(0f, 1f);
        Assert.Equal(1f, Hud.bossCanvasGroup!.Alpha);
        Hud.FadeExpUI(1f, 0f);
        rig.Host.RunSeconds(0.5f);
        Assert.InRange(Hud.expCanvasGroup!.Alpha, 0.4f, 0.55f);
        rig.Host.RunSeconds(0.6f);
        Assert.Equal(0f, Hud.expCanvasGroup.Alpha);
        int routines = Delvers.Engine.RoutineCount;
        // The target is the alpha the main group already has, so a group standing at that value
        // needs no routine. Counting the engine's routines before and after shows how many fades
        // were really started.
        Hud.FadeEverything(1f, Hud.hud!.GetComponent<UiGroup>()!.Alpha);
        Assert.True(Delvers.Engine.RoutineCount - routines <= 1);   // only the faded experience group differs
    }

    [Fact]
    public void AFrameDropsAtOnceUnderDamageAndFillsOverTimeUnderAHeal()
    {
        var rig = EnemyRig.Arena();
        var player = Players[0];
        var kind = EnemyRig.Kind(d => d with { hitpoints = 100f });
        var enemy = EnemyRig.Enemy(kind, new Vector3(0f, 0f, 4f));
        rig.Frames(2);
        var frame = Assert.IsType<EnemyUnitFrame>(enemy.myUnitFrame);
        var fill = frame.healthFillImage!;
        Assert.False(frame.Visible);                             // whole and never hurt

        // the edge buffers of each kind
        enemy.Inflict(Hit(1f, null), true, Array.Empty<int>());
        rig.Frames(1);
        Assert.Equal(0.95f, fill.FillAmount, 4);
        Assert.True(frame.Visible);
        var pframe = Assert.IsType<PlayerUnitFrame>(player.myUnitFrame);
        player.SetHitpoints(player.MaxHitpoints * 0.01f);
        rig.Frames(1);
        Assert.Equal(0.08f, pframe.healthFillImage!.FillAmount, 4);

        // damage shows at once, a heal rises at 0.6 of the bar a second
        // without an attacker, so no multiplier of the player's changes the amounts
        float max = enemy.MaxHitpoints;
        // The damage is worked out from the current hitpoints, so exactly 0.4 of the maximum
        // remains whatever was lost before.
        enemy.Inflict(Hit(enemy.GetHitpoints() - 0.4f * max, null), true, Array.Empty<int>());
        rig.Frames(1);
        Assert.Equal(0.4f, fill.FillAmount, 4);
        enemy.Heal(new Heal { amount = 0.3f * max });
        // In 0.25 s the bar rises 0.6 * 0.25 = 0.15, from 0.4 to about 0.55, and the range allows
        // for frame steps. The other 0.15 needs another 0.25 s, so the next wait of 0.3 s reaches
        // 0.7 and must stop there.
        rig.Host.RunSeconds(0.25f);
        Assert.InRange(fill.FillAmount, 0.52f, 0.58f);
        rig.Host.RunSeconds(0.3f);
        Assert.Equal(0.7f, fill.FillAmount, 4);

        // after a full heal a hurt enemy's frame stays; at zero it goes
        enemy.Heal(new Heal { amount = max });
        rig.Host.RunSeconds(1f);
        Assert.True(frame.Visible);
        enemy.Inflict(Hit(5f * max, null), true, Array.Empty<int>());
        rig.Frames(1);
        Assert.False(frame.Visible);
    }

    [Fact]
    public void AnEnemyMadeAwayFromTheOriginWearsItsModelAndFrameOverItsBody()
    {
        var rig = EnemyRig.Arena();
        var kind = EnemyRig.Kind(d => d with { hitpoints = 100f });
        var at = new Vector3(4f, 0f, 6f);
        var enemy = EnemyRig.Enemy(kind, at);
        rig.Frames(2);
        // The body moves after its model and frame were made, so parts left at the spawn point or
        // at the origin would now be too far away. The height is kept, and the distances are
        // measured flat because the frame floats above the body.
        enemy.Transform.Position = new Vector3(-5f, enemy.Transform.Position.Y, 1f);
        rig.Frames(1);
        var root = VectorUtility.Flat(enemy.Transform.Position);
        foreach (var r in enemy.Model!.GetComponentsInChildren<ShapeRenderer>())
            Assert.True(Vector3.Distance(VectorUtility.Flat(r.Transform.Position), root) < 1.5f, $"{r.GameObject.Name} at {r.Transform.Position}, the body at {root}");
        Assert.True(Vector3.Distance(VectorUtility.Flat(enemy.myUnitFrame!.Transform.Position), root) < 2f);
    }

    /// <summary>
    /// The arc is 270 degrees and both ends are used, so the step is 270 / (active children - 1):
    /// 90 for four, 270 for two. A lone child would divide by zero in that formula; it goes to the
    /// middle, at 135.
    /// </summary>
    [Theory]
    [InlineData(4, 0, new[] { 0f, 90f, 180f, 270f })]
    [InlineData(1, 0, new[] { 135f })]
    [InlineData(3, 1, new[] { 0f, 270f })]          // an inactive child takes no place on the arc
    public void TheRadialLayoutSpreadsTheActiveChildrenOnItsArc(int children, int inactive, float[] degrees)
    {
        Engine.Reset();
        var root = new GameObject("Orbit");
        var kids = Enumerable.Range(0, children).Select(i => new GameObject("Charge " + i, root.Transform)).ToArray();
        // Switching off starts at the second child, so the gap falls between two active ones and
        // would show as a wrong angle if it were counted.
        for (int i = 0; i < inactive; i++) kids[1 + i].SetActive(false);
        var layout = root.AddComponent<RadialWorldLayout>();
        layout.fDistance = 2f;
        layout.MaxAngle = 270f;
        layout.CalculateRadial();
        var placed = kids.Where(k => k.ActiveSelf).Select(k => k.Transform.LocalPosition).ToArray();
        Assert.Equal(degrees.Length, placed.Length);
        for (int i = 0; i < degrees.Length; i++)
        {
            // The expected place lies on the ground plane, cosine on X and sine on Z, at the
            // layout's distance of 2 and relative to the root.
            float a = degrees[i] * MathF.PI / 180f;
            Assert.True(Vector3.Distance(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 2f, placed[i]) < 1e-4f, $"child {i} at {placed[i]}");
        }
    }

    [Fact]
    public void CombatNumbersAddUpPerTargetFallByTimeAndClearWithTheFloor()
    {
        var rig = EnemyRig.Arena();
        var player = Players[0];
        var kind = EnemyRig.Kind(d => d with { hitpoints = 1000f });
        var e1 = EnemyRig.Enemy(kind, new Vector3(-2f, 0f, 4f));
        var e2 = EnemyRig.Enemy(kind, new Vector3(2f, 0f, 4f));
        rig.Frames(2);
        var numbers = CombatTextManager.Instance;

        // three quick hits make one number: -4, -8 (8.5 to even), -12 (12.5 to even)
        var shown = new List<string>();
        foreach (var hit in new[] { 4f, 4.5f, 4f })
        {
            e1.Inflict(Hit(hit, player), true, Array.Empty<int>());
            shown.Add(numbers.HoldingTexts[e1].Shown);
            Assert.Equal(new Vector3(2f), numbers.HoldingTexts[e1].Transform.LocalScale);   // back to full size at each hit
            // Few enough frames to stay within the hold, so the next hit adds to the same number.
            rig.Frames(3);
        }
        Assert.Equal(new[] { "-4", "-8", "-12" }, shown);
        var first = numbers.HoldingTexts[e1];
        Assert.Equal(player.Color.ToVector4(), first.Color);
        Assert.Same(e1.myUnitFrame!.combatTextHolder!.Transform, first.Transform.Parent);

        // another target has its own; a hit without attacker is grey; a hit after the hold starts a new number
        e2.Inflict(Hit(5f, null), true, Array.Empty<int>());
        Assert.NotSame(first, numbers.HoldingTexts[e2]);
        Assert.Equal(CombatTextManager.NoSourceColour, numbers.HoldingTexts[e2].Color);
        // Half a second outlasts the hold, so the number leaves the held ones. Had it stayed, the
        // next hit of 1 would make the sum 13.5 and show "-14" instead of "-1".
        rig.Host.RunSeconds(0.5f);
        Assert.False(numbers.HoldingTexts.ContainsKey(e1));
        e1.Inflict(Hit(1f, player), true, Array.Empty<int>());
        Assert.Equal("-1", numbers.HoldingTexts[e1].Shown);
        rig.Host.RunSeconds(1f);
        int pooled = numbers.Pool.Count;
        // Finished numbers stay in the pool switched off; that is what lets the next hit take one
        // without the pool growing.
        Assert.True(numbers.Pool.All(n => !n.GameObject.ActiveSelf));
        e2.Inflict(Hit(2f, player), true, Array.Empty<int>());
        Assert.Equal(pooled, numbers.Pool.Count);                // a free number is reused

        // a target parked and made again (a pooled enemy) starts a fresh sum
        e1.Inflict(Hit(6f, player), true, Array.Empty<int>());
        // Switching the target off must end its sum even though the hold is still running, or the
        // hit of 2 would add to the 6 and show "-8".
        e1.GameObject.SetActive(false);
        e1.GameObject.SetActive(true);
        e1.Inflict(Hit(2f, player), true, Array.Empty<int>());
        Assert.Equal("-2", numbers.HoldingTexts[e1].Shown);

        // a new floor forgets them all; the next hit makes a new one
        numbers.ClearPool();
        Assert.Empty(numbers.HoldingTexts);
        Assert.Empty(numbers.Pool);
        e1.Inflict(Hit(3f, player), true, Array.Empty<int>());
        Assert.Single(numbers.Pool);
    }

    [Fact]
    public void ANewFloorForgetsTheNumbersOfTheLastOne()
    {
        var rig = FloorRig.Offline(players: 1);
        var player = PlayerManager.GetManager()!.GetPlayers()[0];
        var numbers = CombatTextManager.Instance;
        numbers.ShowCombatText(3f, null, player);
        Assert.True(numbers.HoldingTexts.ContainsKey(player));
        FloorRig.Dm.GoToDungeon(7, false, true, 1);
        FloorRig.WaitForFloor(rig, 2);
        Assert.Empty(numbers.HoldingTexts);
        // The stronger of the two checks: a held number would run out by itself while the floor is
        // built, but a finished one stays in the pool until the pool is cleared.
        Assert.Empty(numbers.Pool);
    }

    [Fact]
    public void ANumbersArcIsTheSameAtAnyFrameRate()
    {
        var rig = EnemyRig.Arena();
        var kind = EnemyRig.Kind(d => d with { hitpoints = 1000f });
        var enemy = EnemyRig.Enemy(kind, new Vector3(0f, 0f, 4f));
        rig.Frames(2);
        Vector2 Flight(float frame)
        {
            // The same seed before each flight gives both numbers the same random draws, leaving
            // the frame time as the only difference.
            Random.InitState(5);
            enemy.Inflict(Hit(3f, Players[0]), true, Array.Empty<int>());
            var n = CombatTextManager.Instance.HoldingTexts[enemy];
            // through the hold, then most of the way out
            for (float t = 0f; t < 0.6f - 1e-4f; t += frame) GameLoop.Step(frame);
            var at = n.GameObject.Rect().AnchoredPosition;
            // Lets this number finish, so the second flight starts a new one instead of adding to
            // it. The position was read before this wait.
            rig.Host.RunSeconds(0.5f);
            return at;
        }
        var slow = Flight(1f / 30f);
        var fast = Flight(1f / 144f);
        Assert.True(Vector2.Distance(slow, fast) < 1.5f, $"{slow} against {fast}");
        // Two numbers that never moved would also agree, so the flight must have risen as well.
        Assert.True(slow.Y > 0f);
    }

    [Theory]
    [InlineData(new[] { 120f }, 0f, null, null)]                                     // one player: nothing shows
    [InlineData(new[] { 100f, 100f }, 0f, new[] { "50%", "50%" }, new[] { 0.5f, 0.5f })]
    [InlineData(new[] { 300f, 100f }, 0f, new[] { "75%", "25%" }, new[] { 0.75f, 0.25f })]
    [InlineData(new[] { 300f, 100f }, 1f, new[] { "75%", "25%" }, new[] { 1f, 0.3333f })]
    [InlineData(new[] { 200f, 0f, 200f }, 0f, new[] { "50%", "0% ", "50%" }, new[] { 0.5f, 0f, 0.5f })]
    [InlineData(new[] { 0f, 0f }, 0f, null, null)]                                  // no damage at all: nothing
    public void AFinishedFightShowsEachPlayersShare(float[] damage, float normalization, string[]? texts, float[]? fills)
    {
        var rig = EnemyRig.Arena(players: damage.Length);
        var bars = GameObject.FindObjectOfType<DamageBarManager>()!;
        bars.normalizationLerp = normalization;
        EnemyRig.Fight(rig);
        var cm = CombatManager.GetManager()!;
        // Damage is registered with the combat manager directly, so the totals are exactly the
        // test's numbers. It has to come between the start of the fight and EndCombat.
        for (int i = 0; i < damage.Length; i++) cm.RegisterDamage(damage[i], Players[i], null);
        cm.EndCombat();
        rig.Host.RunSeconds(2.2f);
        if (texts == null)
        {
            Assert.Equal(0, bars.Running);
            Assert.Equal(0f, bars.canvasGroup!.Alpha);
            return;
        }
        Assert.Equal(1f, bars.canvasGroup!.Alpha);
        for (int i = 0; i < damage.Length; i++)
        {
            var bar = bars.Bars[Players[i]];
            Assert.True(bar.root.ActiveSelf);
            Assert.Equal(texts[i], bar.text.Value);
            Assert.Equal(fills![i], bar.image.FillAmount, 3);
            Assert.Equal(Players[i].Color.ToVector4(), bar.image.Color);
        }
        // held, then faded away and hidden
        rig.Host.RunSeconds(3.7f);
        Assert.Equal(0f, bars.canvasGroup.Alpha);
        Assert.All(bars.Bars.Values, b => Assert.False(b.root.ActiveSelf));
    }

    [Fact]
    public void TheMapHidesInAFightAndComesBackAfterIt()
    {
        var rig = EnemyRig.Arena(players: 2);
        var map = GameObject.FindObjectOfType<MinimapManager>()!;
        rig.Frames(2);
        Assert.Equal(1f, map.Alpha);
        // above the party's average, at the manager's height
        Players[0].Transform.Position = new Vector3(-6f, 0f, 2f);
        Players[1].Transform.Position = new Vector3(4f, 0f, 8f);
        rig.Frames(1);
        // The camera stands over the middle of the party: X is (-6 + 4) / 2 = -1 and Z is (2 + 8)
        // / 2 = 5.
        Assert.Equal(new Vector3(-1f, map.Transform.Position.Y, 5f), map.mapCamera!.Transform.Position);

        EnemyRig.Fight(rig);
        rig.Host.RunSeconds(1.1f);
        Assert.Equal(0f, map.Alpha);
        Assert.False(map.mapCamera.GameObject.ActiveSelf);

        // after the fight it comes back, 0.6 s later, over a second
        var cm = CombatManager.GetManager()!;
        cm.EndCombat();
        // Of these 0.7 s the first 0.6 are the delay, so the fade has run for only 0.1 s and alpha
        // is near 0.1.
        rig.Host.RunSeconds(0.7f);
        Assert.True(map.Alpha < 0.2f);
        rig.Host.RunSeconds(1.1f);
        Assert.Equal(1f, map.Alpha);
        Assert.True(map.mapCamera.GameObject.ActiveSelf);

        EnemyRig.Fight(rig);
        // Stops halfway through the one-second fade out, so that the fight ends while the map is
        // still partly visible.
        rig.Host.RunSeconds(0.5f);
        float half = map.Alpha;
        Assert.InRange(half, 0.4f, 0.6f);
        cm.EndCombat();
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(half, map.Alpha, 2);                        // stopped where it was, waiting
        rig.Host.RunSeconds(0.2f);
        // Now 0.7 s after the fight, the delay is over. The low alpha shows that the return starts
        // from 0 and not from the half where the fade out stopped.
        Assert.True(map.Alpha < 0.2f);
        rig.Host.RunSeconds(1f);
        Assert.Equal(1f, map.Alpha);
    }
}
