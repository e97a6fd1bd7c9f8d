using System.Numerics;

namespace Delvers.Game;

/// <summary>The HUD. Here: the fades of its experience and floor displays, which the floors ask for, and the
/// prompt to join while none of this device's players is in.</summary>
public sealed class UIManager : Behaviour
{
    static UIManager? instance;

    public static UIManager? GetManager() => instance.Exists() ? instance : null;

    /// <summary>The alpha each display fades to, and over how long.</summary>
    public (float alpha, float duration) ExpFade { get; private set; } = (1f, 0f);
    public (float alpha, float duration) FloorFade { get; private set; } = (1f, 0f);

    GameObject? joinPrompt;
    public bool JoinPromptShown => joinPrompt.Exists() && joinPrompt!.ActiveInHierarchy;

    protected override void OnCreate()
    {
        instance = this;
        var canvas = new GameObject("Join Prompt").AddComponent<Canvas>();
        canvas.Transform.SetParent(Transform, false);
        var text = MenuWidgets.Text(canvas.Rect(), "Prompt", MultiplayerMenuHandler.JoinHintText, new Vector2(0, -260), new Vector2(900, 80), 40);
        text.Color = Colour.Rgba(0.95f, 0.85f, 0.6f);
        joinPrompt = canvas.GameObject;
        joinPrompt.SetActive(!HasOwnPlayer());
    }

    protected override void OnFrame()
    {
        bool show = !HasOwnPlayer();
        if (joinPrompt.Exists() && joinPrompt!.ActiveSelf != show) joinPrompt.SetActive(show);
    }

    /// <summary>Whether a lobby player of this device holds a slot.</summary>
    static bool HasOwnPlayer()
    {
        foreach (var lp in RoomManager.GetLobbySlots() ?? Array.Empty<LobbyPlayer?>())
            if (lp != null && lp.Exists() && lp.Slot != RoomManager.NoSlot && lp.View.IsMine) return true;
        return false;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void FadeExpUI(float duration, float alpha) => ExpFade = (alpha, duration);

    public void FadeFloorUI(float duration, float alpha) => FloorFade = (alpha, duration);

    // The HUD's calls from players, loot, upgrades, floors and bosses; the panels, bars and icons behind them
    // come with the HUD itself.
    public void AddPlayer(PlayerUnit? pu) { _ = pu; }
    public void DestroyPlayer(PlayerUnit? pu) { _ = pu; }
    public void ChangeWeapon(PlayerUnit? pu, WeaponSettings? weaponSettings) { _ = pu; _ = weaponSettings; }
    public void ChangePower(PlayerUnit? pu, int power) { _ = pu; _ = power; }
    public Vector4 GetTierColor(int tier) { _ = tier; return Colour.White; }
    public void UpdateExp(float ratio) { _ = ratio; }
    public void SetPlayerLevel(string level) { _ = level; }
    public void FadeBossBars(float duration, float alpha) { _ = duration; _ = alpha; }
    public void FadePlayerUI(float duration, float alpha) { _ = duration; _ = alpha; }
    public void FadeEverything(float duration, float alpha) { _ = duration; _ = alpha; }
    public void SetBossName(string name) { _ = name; }
    public void SetBossBarFill(float amount) { _ = amount; }
    /// <summary>Icons are sprite names.</summary>
    public void SyncIconApplication(string? icon) { _ = icon; }
    public void CreateUpgradeIcon(string? icon) { _ = icon; }
    public void AddUpgradeIcon(string? icon) { _ = icon; }
    public void MoveUpgradeIcon(UiImage? image, float delay) { _ = image; _ = delay; }
}
