/*
 * Holds the theme data that floor drawing reads, with a usable default for each setting a theme
 * leaves out. Load hands the asset's name to NamedAssets and stamps it on the result, while
 * OnAfterLoad checks the values that were read. Settings are init-only, so a loaded theme can be
 * shared between readers.
 */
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
    /// <summary>
    /// Strictness applies per type, so the nested types repeat the attribute; a misspelt key here
    /// is rejected instead of silently leaving its default.
    /// </summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class FogSettings
    {
        public Rgba fogColor { get; init; } = new(0.5f, 0.5f, 0.5f);
        public FogMode fogMode { get; init; } = FogMode.Linear;
        public float fogDensity { get; init; } = 0.01f;
        public float fogStartDistance { get; init; } = 20f;
        public float fogEndDistance { get; init; } = 60f;
    }

    /// <summary>What the floor is drawn in.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class Palette
    {
        public Rgba floor { get; init; } = new(0.4f, 0.4f, 0.4f);
        public Rgba wall { get; init; } = new(0.25f, 0.25f, 0.25f);
        public Rgba door { get; init; } = new(0.6f, 0.45f, 0.2f);
        public Rgba branchCapDoor { get; init; } = new(0.8f, 0.2f, 0.2f);
        /// <summary>The cover over a room in fog of war.</summary>
        public Rgba fogOfWar { get; init; } = new(0.03f, 0.03f, 0.04f);
        public Rgba minimapFloor { get; init; } = new(0.1f, 0.55f, 0.25f);
    }

    /// <summary>
    /// One instance serves every theme without its own block, which works because its properties
    /// are init-only.
    /// </summary>
    static readonly FogSettings DefaultFog = new();
    static readonly Palette DefaultPalette = new();
    // a member the file writes as null reads as its default
    readonly FogSettings? fogRead;
    readonly Palette? paletteRead;

    [JsonIgnore] public string name { get; private set; } = "";
    public Theme theme { get; init; }
    public Rgba skyColor { get; init; } = new(0.5f, 0.5f, 0.5f);
    public Rgba equatorColor { get; init; } = new(0.4f, 0.4f, 0.4f);
    public Rgba groundColor { get; init; } = new(0.2f, 0.2f, 0.2f);
    public bool allowHDR { get; init; }
    public bool fog { get; init; }
    /// <summary>
    /// A block that is present but partial never reaches DefaultFog: its omitted members take the
    /// initialisers in FogSettings.
    /// </summary>
    public FogSettings fogSettings { get => fogRead ?? DefaultFog; init => fogRead = value; }
    public Palette palette { get => paletteRead ?? DefaultPalette; init => paletteRead = value; }

    public static ThemeSettings? Load(string name) => NamedAssets.Load<ThemeSettings>(name, static (t, n) => t.name = n);

    void IDataAsset.OnAfterLoad()
    {
        var problems = new LoadProblems();
        // An omitted theme reads as None and passes; a number such as 7 is reported.
        if (!Enum.IsDefined(theme)) problems.Add($"{(int)theme} is not a theme");
        // NaN compares false with everything, so the sign test alone would let it through.
        if (!float.IsFinite(fogSettings.fogDensity) || fogSettings.fogDensity < 0f) problems.Add("fogDensity must be 0 or more");
        if (fogSettings.fogEndDistance < fogSettings.fogStartDistance) problems.Add("fogEndDistance is below fogStartDistance");
        // Throwing only here lets one failed load list all its problems together.
        problems.ThrowIfAny("theme");
    }

    public override string ToString() => name;
}
