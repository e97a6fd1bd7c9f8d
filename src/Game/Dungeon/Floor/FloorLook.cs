using System.Numerics;

namespace Delvers.Game;

/// <summary>
/// What a floor looks like in the window: its tiles' floors and walls, its doors and the fog of war over hidden rooms,
/// from primitives in the theme's colours. Floors carry the "Floor" render type, so the minimap shows them.
/// </summary>
public static class FloorLook
{
    public const string FloorRenderType = "Floor";
    public const string FogRenderType = "Fog";
    public const string DoorRenderType = "Door";
    static readonly ThemeSettings.Palette fallback = new();

    public static ThemeSettings.Palette PaletteOf(ThemeSettings? theme) => theme?.palette ?? fallback;

    /// <summary>Gives the room's floor and wall boxes renderers and puts its fog cover on the floor's root.</summary>
    public static void Dress(DungeonRoom room, ThemeSettings? theme)
    {
        var palette = PaletteOf(theme);
        foreach (var box in room.GetComponentsInChildren<LayoutBox>(true))
        {
            if (box.GetComponentInChildren<ShapeRenderer>(true) != null) continue;
            // the box keeps scale 1 (its collider is sized), so the drawing is a child scaled to it
            var drawn = ShapeRenderer.Create(PrimitiveShape.Box, box.Transform.Position, box.Size, box.Kind == LayoutBoxKind.Floor ? palette.floor : palette.wall, box.Kind + " Look", box.Transform);
            drawn.Transform.LocalPosition = box.Center;
            drawn.Transform.LocalRotation = Quaternion.Identity;
            drawn.Transform.LocalScale = box.Size;
            drawn.Material.SetTag("RenderType", box.Kind == LayoutBoxKind.Floor ? FloorRenderType : "Opaque");
        }
        var root = DungeonManager.GetManager()?.GetDungeonRoot() ?? room.Transform.Parent;
        if (room.fogCover == null && room.Box is { } trigger)
        {
            var size = trigger.Size;
            var cover = ShapeRenderer.Create(PrimitiveShape.Box, room.Transform.Position + new Vector3(0f, 0.02f, 0f), Vector3.One, palette.fogOfWar, "Fog " + room.Name, root);
            cover.Transform.Rotation = room.Transform.Rotation;
            cover.Transform.LocalScale = new Vector3(size.X + 1f, 0.05f, size.Z + 1f);
            cover.Material.SetTag("RenderType", FogRenderType);
            // unlit, so no light or highlight brightens a hidden room
            cover.Material.Shader = "Unlit";
            room.fogCover = cover.GameObject;
            cover.GameObject.SetActive(room.inFog);
        }
    }

    /// <summary>A door model for the theme: two leaves in the theme's door colour (the branch-cap colour on a branch-cap door).</summary>
    public static GameObject DoorModel(Door door, Theme theme, bool branchCap, ThemeSettings? settings)
    {
        var palette = PaletteOf(settings);
        var colour = branchCap ? palette.branchCapDoor : palette.door;
        var model = new GameObject(theme switch { Theme.Lab => "Lab Door", Theme.Mines => "Mines Door", _ => "Palace Door" } + (branchCap ? " Branch Cap" : ""), door.Transform);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.Rotation = door.Transform.Rotation;
        // the Mines use rough planks, the Lab thin sliding panels, the Palace tall leaves
        var (height, thickness) = theme switch { Theme.Mines => (2.6f, 0.35f), Theme.Lab => (3f, 0.15f), _ => (3.4f, 0.25f) };
        for (int i = 0; i < 2; i++)
        {
            var leaf = ShapeRenderer.Create(PrimitiveShape.Box, Vector3.Zero, Vector3.One, colour, i == 0 ? "Left Leaf" : "Right Leaf", model.Transform);
            leaf.Transform.LocalScale = new Vector3(1.25f, height, thickness);
            leaf.Material.SetTag("RenderType", DoorRenderType);
        }
        // the lintel spans the doorway whether the leaves stand open or shut: the door is used only while it is on screen
        var lintel = ShapeRenderer.Create(PrimitiveShape.Box, Vector3.Zero, Vector3.One, colour, "Lintel", model.Transform);
        lintel.Transform.LocalScale = new Vector3(2.7f, 0.2f, thickness * 0.6f);
        lintel.Transform.LocalPosition = new Vector3(0f, height + 0.1f, 0f);
        lintel.Material.SetTag("RenderType", DoorRenderType);
        lintel.GameObject.AddComponent<VisibilityProxy>();
        return model;
    }

    /// <summary>The leaves slide apart as the door opens.</summary>
    public static void PoseDoor(GameObject? model, float openAmount)
    {
        if (model == null || !model.Exists()) return;
        for (int i = 0; i < model.Transform.ChildCount && i < 2; i++)
        {
            var leaf = model.Transform.GetChild(i);
            float side = i == 0 ? -1f : 1f;
            leaf.LocalPosition = new Vector3(side * (0.625f + openAmount * 1.1f), leaf.LocalScale.Y * 0.5f, 0f);
        }
    }
}
