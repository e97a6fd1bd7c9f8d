namespace Delvers.Game;

/// <summary>The one scene every floor is generated in, with its managers. Networked objects are made in the same
/// order on every peer, so their fixed view ids agree.</summary>
public static class DungeonScene
{
    public static void Build()
    {
        // range interactables of the last floor are gone; the new ones list themselves as they become usable
        InteractionManager.Instance?.ClearActives();
        var managers = new GameObject("GrandManager");
        var grand = managers.AddComponent<GrandManager>();
        managers.AddComponent<DungeonManager>();

        var roster = new GameObject("PlayerManager");
        roster.AddComponent<PlayerManager>();
        grand.AddRuntimeManager(roster);

        var combat = new GameObject("CombatManager").AddComponent<CombatManager>();
        Resources.Load<CombatSettings>(CombatSettings.ResourceName)?.ApplyTo(combat);
        var weapons = new GameObject("WeaponManager");
        weapons.AddComponent<WeaponManager>();
        grand.AddRuntimeManager(weapons);
        var props = new GameObject("DestructiblePropManager");
        props.AddComponent<DestructiblePropManager>();
        grand.AddRuntimeManager(props);

        if (Templates.Contains(CameraRigSettings.TemplateName))
        {
            var rig = Templates.Instantiate(CameraRigSettings.TemplateName);
            if (rig != null) grand.AddRuntimeManager(rig);
        }
        else
        {
            // a plain camera while the party camera's templates are not registered
            var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
            camera.AddComponent<Camera>();
            camera.Transform.Position = new System.Numerics.Vector3(0f, 12f, -9f);
            camera.Transform.Rotation = Maths.Euler(50f, 0f, 0f);
        }

        var floors = new GameObject("Floors");
        floors.AddComponent<EncounterManager>();
        floors.AddComponent<LootManager>();
        floors.AddComponent<DoorPointer>();
        floors.AddComponent<UIManager>();
        new GameObject("Tips").AddComponent<TipManager>();
        MinimapManager.Build(grand);
        DamageBarManager.Build(grand);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Transform.Rotation = Maths.Euler(50f, 30f, 0f);

        // the upgrade manager is networked on its own object, its stream apart from the dungeon's
        var upgrades = new GameObject("UpgradeManager");
        upgrades.AddComponent<UpgradeManager>();
        grand.AddRuntimeManager(upgrades);

        if (LoadingScreenManager.GetManager() is { } loading) grand.AddRuntimeManager(loading.GameObject);
    }
}
