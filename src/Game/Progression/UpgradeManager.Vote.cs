using System.Collections;
using Delvers.Net;

namespace Delvers.Game;

public sealed partial class UpgradeManager
{
    /// <summary>Seconds of the voting phase; it ends sooner once every voter has chosen a side.</summary>
    public const float VoteSeconds = 30f;
    public const float DisplayDelay = 2f;

    public delegate void UpgradeCompleteCallback();

    /// <summary>One lobby slot during a vote.</summary>
    public sealed class Voter
    {
        public const int lockMultiplier = 4;

        public PlayerUnit? unit;
        public InputPlayer? inputPlayer;
        bool active;
        public int currentVote;

        public Voter(bool active, PlayerUnit? player) { this.active = active; unit = player; }
        public Voter(bool active) : this(active, null) { }

        public bool IsActive { get => active; internal set => active = value; }

        /// <summary>
        /// The stick past the dead zone leans to its side (and so unlocks); the lock button toggles a lock once a
        /// side is chosen. Voters driven elsewhere keep what they had.
        /// </summary>
        public int GetVote()
        {
            if (inputPlayer == null) return currentVote;
            float axis = inputPlayer.GetAxis("Vote");
            if (Math.Abs(axis) > ConstantHolder.votingInputHorizontalDeadzone) currentVote = Math.Sign(axis);
            if (currentVote != 0 && inputPlayer.GetButtonDown("Lock Vote"))
                currentVote = Math.Abs(currentVote) == lockMultiplier ? Math.Sign(currentVote) : Math.Sign(currentVote) * lockMultiplier;
            return currentVote;
        }
    }

    /// <summary>One vote per lobby slot, as this peer knows them.</summary>
    public readonly List<int> votes = new();
    /// <summary>The last vote this peer sent for each voter it drives.</summary>
    public readonly List<int> localVotes = new();
    public int tiebreaker = 1;
    bool voteEnded;
    bool choosingUpgrade;
    bool showingFloorCard;
    int upgradeCount;
    int lvlUpgradesApplied;
    Voter[] voters = Array.Empty<Voter>();
    // the master's decision of the vote for that level index, once it has been made or has arrived
    int decidedLevel = -1, decidedResult, decidedVoter = -1;
    int runningLevel = -1;
    Routine? voteRoutine;
    /// <summary>The screen of the running or last vote, and the group it draws from.</summary>
    public UpgradeCanvas? currentUpgradeCanvas;
    public List<Upgrade>? currentUpgradeList;

    public IReadOnlyList<Voter> Voters => voters;
    public bool IsVoteEnded => voteEnded;
    /// <summary>The level index of the vote running here, or -1.</summary>
    public int RunningLevel => runningLevel;
    /// <summary>Results of the votes finished here: level index, the side's sign and the upgrade applied, for the run's hash.</summary>
    public readonly List<(int level, int result, int upgrade)> voteResults = new();

    /// <summary>A new party level, heard on every peer: the master owes it a vote.</summary>
    public void OnLevelUp(int level)
    {
        _ = level;
        AttemptLevelUp();
    }

    /// <summary>
    /// A level the party reached, as every peer hears it: each level past the first is owed its vote. The master counts
    /// its own (<see cref="AttemptLevelUp"/>); another peer keeps the count too, so that on taking the master over it
    /// owes a level its stream had not brought yet (a master that goes as the level comes).
    /// </summary>
    public void LevelReached(int level)
    {
        if (IsMaster || level < 2) return;
        upgradeCount = Math.Max(upgradeCount, level - 1);
    }

    /// <summary>
    /// Master only: the party gained a level, so one more vote is owed; it is offered at once when nothing holds it
    /// back, else at the next chance (a fight's end, a floor's end, everyone ready, a vote's end).
    /// </summary>
    public void AttemptLevelUp()
    {
        if (!IsMaster) return;
        upgradeCount++;
        AttemptLevelUpUpgrade();
    }

    // a game over's screen holds it too: the reloaded scene starts the run again with nothing owed
    static bool SomethingHoldsTheVote() =>
        CombatManager.GameOver || (CombatManager.GetManager()?.InCombat() ?? false) || (DungeonManager.GetManager()?.GeneratingDungeon ?? false) || !RoomManager.EveryOneIsReady;

    /// <summary>Master: the next owed vote, two different upgrades of the next level's group, to every peer.</summary>
    public void AttemptLevelUpUpgrade()
    {
        if (!IsMaster || choosingUpgrade || showingFloorCard || lvlUpgradesApplied >= upgradeCount || SomethingHoldsTheVote()) return;
        int level = lvlUpgradesApplied + 1;
        var list = levelUpUpgrade.GetUpgrades(level);
        if (list == null || list.Count < 2)
        {
            Log.Error("No suitable upgrade group found for level " + level + ".");
            lvlUpgradesApplied++;
            return;
        }
        int left = Random.Range(0, list.Count);
        int right = Random.Range(0, list.Count - 1);
        if (right >= left) right++;
        var voterSlots = new List<int>();
        var slots = RoomManager.GetLobbySlots() ?? Array.Empty<LobbyPlayer?>();
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] is { } lp && lp.Exists() && lp.MyUnit != null) voterSlots.Add(i);
        int decider = voterSlots.Count > 0 ? voterSlots[Random.Range(0, voterSlots.Count)] : -1;
        Rpc(nameof(RpcStartLevelUpUpgrade), CallTarget.All, left, right, voterSlots.ToArray(), decider, lvlUpgradesApplied);
    }

    /// <summary>A vote begins on this peer: its level index is the master's count, whatever this peer counted.</summary>
    [Rpc(From.Master)]
    public void RpcStartLevelUpUpgrade(int leftUpgradeIndex, int rightUpgradeIndex, int[] voterIndice, int winningVoter, int appliedUpgrades)
    {
        if (appliedUpgrades < 0 || voterIndice == null)
        {
            Log.Error($"[UpgradeManager] a vote for level index {appliedUpgrades} is refused.");
            return;
        }
        if (choosingUpgrade && runningLevel >= 0 && voteRoutine != null)
        {
            // the master offers a vote only when none runs there: the one shown here was called off or decided
            // there already, and the master's newer offer (its cards, its voters) replaces it
            Log.Warning($"[UpgradeManager] the vote for level {runningLevel + 1} gives way to the master's vote for level {appliedUpgrades + 1}.");
            StopVote();
        }
        if (choosingUpgrade)
        {
            Log.Warning($"[UpgradeManager] a vote for level {appliedUpgrades + 1} came while another is on screen; it is left out.");
            return;
        }
        lvlUpgradesApplied = appliedUpgrades;
        currentUpgradeCanvas = GetLevelUpCanvas();
        currentUpgradeList = levelUpUpgrade.GetUpgrades(appliedUpgrades + 1);
        if (currentUpgradeList == null)
        {
            Log.Error("No suitable upgrade group found for level " + (appliedUpgrades + 1) + ".");
            lvlUpgradesApplied++;
            return;
        }
        int n = currentUpgradeList.Count;
        bool slotsFine = voterIndice.All(v => v >= 0 && v < votes.Count) && voterIndice.Distinct().Count() == voterIndice.Length;
        if (leftUpgradeIndex < 0 || leftUpgradeIndex >= n || rightUpgradeIndex < 0 || rightUpgradeIndex >= n || !slotsFine
            || (winningVoter != -1 && !voterIndice.Contains(winningVoter)))
        {
            Log.Error($"[UpgradeManager] a vote with cards {leftUpgradeIndex}/{rightUpgradeIndex} of {n} or voters [{string.Join(",", voterIndice)}] is refused.");
            return;
        }
        voteRoutine = StartRoutine(DisplayUpgradePopup(leftUpgradeIndex, rightUpgradeIndex, voterIndice, winningVoter, Completion));
    }

    void Completion()
    {
        if (IsMaster) AttemptLevelUpUpgrade();
    }

    /// <summary>The vote screen of the floor's theme.</summary>
    public UpgradeCanvas? GetLevelUpCanvas() => (DungeonManager.GetManager()?.CurrentTheme ?? Theme.Mines) switch
    {
        Theme.Palace => Screen(UpgradeCanvas.PalaceTemplate),
        Theme.Lab => Screen(UpgradeCanvas.LabTemplate),
        _ => Screen(UpgradeCanvas.MinesTemplate),
    };

    /// <summary>
    /// The vote on this peer, stepped each frame: the delay (a fight, a new floor or a player not ready call it off,
    /// and it stays owed), the cards and rows, the intro, the voting phase, the result, the choice and the fade-out.
    /// The master ends the voting phase (every voter chose a side, or the time ran out) and sends what was decided;
    /// the other peers show that.
    /// </summary>
    IEnumerator DisplayUpgradePopup(int left, int right, int[] voterIndice, int winningVoter, UpgradeCompleteCallback? completion)
    {
        if (currentUpgradeCanvas == null || currentUpgradeList == null)
        {
            currentUpgradeCanvas = GetLevelUpCanvas();
            currentUpgradeList = levelUpUpgrade.GetUpgrades(lvlUpgradesApplied + 1);
            yield return null;
        }
        var screen = currentUpgradeCanvas;
        var list = currentUpgradeList;
        if (list == null || list.Count == 0) yield break;

        choosingUpgrade = true;
        int levelUpIndex = lvlUpgradesApplied;
        Log.Info($"[UpgradeManager] the vote for level {levelUpIndex + 1} starts here.");
        runningLevel = levelUpIndex;
        voteEnded = false;
        if (decidedLevel != levelUpIndex) decidedLevel = -1;
        screen?.Show();

        float delay = DisplayDelay;
        while (true)
        {
            // only the master calls a vote off: a peer's own view of the moment (a fight it started ahead of the
            // master, the end of one it hears late) would leave it without the vote the master goes on with
            if (IsMaster && SomethingHoldsTheVote())
            {
                Log.Info($"[UpgradeManager] the vote for level {levelUpIndex + 1} is called off; it stays owed.");
                screen?.CancelUpgrade();
                choosingUpgrade = false;
                runningLevel = -1;
                voteRoutine = null;
                if (Network.InRoom) Rpc(nameof(RpcCallOffVote), CallTarget.Others, levelUpIndex);
                yield break;
            }
            if (delay <= 0f) break;
            delay -= Time.DeltaTime;
            yield return null;
        }

        screen?.DisplayUpgrades(list[left], list[right]);
        var slots = RoomManager.GetLobbySlots() ?? Array.Empty<LobbyPlayer?>();
        voters = new Voter[votes.Count];
        for (int i = 0; i < voters.Length; i++)
        {
            var lp = i < slots.Length && slots[i] is { } p && p.Exists() ? p : null;
            var unit = lp?.MyUnit;
            voters[i] = new Voter(voterIndice.Contains(i), unit);
            int centre = 0;
            if (lp != null && lp.View.IsMine && unit != null) centre = unit.HasMouse ? 2 : 1;
            screen?.DisplayVoter(i, voters[i].IsActive, centre);
        }
        if (screen != null) screen.StartRoutine(screen.IntroRoutine(1f));
        yield return Waiter.Wait(0.25f);

        foreach (var v in voters)
        {
            if (!v.unit.Exists()) continue;
            var handler = v.unit!.GetComponent<CharacterInputHandler>();
            if (v.unit.View.IsMine) v.inputPlayer = handler?.InputPlayer;
            handler?.EnableVotingControls();
        }
        yield return Waiter.Wait(3.75f);

        // voting: the time runs whatever the votes, so an idle or absent voter cannot hold the party; once everyone
        // has chosen a side it runs out within seconds
        float remaining = VoteSeconds, acceleration = -3f;
        while (true)
        {
            bool allVoted = true;
            for (int i = 0; i < voters.Length; i++)
            {
                var v = voters[i];
                if (!v.IsActive) continue;
                if (!v.unit.Exists())
                {
                    // a voter who left has no say in the rest of the vote
                    v.IsActive = false;
                    votes[i] = 0;
                    screen?.DisplayVoter(i, false, 0);
                    continue;
                }
                int vote = v.GetVote();
                if (vote != localVotes[i])
                {
                    SendVoteMessage(i, vote);
                    localVotes[i] = vote;
                }
                screen?.SetVote(i, votes[i] < 0, votes[i] > 0, Math.Abs(votes[i]) == Voter.lockMultiplier);
                if (votes[i] == 0) allVoted = false;
            }
            float dt = Time.DeltaTime;
            if (allVoted)
            {
                acceleration = Math.Max(3f, acceleration + 8f * dt);
                remaining -= dt * Math.Max(acceleration, 1f);
            }
            else remaining -= dt;
            screen?.SetTimerPercentage(Math.Max(0f, remaining) / VoteSeconds);

            if (decidedLevel == levelUpIndex) break;
            // only the master's end closes the vote: this peer's clock may run ahead of the master's by any amount, and
            // a peer that closed on its own would lack the vote the master goes on to decide. A master that goes hands
            // the decision to this peer (master now) or to the peer that takes over, whose own offer replaces this one.
            // Once everyone has a side the rest of the time runs out fast, leaving a moment to change or lock
            if (IsMaster && remaining <= 0f)
            {
                Decide(levelUpIndex, voterIndice, winningVoter, list.Count, left, right);
                break;
            }
            yield return null;
        }
        voteEnded = true;
        for (int i = 0; i < votes.Count; i++)
            screen?.SetVote(i, votes[i] < 0, votes[i] > 0, Math.Abs(votes[i]) == Voter.lockMultiplier);

        int result = decidedResult;
        if (votesAreWeights && decidedVoter >= 0 && !VotesAllEqual(votes, voterIndice) && screen != null)
        {
            yield return screen.RouletteVoters(decidedVoter, voteRouletteSound);
            screen.IndicateWinner(decidedVoter, 1.5f);
            yield return Waiter.Wait(1.5f);
        }

        const float fade = 1.33f;
        bool rightChosen = result > 0;
        voteResults.Add((levelUpIndex, Math.Sign(result), result >= 0 ? right : left));
        Log.Info($"[UpgradeManager] the vote for level {levelUpIndex + 1} ended here on side {Math.Sign(result)}.");
        screen?.LockUpgradeAlpha(rightChosen);
        SoundManager.Play(this, upgradeChooseSound, Camera.Main?.Transform.Position ?? default);
        screen?.FadeVoting(0f, fade / 2f);
        screen?.CenterUpgrade(rightChosen, fade);

        yield return Waiter.Wait(fade / 2f);
        for (int i = 0; i < voters.Length; i++)
        {
            screen?.SetVote(i, false, false, false);
            if (voters[i].unit.Exists()) voters[i].unit!.GetComponent<CharacterInputHandler>()?.DisableVotingControls();
            voters[i].inputPlayer = null;
        }
        yield return Waiter.Wait(fade / 1.75f);
        screen?.FadeOutUpgradeAlpha(rightChosen, fade / 2f);
        screen?.FadeBackgroundAlpha(0f, fade / 2f);
        screen?.AddUpgradeIcon(rightChosen, fade / 2f);
        yield return Waiter.Wait(3f - fade);

        ResetVoters();
        choosingUpgrade = false;
        runningLevel = -1;
        voteRoutine = null;
        // the debug button's vote, without a completion, counts nothing
        if (completion == null) yield break;
        lvlUpgradesApplied = Math.Max(lvlUpgradesApplied, levelUpIndex + 1);
        completion();
    }

    /// <summary>The master called the vote for that level index off before its cards were dealt: it closes here too.</summary>
    [Rpc(From.Master)]
    public void RpcCallOffVote(int levelIndex)
    {
        if (!choosingUpgrade || runningLevel != levelIndex || voteRoutine == null) return;
        Log.Info($"[UpgradeManager] the master called the vote for level {levelIndex + 1} off.");
        StopVote();
    }

    /// <summary>Closes the vote running here without a result; a vote still owed is offered again.</summary>
    void StopVote()
    {
        if (voteRoutine != null) StopRoutine(voteRoutine);
        voteRoutine = null;
        currentUpgradeCanvas?.CancelUpgrade();
        foreach (var v in voters)
        {
            if (v.unit.Exists()) v.unit!.GetComponent<CharacterInputHandler>()?.DisableVotingControls();
            v.inputPlayer = null;
        }
        ResetVoters();
        choosingUpgrade = false;
        runningLevel = -1;
    }

    /// <summary>
    /// The result of a vote from the votes by slot. By weights, the deciding voter's vote (the sum when that voter
    /// left or never chose); otherwise the sum, a lock weighing four. A draw goes to the tiebreaker's side.
    /// </summary>
    public static int DecideResult(IReadOnlyList<int> votes, IReadOnlyList<int> voterIndice, int decider, bool votesAreWeights, int tiebreaker)
    {
        int sum = 0;
        foreach (var v in votes) sum += v;
        int result = sum;
        if (votesAreWeights && decider >= 0 && decider < votes.Count && voterIndice.Contains(decider) && votes[decider] != 0)
            result = votes[decider];
        return result == 0 ? tiebreaker : result;
    }

    static bool VotesAllEqual(IReadOnlyList<int> votes, IReadOnlyList<int> voterIndice)
    {
        for (int k = 0; k + 1 < voterIndice.Count; k++)
            if (votes[voterIndice[k]] != votes[voterIndice[k + 1]]) return false;
        return true;
    }

    /// <summary>The master ends the vote: the votes it holds and the result go to every peer, then the upgrade itself.</summary>
    void Decide(int levelUpIndex, int[] voterIndice, int winningVoter, int count, int left, int right)
    {
        int decider = winningVoter;
        if (decider >= 0 && (decider >= voters.Length || !voters[decider].IsActive)) decider = -1;
        decidedResult = DecideResult(votes, voterIndice, decider, votesAreWeights, tiebreaker);
        decidedVoter = decider;
        decidedLevel = levelUpIndex;
        voteEnded = true;
        int chosen = decidedResult >= 0 ? right : left;
        _ = count;
        if (Network.InRoom) Rpc(nameof(VoteEnded), CallTarget.Others, votes.ToArray(), decidedResult, decider, levelUpIndex);
        Rpc(nameof(RpcApplyUpgrade), CallTarget.All, chosen, levelUpIndex);
        TellPlayersWhoDidNotVote(chosen, voterIndice);
    }

    /// <summary>Every device with a player who joined during the vote learns what was chosen, once per device.</summary>
    void TellPlayersWhoDidNotVote(int chosen, int[] voterIndice)
    {
        if (!Network.InRoom) return;
        var told = new HashSet<int>();
        var slots = RoomManager.GetLobbySlots() ?? Array.Empty<LobbyPlayer?>();
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is not { } lp || !lp.Exists() || lp.MyUnit == null || voterIndice.Contains(i)) continue;
            if (lp.View.Owner is not { } owner || owner.IsLocal || !told.Add(owner.ActorNumber)) continue;
            Rpc(nameof(RpcHotJoinUpgradeTell), owner, chosen, lvlUpgradesApplied);
        }
    }

    /// <summary>The master's end of a vote: its votes, the result and the deciding voter; nobody else's end counts.</summary>
    [Rpc(From.Master)]
    public void VoteEnded(int[] receivedVotes, int result, int decider, int levelIndex)
    {
        if (receivedVotes == null || receivedVotes.Length != votes.Count || levelIndex < 0 || result == 0 || decider < -1 || decider >= votes.Count)
        {
            Log.Error("[UpgradeManager] a malformed vote end is left out.");
            return;
        }
        Log.Info($"[UpgradeManager] the master's end of the vote for level {levelIndex + 1} came (running here: {runningLevel + 1}).");
        for (int i = 0; i < votes.Count; i++) votes[i] = receivedVotes[i];
        decidedResult = result;
        decidedVoter = decider;
        decidedLevel = levelIndex;
        voteEnded = true;
        var screen = currentUpgradeCanvas;
        if (screen != null)
            for (int i = 0; i < votes.Count; i++)
                screen.SetVote(i, votes[i] < 0, votes[i] > 0, Math.Abs(votes[i]) == Voter.lockMultiplier);
    }

    /// <summary>Raises event 8 for a voter this peer drives and takes it here at once.</summary>
    void SendVoteMessage(int slot, int vote)
    {
        var cast = new VoteCast(slot, vote);
        if (Network.InRoom) RoomEvents.VoteUpgrade.Raise(cast, new EventOptions { Receivers = EventReceivers.Others });
        OnVote(cast, 0);
    }

    /// <summary>
    /// Event 8: taken only from the peer that drives that slot's player (or this peer's own hand-off, sender 0), for a
    /// slot and vote in range, while the vote is still open.
    /// </summary>
    internal void OnVote(VoteCast cast, int sender)
    {
        int slot = cast.Slot, vote = cast.Vote;
        if (slot < 0 || slot >= votes.Count || vote is not (1 or -1 or 4 or -4))
        {
            Log.Warning($"[UpgradeManager] a vote {vote} for slot {slot} is out of range.");
            return;
        }
        if (sender != 0)
        {
            var slots = RoomManager.GetLobbySlots();
            var lp = slots != null && slot < slots.Length ? slots[slot] : null;
            if (lp == null || !lp.Exists() || lp.View.Owner?.ActorNumber != sender)
            {
                Log.Warning($"[UpgradeManager] actor {sender} voted for slot {slot}, which it does not hold.");
                return;
            }
        }
        if (voteEnded) return;
        votes[slot] = vote;
        var at = Camera.Main?.Transform.Position ?? default;
        if (Math.Abs(vote) == 1) SoundManager.Play(this, voteMoveSound, at);
        else SoundManager.Play(this, voteLockSound, at);
    }

    /// <summary>Every row opaque again, every vote cleared.</summary>
    void ResetVoters()
    {
        for (int i = 0; i < votes.Count; i++)
        {
            currentUpgradeCanvas?.SetRowAlpha(i, 1f);
            votes[i] = 0;
            localVotes[i] = 0;
        }
    }

    /// <summary>
    /// The developers' "Upgrade" button: a vote for the next level on this peer alone, between fights and floors.
    /// Nothing moves its counts at the end; on a peer other than the master both cards are the group's first.
    /// </summary>
    protected override void OnDrawGui()
    {
        if (!showDebugButton || (currentUpgradeCanvas != null && currentUpgradeCanvas.IsShowing) || choosingUpgrade
            || (CombatManager.GetManager()?.InCombat() ?? false) || (DungeonManager.GetManager()?.GeneratingDungeon ?? false)) return;
        if (!DebugGui.Button("Upgrade")) return;
        currentUpgradeCanvas = GetLevelUpCanvas();
        currentUpgradeList = levelUpUpgrade.GetUpgrades(lvlUpgradesApplied + 1);
        if (currentUpgradeList == null || currentUpgradeList.Count < 2)
        {
            Log.Error("No suitable upgrade group found for level " + (lvlUpgradesApplied + 1) + ".");
            lvlUpgradesApplied++;
            return;
        }
        int left = 0, right = 0;
        if (IsMaster)
        {
            left = Random.Range(0, currentUpgradeList.Count);
            right = Random.Range(0, currentUpgradeList.Count - 1);
            if (right >= left) right++;
        }
        var voterSlots = new List<int>();
        var slots = RoomManager.GetLobbySlots() ?? Array.Empty<LobbyPlayer?>();
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] is { } lp && lp.Exists() && lp.MyUnit != null) voterSlots.Add(i);
        int decider = voterSlots.Count > 0 ? voterSlots[Random.Range(0, voterSlots.Count)] : -1;
        voteRoutine = StartRoutine(DisplayUpgradePopup(left, right, voterSlots.ToArray(), decider, null));
    }
}
