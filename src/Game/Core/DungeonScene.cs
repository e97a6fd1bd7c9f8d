namespace Delvers.Game;

/// <summary>The one scene every floor is generated in, with its managers. Networked objects are made in the same
/// order on every peer, so their fixed view ids agree.</summary>
public static class DungeonScene
{
    public static void Build()
    {
        var managers = new GameObject("GrandManager");
        var grand = managers.AddComponent<GrandManager>();
        managers.AddComponent<DungeonManager>();
        managers.AddComponent<UpgradeManager>();

        var roster = new GameObject("PlayerManager");
        roster.AddComponent<PlayerManager>();
        grand.AddRuntimeManager(roster);

        new GameObject("CombatManager").AddComponent<CombatManager>();

        // stands in for the party camera until it arrives
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new System.Numerics.Vector3(0f, 12f, -9f);
        camera.Transform.Rotation = Maths.Euler(50f, 0f, 0f);

        if (LoadingScreenManager.GetManager() is { } loading) grand.AddRuntimeManager(loading.GameObject);
    }
}
