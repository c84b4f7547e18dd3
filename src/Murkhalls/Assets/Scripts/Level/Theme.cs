/*
 * Builds the settings object that gives a level its look, sizes and sound. For starts from an
 * empty Theme and, in the branch for the requested kind, fetches materials from GameAssets and
 * calls three private helpers: Texts for the localised strings, Lamps for the two lit lamp
 * materials and Values for the numbers and colours. Order matters inside a branch, because some
 * materials are taken from ones assigned just before, such as Pillar from Wall. The theme object
 * belongs to its caller, but the materials are shared, so changing one through a theme changes it
 * for the other themes of that kind too.
 */
using Murkhalls.Engine;

namespace Murkhalls;

/// <summary>
/// The look and tuning of one level kind: its eight world materials, texture scales, wall and doorway sizes,
/// light and fog colours, fog range, flashlight drain, reverb, footstep key, hum and lamp volumes and the
/// level's display name and subtitle. <see cref="For"/> makes a new theme at every call with the texts of
/// the current language; the materials come from the shared cache, so every call for a kind hands out the
/// same material objects.
/// </summary>
public sealed class Theme
{
    public string Name = "";
    public string Subtitle = "";
    /// <summary>
    /// These stay null until a branch of For assigns them. The null! only quiets the compiler, so a
    /// new branch has to set all eight, or it hands out a null in a field declared as non-null.
    /// </summary>
    public Material Floor = null!, Wall = null!, Ceiling = null!, Pillar = null!, Extra = null!, Lamp = null!, LampFlicker = null!, LampOff = null!;
    /// <summary>Metres per texture repeat on floors, walls and pillars, ceilings, and the pipe decoration.</summary>
    public float FloorTex = 2f, WallTex = 1.5f, CeilTex = 1.2f, ExtraTex = 1f;
    public float WallThick = 0.2f;
    /// <summary>Half the width of a doorway opening.</summary>
    public float DoorHalf = 0.62f;
    /// <summary>Height of a doorway opening above its floor.</summary>
    public float DoorHeight = 2.15f;
    /// <summary>
    /// The lamp colours given in For are already scaled by their alpha: the office maze's (0.8,
    /// 0.736, 0.528, 0.8) is 0.8 × (1, 0.92, 0.66, 1). Keep the four numbers in step when changing
    /// the brightness.
    /// </summary>
    public Color Ambient, LampColor, FogColor;
    public float FogStart, FogEnd;
    /// <summary>Battery drained per second of flashlight.</summary>
    public float FlashDrain;
    public ReverbPreset Reverb;
    public string Footstep = "";
    public float HumVolume;
    public float LampVolume;

    /// <summary>A new theme for <paramref name="k"/>; any value that is not one of the other four kinds gets the office maze's.</summary>
    public static Theme For(LevelKind k)
    {
        // ExtraTex is not among the arguments of Values, so it keeps its initial 1 in every kind.
        // The other tuning fields have their initial values overwritten.
        var t = new Theme();
        switch (k)
        {
            case LevelKind.Habitable:
                t.Texts("1", "SUB_HABITABLE");
                t.Floor = GameAssets.World("h_floor", "concrete_floor", new Color(0.62f, 0.62f, 0.6f), gloss: 0.12f, sampleOffset: 0.35f);
                t.Wall = GameAssets.World("h_wall", "concrete_wall", new Color(0.72f, 0.71f, 0.68f), sampleOffset: 0.35f);
                t.Ceiling = GameAssets.World("h_ceil", "concrete_wall", new Color(0.45f, 0.45f, 0.44f), sampleOffset: 0.35f);
                t.Pillar = GameAssets.World("h_pillar", "concrete_wall", new Color(0.78f, 0.77f, 0.72f), sampleOffset: 0.35f);
                t.Extra = GameAssets.World("h_extra", "rusty_metal", new Color(0.75f, 0.75f, 0.75f), sampleOffset: 0.35f);
                t.Lamps("h", new Color(1f, 0.97f, 0.9f), 2.2f);
                t.LampOff = GameAssets.World("h_lampoff", null, new Color(0.18f, 0.18f, 0.18f), sampleOffset: 0f);
                // The arguments are positional and mostly floats, so a swapped pair still
                // compiles. In order they are floor, wall and ceiling texture scale, wall
                // thickness, half door width and door height, then the ambient, lamp and fog
                // colours, fog start and end, drain, reverb, footstep key, hum and lamp volume.
                // Here the doorway is 2 × 1 = 2 m wide and 3 m high, and a drain of 1/95 uses up
                // one unit of battery in 95 seconds.
                t.Values(3.5f, 2.5f, 3f, 0.3f, 1f, 3f, new(0.035f, 0.037f, 0.042f), new(0.9025f, 0.8835f, 0.817f, 0.95f),
                    new(0.012f, 0.013f, 0.016f), 7f, 56f, 1f / 95f, ReverbPreset.Hangar, "step_concrete", 0.02f, 0.1f);
                break;
            case LevelKind.Pipes:
                t.Texts("2", "SUB_PIPES");
                t.Floor = GameAssets.World("p_floor", "concrete_floor", new Color(0.5f, 0.47f, 0.43f), gloss: 0.2f, sampleOffset: 0.35f);
                t.Wall = GameAssets.World("p_wall", "concrete_wall", new Color(0.55f, 0.5f, 0.44f), sampleOffset: 0.35f);
                t.Ceiling = GameAssets.World("p_ceil", "concrete_wall", new Color(0.35f, 0.33f, 0.3f), sampleOffset: 0.35f);
                // Pillars share the wall's material object, so a later change to either shows on
                // both.
                t.Pillar = t.Wall;
                t.Extra = GameAssets.World("p_extra", "rusty_metal", new Color(0.85f, 0.8f, 0.75f), gloss: 0.15f, sampleOffset: 0.35f);
                t.Lamps("p", new Color(1f, 0.72f, 0.38f), 2.4f);
                t.LampOff = GameAssets.World("p_lampoff", null, new Color(0.15f, 0.13f, 0.12f), sampleOffset: 0f);
                t.Values(3f, 2.5f, 2.5f, 0.25f, 0.55f, 2.1f, new(0.045f, 0.03f, 0.022f), new(0.95f, 0.627f, 0.323f, 0.95f),
                    new(0.03f, 0.018f, 0.012f), 5f, 42f, 1f / 110f, ReverbPreset.SewerPipe, "step_concrete", 0.015f, 0.075f);
                break;
            case LevelKind.Tidevault:
                t.Texts("37", "SUB_POOL");
                t.Floor = GameAssets.World("tv_floor", "pooltile", new Color(0.95f, 0.98f, 1f), reflect: 0.22f, gloss: 0.5f, sampleOffset: 0.35f);
                t.Wall = GameAssets.World("tv_wall", "pooltile", new Color(0.93f, 0.97f, 1f), reflect: 0.12f, gloss: 0.3f, sampleOffset: 0.35f);
                t.Ceiling = GameAssets.World("tv_ceil", "pooltile", new Color(0.92f, 0.95f, 0.97f), sampleOffset: 0.35f);
                t.Pillar = t.Wall;
                t.Extra = t.Wall;
                t.Lamps("tv", new Color(0.92f, 0.98f, 1f), 1.8f);
                // This has to come after Lamps, which assigns Lamp. An unlit lamp here uses the
                // very material of a steadily lit one, so the two look alike.
                t.LampOff = t.Lamp;
                // The drain of 0 means the flashlight costs no battery here, and the hum volume is
                // 0 as well.
                t.Values(1f, 1f, 1f, 0.3f, 0.9f, 3f, new(0.36f, 0.42f, 0.46f), new(0.527f, 0.589f, 0.62f, 0.62f),
                    new(0.66f, 0.77f, 0.82f), 16f, 74f, 0f, ReverbPreset.Bathroom, "step_tile", 0f, 0.035f);
                break;
            case LevelKind.Run:
                // The level number is passed as text, which lets this kind show a sign in place of
                // a digit.
                t.Texts("!", "SUB_RUN");
                t.Floor = GameAssets.World("r_floor", "concrete_floor", new Color(0.5f, 0.48f, 0.47f), gloss: 0.25f, sampleOffset: 0.35f);
                t.Wall = GameAssets.World("r_wall", "concrete_wall", new Color(0.62f, 0.6f, 0.6f), sampleOffset: 0.35f);
                t.Ceiling = GameAssets.World("r_ceil", "ceiling", new Color(0.5f, 0.48f, 0.48f), sampleOffset: 0f);
                t.Pillar = t.Wall;
                t.Extra = GameAssets.World("r_extra", "rusty_metal", new Color(0.6f, 0.58f, 0.58f), sampleOffset: 0.35f);
                t.Lamps("r", new Color(1f, 0.2f, 0.14f), 2.6f);
                t.LampOff = GameAssets.World("r_lampoff", null, new Color(0.2f, 0.1f, 0.1f), sampleOffset: 0f);
                t.Values(2.5f, 2f, 1.2f, 0.25f, 0.62f, 2.2f, new(0.05f, 0.012f, 0.01f), new(0.95f, 0.152f, 0.095f, 0.95f),
                    new(0.05f, 0.005f, 0.004f), 5f, 46f, 0f, ReverbPreset.Hallway, "step_concrete", 0.02f, 0.065f);
                break;
            // Being the default branch, this also catches values outside the enum, so For never
            // returns a theme without materials.
            default:
                t.Texts("0", "SUB_LOBBY");
                t.Floor = GameAssets.World("l_floor", "carpet", new Color(1f, 1f, 1f), sampleOffset: 0.35f);
                t.Wall = GameAssets.World("l_wall", "wallpaper", new Color(1f, 1f, 1f), sampleOffset: 0.35f);
                t.Ceiling = GameAssets.World("l_ceil", "ceiling", new Color(1f, 1f, 1f), sampleOffset: 0f);
                t.Pillar = t.Wall;
                t.Extra = GameAssets.World("l_extra", "wallpaper", new Color(0.6f, 0.55f, 0.4f), sampleOffset: 0.35f);
                t.Lamps("l", new Color(1f, 0.98f, 0.86f), 1.9f);
                t.LampOff = GameAssets.World("l_lampoff", null, new Color(0.42f, 0.4f, 0.34f), sampleOffset: 0f);
                // The office maze's large surfaces get a slow second variation over the tiling.
                Texture2D? macro = GameAssets.Tex("noise_smooth");
                // The loop needs the three materials assigned above. Pillar is the same object as
                // Wall and so gets the variation too, while Extra and the lamps stay without it.
                // Since the materials are shared, each call for this kind sets the same values on
                // them again, which changes nothing.
                foreach (var m in new[] { t.Floor, t.Wall, t.Ceiling })
                {
                    m.SetTexture("_MacroTex", macro);
                    m.SetFloat("_Macro", 0.85f);
                    GameAssets.WorldKeywords(m);
                }
                t.Values(2f, 1.5f, 1.2f, 0.2f, 0.62f, 2.15f, new(0.2f, 0.18f, 0.11f), new(0.8f, 0.736f, 0.528f, 0.8f),
                    new(0.4f, 0.36f, 0.2f), 9f, 72f, 1f / 240f, ReverbPreset.Room, "step_carpet", 0.02f, 0.1f);
                break;
        }
        return t;
    }

    /// <summary>
    /// The texts are looked up once and stored as plain strings, so a theme made before a change of
    /// language keeps its old texts until For is called again.
    /// </summary>
    private void Texts(string number, string subtitleKey)
    {
        Name = Loc.F("LEVEL_N", number);
        Subtitle = Loc.T(subtitleKey);
    }

    /// <summary>
    /// Both materials get the same colour and emission and differ in the flicker flag. The suffixes
    /// keep their names apart, and the prefix keeps them apart from those of the other kinds.
    /// </summary>
    private void Lamps(string prefix, Color color, float emission)
    {
        Lamp = GameAssets.World(prefix + "_lamp", null, color, emission, sampleOffset: 0f);
        LampFlicker = GameAssets.World(prefix + "_lampf", null, color, emission, flicker: true, sampleOffset: 0f);
    }

    private void Values(float floorTex, float wallTex, float ceilTex, float wallThick, float doorHalf, float doorHeight,
        Color ambient, Color lamp, Color fog, float fogStart, float fogEnd, float flashDrain, ReverbPreset reverb,
        string footstep, float hum, float lampVolume)
    {
        FloorTex = floorTex;
        WallTex = wallTex;
        CeilTex = ceilTex;
        WallThick = wallThick;
        DoorHalf = doorHalf;
        DoorHeight = doorHeight;
        // Ambient and fog are made opaque whatever alpha was passed, which is why For can leave
        // theirs out; the lamp colour keeps its own.
        Ambient = ambient with { A = 1f };
        LampColor = lamp;
        FogColor = fog with { A = 1f };
        FogStart = fogStart;
        FogEnd = fogEnd;
        FlashDrain = flashDrain;
        Reverb = reverb;
        Footstep = footstep;
        HumVolume = hum;
        LampVolume = lampVolume;
    }
}
