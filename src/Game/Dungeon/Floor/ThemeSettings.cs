using System.Text.Json.Serialization;

namespace Delvers.Game;

public enum Theme { None = 0, Mines = 1, Lab = 2, Palace = 3 }

/// <summary>
/// The look of a floor, read from content/Dungeon/Themes: ambient light, fog, and the colours the floor's tiles,
/// doors and fog of war are drawn in.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class ThemeSettings : IDataAsset
{
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class FogSettings
    {
        public Rgba fogColor = new(0.5f, 0.5f, 0.5f);
        public FogMode fogMode = FogMode.Linear;
        public float fogDensity = 0.01f;
        public float fogStartDistance = 20f;
        public float fogEndDistance = 60f;
    }

    /// <summary>What the floor is drawn in.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Palette
    {
        public Rgba floor = new(0.4f, 0.4f, 0.4f);
        public Rgba wall = new(0.25f, 0.25f, 0.25f);
        public Rgba door = new(0.6f, 0.45f, 0.2f);
        public Rgba branchCapDoor = new(0.8f, 0.2f, 0.2f);
        /// <summary>The cover over a room in fog of war.</summary>
        public Rgba fogOfWar = new(0.03f, 0.03f, 0.04f);
        public Rgba minimapFloor = new(0.1f, 0.55f, 0.25f);
    }

    [JsonIgnore] public string name = "";
    public Theme theme;
    public Rgba skyColor = new(0.5f, 0.5f, 0.5f);
    public Rgba equatorColor = new(0.4f, 0.4f, 0.4f);
    public Rgba groundColor = new(0.2f, 0.2f, 0.2f);
    public bool allowHDR;
    public bool fog;
    public FogSettings fogSettings = new();
    public Palette palette = new();

    public static ThemeSettings? Load(string name) => NamedAssets.Load<ThemeSettings>(name, static (t, n) => t.name = n);

    void IDataAsset.OnAfterLoad()
    {
        fogSettings ??= new();
        palette ??= new();
        if (!Enum.IsDefined(theme)) throw new InvalidDataException($"theme: {(int)theme} is not a theme");
        if (!float.IsFinite(fogSettings.fogDensity) || fogSettings.fogDensity < 0f) throw new InvalidDataException("theme: fogDensity must be 0 or more");
        if (fogSettings.fogEndDistance < fogSettings.fogStartDistance) throw new InvalidDataException("theme: fogEndDistance is below fogStartDistance");
    }

    public override string ToString() => name;
}
