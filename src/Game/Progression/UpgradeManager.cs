using Delvers.Net;

namespace Delvers.Game;

/// <summary>The dungeon scene's upgrade manager: level-up votes (its own event 8) and the modifier sets.</summary>
public sealed class UpgradeManager : Behaviour, IManager
{
    static UpgradeManager? um;
    bool subscribed;

    public static UpgradeManager? GetManager() => um.Exists() ? um : null;

    /// <summary>Level-up attempts asked on the master (the vote comes with progression).</summary>
    public int LevelUpAttempts { get; private set; }

    /// <summary>A level-up vote is being chosen: rooms hold their fights and the exit portal waits.</summary>
    public bool IsChoosingUpgrade { get; private set; }

    protected override void OnCreate() => um = this;

    public void Initialize()
    {
        if (subscribed) return;
        subscribed = true;
        Network.EventReceived += OnEvent;
    }

    protected override void OnDestroyed()
    {
        if (um == this) um = null;
        if (subscribed) Network.EventReceived -= OnEvent;
    }

    void OnEvent(byte code, object? content, int sender)
    {
        if (code != RoomManager.MsgType.VoteUpgrade) return;
        _ = content; _ = sender;
    }

    /// <summary>Master only: tries to start a pending level-up vote.</summary>
    public void AttemptLevelUp()
    {
        if (Network.InRoom && !Network.IsMasterClient) return;
        LevelUpAttempts++;
    }
}
