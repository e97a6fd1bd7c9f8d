using System.Numerics;
using Delvers.Game;
using Delvers.Net;

namespace Delvers.Tests;

/// <summary>
/// Plays this device's player unit from the scripted keyboard and mouse: walks squares while firing, and records
/// where every unit stands on this peer against the room's clock, and which other peer's projectiles it saw.
/// </summary>
public sealed class UnitPlay
{
    readonly ScriptedDevices devices;
    readonly List<object> samples = new();
    readonly Dictionary<int, int> remoteFlights = new();
    readonly HashSet<Projectile> flying = new();
    float? startedAt;
    bool forged;
    static readonly Key[] Walk = { Key.D, Key.W, Key.A, Key.S };

    public UnitPlay(ScriptedDevices devices) => this.devices = devices;

    PlayerUnit[] Units => PlayerManager.GetManager()?.GetPlayers() ?? Array.Empty<PlayerUnit>();

    public void Step(int frame)
    {
        var mine = Units.FirstOrDefault(u => u.View.IsMine && u.Active);
        if (mine != null)
        {
            startedAt ??= Time.UnscaledTime;
            float t = Time.UnscaledTime - startedAt.Value;
            // squares of 0.4 s sides, over and over, firing all along: they stay in the start room
            int side = (int)(t / 0.4f);
            foreach (var k in Walk) devices.Release(k);
            devices.Press(Walk[side % 4]);
            devices.Press(PointerButton.Left);
        }
        Sample(frame);
    }

    /// <summary>Where every unit stands on this peer, every sixth frame, against the room's clock.</summary>
    public void Sample(int frame)
    {
        if (frame % 6 == 0 && Network.InRoom)
            foreach (var u in Units)
            {
                var p = u.Transform.Position;
                samples.Add(new Dictionary<string, object> { ["t"] = Network.Time, ["view"] = u.ViewId, ["mine"] = u.View.IsMine, ["active"] = u.Active && (u.View.IsMine || u.StreamReceived), ["x"] = p.X, ["z"] = p.Z });
            }
        RemoteFlights();
    }

    void RemoteFlights()
    {
        // a flight of another peer's unit: a projectile that starts to fly with a source this peer does not control
        var now = new HashSet<Projectile>();
        foreach (var pr in GameObject.FindObjectsOfType<Projectile>())
        {
            if (!pr.AbleToHit || pr.Source is not PlayerUnit src || src.View.IsMine) continue;
            now.Add(pr);
            if (!flying.Contains(pr)) remoteFlights[src.ViewId] = remoteFlights.GetValueOrDefault(src.ViewId) + 1;
        }
        flying.Clear();
        flying.UnionWith(now);
    }

    /// <summary>Once: a volley call for another peer's unit, which that unit's owner must drop.</summary>
    public void Forge()
    {
        if (forged) return;
        var other = Units.FirstOrDefault(u => !u.View.IsMine);
        if (other == null) return;
        forged = true;
        Log.Info($"GameProbe: forging a volley for view {other.ViewId}");
        other.View.Rpc("CmdActivate", CallTarget.Others, other.Transform.Position + Maths.Up, Maths.Forward);
    }

    public void AddTo(Dictionary<string, object?> report)
    {
        report["samples"] = samples;
        report["remoteFlights"] = remoteFlights.ToDictionary(k => k.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), k => k.Value);
        report["forged"] = forged;
        report["playedUnits"] = Units.Select(u => new Dictionary<string, object>
        {
            ["view"] = u.ViewId, ["mine"] = u.View.IsMine, ["owner"] = u.View.OwnerActor, ["active"] = u.Active,
            ["weapon"] = u.weaponSettingsId,
        }).ToList();
    }
}
