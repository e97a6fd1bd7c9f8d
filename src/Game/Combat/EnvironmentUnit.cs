using Delvers.Net;

namespace Delvers.Game;

/// <summary>The invisible, immune unit of team Environment that stands as the source of prop and puzzle area effects.</summary>
public sealed class EnvironmentUnit : Unit
{
    public const string TemplateName = "Enviro Unit";

    /// <summary>Creation data of a unit that stands for a room's event: it acts at once and leaves the props' unit alone.</summary>
    public const string EventMark = "event";

    public Teams myTeam = Teams.Environment;
    /// <summary>
    /// Hands itself to the prop manager as the source of the props' area effects. A trap's own unit does not: it goes
    /// with its floor, and the props would be left with a source that no longer exists.
    /// </summary>
    public bool standsForProps = true;

    public static void RegisterTemplate() => Templates.Register(TemplateName, g =>
    {
        g.AddComponent<NetworkView>();
        g.AddComponent<EnvironmentUnit>();
    });

    protected override void OnCreate()
    {
        team = (int)myTeam;
        // nothing seeks or hits it: homing shots and conditions pass it by
        untargetable = true;
        base.OnCreate();
    }

    public override bool Inflict(Attack attack, bool showText, int[] conditionSettingIds) => false;

    public override void PlayLifeStealParticle() { }

    public override void OnNetworkInstantiate(MessageInfo info)
    {
        if (!RoomManager.JoiningPreparationsReady())
        {
            RoomManager.StoreObject(GameObject, info);
            return;
        }
        base.OnNetworkInstantiate(info);
        if (InstantiationData is { Length: > 0 } data && data[0] is EventMark) { Activate(); return; }
        StartRoutine(WaitForManager());
    }

    System.Collections.IEnumerator WaitForManager()
    {
        // the prop manager takes the unit as the source of the props' area effects once it exists
        DestructiblePropManager? pm;
        while ((pm = DestructiblePropManager.GetManager()) == null) yield return null;
        if (standsForProps) pm.SetEnviroUnit(this);
        Activate();
    }
}
