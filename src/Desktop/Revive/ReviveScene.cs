using System.Collections;
using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// The "Revive" scene: in an offline room on the dungeon floor, a red player lies downed with its revive point,
/// and a blue teammate walks up and holds interact on it; the point's ring empties as the hold grows.
/// </summary>
public static class ReviveScene
{
    public static void Build()
    {
        StandAloneFloor.OfflineDirector<ReviveDirector>("Revive Director");
        // --frames counts from the hold's start, whatever the floor's generation took
        CheckClock.Expect();
    }
}

/// <summary>Opens the offline room, enters the dungeon, downs one player and lets the other revive it, slowly.</summary>
public sealed class ReviveDirector : Behaviour
{
    PlayerUnit? downed, reviver;

    protected override void OnFirstFrame() => StartRoutine(Play());

    IEnumerator Play()
    {
        yield return StandAloneFloor.EnterOfflineDungeon();
        StandAloneFloor.PutAway(Vector3.Zero, 30f);

        downed = Spawn(new Vector3(-0.6f, 0f, 0f), new Rgba(0.9f, 0.2f, 0.2f), -60f);
        reviver = Spawn(new Vector3(1.0f, 0f, -0.3f), new Rgba(0.2f, 0.45f, 0.95f), -90f);
        // both in the roster and past their first frame (which hides the model until activation)
        while (PlayerManager.GetManager() is not { } pm || pm.GetPlayerCount() < 2) yield return null;
        yield return null;
        downed.Activate();
        reviver.Activate();
        downed.SetHitpoints(0f);
        downed.Die();
        var point = downed.Resser;
        if (point == null) yield break;
        // a long hold, so the ring stays part-way for a while
        point.holdAmount = 6f;
        while (!point.CanInteract()) yield return null;
        for (int i = 0; i < Interactor.framesPerCheck + 1 && reviver.Interactor?.Target != point; i++) yield return null;
        reviver.Interactor?.StartInteract();
        Log.Info($"Revive check: the hold starts at frame {Time.FrameCount}");
        CheckClock.Restart();
    }

    static PlayerUnit Spawn(Vector3 at, Rgba colour, float yaw)
    {
        var go = Network.InstantiateForRoom(PlayerUnit.TemplateName, at, Maths.Euler(0f, yaw, 0f))!;
        var pu = go.GetComponent<PlayerUnit>()!;
        pu.Init(colour == new Rgba(0.9f, 0.2f, 0.2f) ? "Red" : "Blue", colour, null, null, at, Array.Empty<Sounds>());
        return pu;
    }

    protected override void OnLateFrame()
    {
        // a fixed view of the two players, whatever the party camera would do
        var cam = Camera.Main;
        if (cam == null) return;
        foreach (var cm in GameObject.FindObjectsOfType<CameraManager>()) cm.Enabled = false;
        cam.Transform.Position = new Vector3(0.5f, 4.5f, -5f);
        cam.Transform.Rotation = Maths.LookRotation(new Vector3(0.5f, 0.9f, 0f) - cam.Transform.Position);
    }
}
