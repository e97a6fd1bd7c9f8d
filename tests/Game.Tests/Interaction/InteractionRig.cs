using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Tests;

/// <summary>A switch found by reach: counts its activations and remembers who caused each.</summary>
public sealed class TestSwitch : RangeInteractable
{
    public const string TemplateName = "Test Switch";
    public readonly List<Interactor?> Activations = new();

    public override void Activate(Interactor? interactor)
    {
        Activations.Add(interactor);
        base.Activate(interactor);
    }

    public static void RegisterTemplate() => Templates.Register(TemplateName, g =>
    {
        g.AddComponent<NetworkView>();
        g.AddComponent<TestSwitch>();
    });
}

/// <summary>A door-like interactable handed to chosen interactors.</summary>
public sealed class TestGiven : GivenInteractable
{
    public const string TemplateName = "Test Given";

    public static void RegisterTemplate() => Templates.Register(TemplateName, g =>
    {
        g.AddComponent<NetworkView>();
        g.AddComponent<TestGiven>();
    });
}

/// <summary>What a bare peer's copy of an interactable hears from the master.</summary>
public sealed class ActivateEcho : NetworkedBehaviour
{
    public readonly List<int> Winners = new();
    [Rpc(From.Any)] void RpcActivate(int interactor) => Winners.Add(interactor);
}

public static class InteractionRig
{
    /// <summary>A plain combatant with an interactor, standing in for a unit that holds interact.</summary>
    public const string HolderName = "Test Holder";

    public static void RegisterTemplates()
    {
        TestSwitch.RegisterTemplate();
        TestGiven.RegisterTemplate();
        Templates.Register(HolderName, g =>
        {
            g.AddComponent<NetworkView>();
            g.AddComponent<Dummy>().SetTeam(Teams.Player);
            g.AddComponent<Interactor>();
        });
    }

    public static RoomRig Offline()
    {
        var rig = CombatRig.Offline();
        RegisterTemplates();
        return rig;
    }

    public static (RoomRig rig, RoomClient peer, InertPool pool) Online()
    {
        var (rig, b, pool) = CombatRig.Online();
        RegisterTemplates();
        pool.Extras[TestSwitch.TemplateName] = go => go.AddComponent<ActivateEcho>();
        pool.Extras[InteractionTemplates.RevivePointName] = go => go.AddComponent<ActivateEcho>();
        return (rig, b, pool);
    }

    public static TestSwitch Switch(Vector3 at, float hold = 1f, int priority = 50, float range = 2f)
    {
        var s = Network.InstantiateForRoom(TestSwitch.TemplateName, at, Quaternion.Identity)!.GetComponent<TestSwitch>()!;
        s.holdAmount = hold;
        s.priority = priority;
        s.interactRange = range;
        return s;
    }

    public static Interactor Holder(Vector3 at)
    {
        var go = Network.Instantiate(HolderName, at, Quaternion.Identity)!;
        return go.GetComponent<Interactor>()!;
    }

    /// <summary>A holder created and owned by the bare peer; returns the game's copy.</summary>
    public static Interactor RemoteHolder(RoomRig rig, RoomClient b, Vector3 at)
    {
        int id = b.Instantiate(HolderName, at, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId;
        rig.Run(() => Network.GetView(id)?.GetComponent<Interactor>() != null);
        return Network.GetView(id)!.GetComponent<Interactor>()!;
    }

    /// <summary>Runs frames until the interactor's every-tenth-frame choice has been made at least once.</summary>
    public static void Choose(RoomRig rig) => rig.Frames(Interactor.framesPerCheck + 1);

    public static void Send(RoomClient b, Interactor remote, string call, int target) =>
        b.GetView(remote.ViewId)!.Rpc(call, CallTarget.Others, target);
}
