using System.Collections;
using System.Numerics;
using Delvers.Net;

namespace Delvers.Game;

/// <summary>
/// The final boss's standing body: hidden until the seated body dies, then dropped into the arena. Its first death is
/// a fake: it lies still while the credits roll once, then rises with a share of its hit points back; its second death
/// is the real one, which ends the run.
/// </summary>
public sealed class VardokenUnitStand : VardokenUnit
{
    public const string TemplateName = "Vardoken P3 P4";

    /// <summary>The share of its hit points, in percent, it rises with after the fake death.</summary>
    public float returnPercent = 40f;
    public float fakeOutDuration = 18f;
    public bool fakeOutted;
    public bool FakingOut { get; private set; }
    public GameObject? meleePortal;

    protected override bool UsesAbilities => Active && !FakingOut && !isDead;

    protected override void Bind(VardokenEventHandler handler, MessageInfo info) => handler.SetUpVardokenStand(this);

    /// <summary>Out of the fight and out of sight until the hand-over.</summary>
    public void Hide()
    {
        model?.GameObject.SetActive(false);
        foreach (var c in GetComponents<Collider>()) c.Enabled = false;
    }

    public void Show()
    {
        model?.GameObject.SetActive(true);
        foreach (var c in GetComponents<Collider>()) c.Enabled = true;
    }

    public void SetMeleePortal(bool on) => meleePortal?.SetActive(on);

    public override void Die()
    {
        if (isDead || FakingOut) return;
        if (!fakeOutted)
        {
            // the fake: every peer sees the death announced and plays it; only the master's hit points come back
            fakeOutted = true;
            FakingOut = true;
            hitpoints = 0.01f;
            untargetable = true;
            Deactivate();
            animator?.SetBool("Dead", true);
            if (GameObject.ActiveInHierarchy) StartRoutine(FakeOutRoutine());
            return;
        }
        SetMeleePortal(false);
        base.Die();
    }

    IEnumerator FakeOutRoutine()
    {
        UIManager.GetManager()?.FadeBossBars(1f, 0f);
        MusicManager.GetManager()?.StopCurrent(false);
        yield return Waiter.Wait(3f);
        // a single pass of the credits, as if the run were over
        (CreditsManager.GetManager() ?? CreditsManager.CreateRoller()).ShowCredits(false);
        yield return Waiter.Wait(MathF.Max(0f, fakeOutDuration - 3f));
        CreditsManager.GetManager()?.StopCredits();
        hitpoints = MaxHitpoints * returnPercent / 100f;
        untargetable = false;
        FakingOut = false;
        animator?.SetBool("Dead", false);
        MusicManager.GetManager()?.Play(MusicManager.MusicPlayList.Vardoken, false);
        var ui = UIManager.GetManager();
        ui?.SetBossBarFill(returnPercent / 100f);
        ui?.FadeBossBars(1f, 1f);
        GetComponent<VardokenPhaseRestrictor>()?.SwitchPhase(VardokenPhaseRestrictor.Phase.PhaseTwo);
        Activate();
    }

    public override bool Inflict(Attack attack, bool showText, int[] conditionSettingIds) =>
        !FakingOut && base.Inflict(attack, showText, conditionSettingIds);
}
