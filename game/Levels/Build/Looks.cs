using Engine;

/// <summary>
/// The materials of one level. They are made fresh for every load, because the game changes some of them
/// in play (lamps, the dissolve values of the car models) and a restart must begin from the scene's values.
/// </summary>
public sealed class Looks
{
    public Looks(string theme, PaletteData palette = null)
    {
        Theme = theme;
        _palette = palette ?? new PaletteData();
        Props = Lit("props", Color.White, Palette.Atlas);
        Trees = Lit("trees", Color.White, _palette.Trees is { } leaves ? Palette.WithLeaves(leaves) : Palette.Atlas);
        Road = Lit("road", _palette.Road ?? Color.White, RoadTexture.Texture);
        // A ground of its own colour is painted on the snow's fine grain, which is nearly white, instead of on grass.
        Ground = _palette.Ground is { } ground ? Lit("ground", ground, Sprites.Snow) : Lit("ground", Color.White, theme == "snow" ? Sprites.Snow : Textures.Grass);
        Curb = Lit("curb", _palette.Curb ?? Palette.Of(Swatch.Concrete), null);
        Checker = Lit("checker", Color.White, Textures.Checker);

        RedOff = Lamp("red lamp off", Color.FromHex("#4a1010"), Color.Black, glow: false);
        RedOn = Lamp("red lamp on", Color.FromHex("#ff3030"), Color.FromHex("#ff2020"), glow: true);
        GreenOff = Lamp("green lamp off", Color.FromHex("#0e3a1c"), Color.Black, glow: false);
        GreenOn = Lamp("green lamp on", Color.FromHex("#3dff7a"), Color.FromHex("#22ff66"), glow: true);
        YellowOff = Lamp("yellow lamp off", Color.FromHex("#4a3a0a"), Color.Black, glow: false);
        CrossingRed = Lamp("crossing red lamp", Color.FromHex("#5a1414"), Color.FromHex("#ff2020"), glow: true);

        GatePil = Unlit("gate pil side", Color.FromHex("#3d8bff").WithAlpha(0.55f));
        GateBidon = Unlit("gate bidon side", Color.FromHex("#ff7a1a").WithAlpha(0.55f));
        RingWanted = Unlit("ring wanted", Color.FromHex("#39ff88").WithAlpha(0.9f));
        RingUnwanted = Unlit("ring not wanted", Color.FromHex("#ff3b3b").WithAlpha(0.9f));
        Invisible = Unlit("invisible", Color.Clear);
        PlayerHalo = new Material("player halo", Shaders.Unlit) { Color = Palette.Of(Swatch.PlayerPaint).WithAlpha(0.6f), Texture = Textures.SoftDot };
        Swatch[] walls = [Swatch.Cream, Swatch.Concrete, Swatch.Pink, Swatch.Teal, Swatch.White, Swatch.Orange];
        BuildingWalls = new Material[walls.Length];
        for (int i = 0; i < walls.Length; i++) BuildingWalls[i] = Lit("building wall " + i, Palette.Of(walls[i]), Sprites.Windows);
        Roof = Lit("roof", Palette.Of(Swatch.Roof), null);

        CarModels = new Material[global::CarModels.Count];
        for (int i = 0; i < CarModels.Length; i++)
        {
            CarModels[i] = new Material("car model " + i, Shaders.Dissolve) { Texture = Palette.Atlas };
            CarModels[i].SetFloat(ShaderProperties.DissolveValue, ShaderProperties.DissolveWhole);
            // At rest a model is whole: the transition's "outgoing" side shows it at 3.5; an upgrade then marks the
            // next model as incoming, so it appears while this one dissolves.
            CarModels[i].SetInt(ShaderProperties.DissolveAway, 1);
        }
    }

    public string Theme { get; }

    readonly PaletteData _palette;

    public Material Props { get; }
    /// <summary>The trees' own colours, so a level can give its trees other leaves (autumn, blossom) and nothing else.</summary>
    public Material Trees { get; }
    public Material Road { get; }
    public Material Ground { get; }
    public Material Curb { get; }
    public Material Checker { get; }
    public Material RedOff { get; }
    public Material RedOn { get; }
    public Material GreenOff { get; }
    public Material GreenOn { get; }
    public Material YellowOff { get; }
    public Material CrossingRed { get; }
    public Material GatePil { get; }
    public Material GateBidon { get; }
    public Material RingWanted { get; }
    public Material RingUnwanted { get; }
    public Material Invisible { get; }
    public Material PlayerHalo { get; }

    /// <summary>Building walls in a few colours; the texture paints the windows on.</summary>
    public Material[] BuildingWalls { get; }
    public Material Roof { get; }

    /// <summary>One dissolve material per car model, in upgrade order.</summary>
    public Material[] CarModels { get; }

    public Color Sky => SkyOf(Theme, _palette);

    /// <summary>A level's sky, known from its file before the level is built (a window shows it meanwhile).</summary>
    public static Color SkyOf(LevelData level) => SkyOf(level.Scenery.Theme, level.Palette ?? new PaletteData());

    static Color SkyOf(string theme, PaletteData palette) => palette.Sky ?? theme switch
    {
        "dusk" => Color.FromHex("#f2a66b"),
        "snow" => Color.FromHex("#cfdbe6"),
        _ => Color.FromHex("#8cc8f0"),
    };

    /// <summary>The colour the distance fades into.</summary>
    public Color Fog => _palette.Fog ?? Sky;

    public Color SunColor => _palette.Sun ?? (Theme == "dusk" ? Color.FromHex("#ffd0a0") : Color.FromHex("#fff6e8"));

    public float SunIntensity => _palette.SunIntensity ?? (Theme == "dusk" ? 0.9f : 1.05f);

    public Color Ambient => _palette.Ambient ?? Theme switch
    {
        "dusk" => Color.FromHex("#6a5a72"),
        "snow" => Color.FromHex("#8a96a8"),
        _ => Color.FromHex("#7d8aa0"),
    };

    static Material Lit(string name, Color color, Texture2D texture) => new(name, Shaders.Lit) { Color = color, Texture = texture };

    static Material Unlit(string name, Color color) => new(name, Shaders.Unlit) { Color = color };

    static Material Lamp(string name, Color color, Color emission, bool glow)
    {
        var material = new Material(name, Shaders.Lit) { Color = color, EmissionColor = emission };
        material.SetFloat(ShaderProperties.UseEmission, glow ? 1f : 0f);
        return material;
    }
}
