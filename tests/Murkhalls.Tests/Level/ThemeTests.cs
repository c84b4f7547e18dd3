/*
 * Pins the values Theme.For returns for each level kind: texts, sizes, light, fog, sound and
 * materials. Tables of expected values drive most tests; they pass the kind as a number and cast
 * it, which lets one table include numbers that are no kind at all. The other tests cover object
 * identity, showing that themes are made anew while their materials are shared, and the language,
 * which is fixed when a theme is made. The language test changes the global resource root and
 * language and must put both back.
 */
using Murkhalls.Engine;

namespace Murkhalls.Tests.Level;

public class ThemeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The rows for 9 and -1 repeat those of kind 0: a number outside the known kinds falls back to
    /// the lobby theme instead of failing.
    /// </summary>
    public static TheoryData<int, string, string, float, float, float, float, float, float> Scalars => new()
    {
        // kind, name, subtitle, floor/wall/ceil tex, wall thick, door half, door height
        { 0, "LEVEL 0", "SUB_LOBBY", 2f, 1.5f, 1.2f, 0.2f, 0.62f, 2.15f },
        { 1, "LEVEL 1", "SUB_HABITABLE", 3.5f, 2.5f, 3f, 0.3f, 1f, 3f },
        { 2, "LEVEL 2", "SUB_PIPES", 3f, 2.5f, 2.5f, 0.25f, 0.55f, 2.1f },
        { 3, "LEVEL 37", "SUB_POOL", 1f, 1f, 1f, 0.3f, 0.9f, 3f },
        { 4, "LEVEL !", "SUB_RUN", 2.5f, 2f, 1.2f, 0.25f, 0.62f, 2.2f },
        { 9, "LEVEL 0", "SUB_LOBBY", 2f, 1.5f, 1.2f, 0.2f, 0.62f, 2.15f },
        { -1, "LEVEL 0", "SUB_LOBBY", 2f, 1.5f, 1.2f, 0.2f, 0.62f, 2.15f },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void Each_kind_has_its_sizes_and_texts(int kind, string name, string subKey, float floorTex, float wallTex,
        float ceilTex, float thick, float doorHalf, float doorHeight)
    {
        var t = Theme.For((LevelKind)kind);
        Assert.Equal(name, t.Name);
        Assert.Equal(Loc.T(subKey), t.Subtitle);
        // If the lookup handed back the key for a missing text, the comparison above would still
        // pass; this line catches that.
        Assert.NotEqual(subKey, t.Subtitle);
        // The fourth value is the same in every row, so it is written here and not in the table.
        Assert.Equal((floorTex, wallTex, ceilTex, 1f), (t.FloorTex, t.WallTex, t.CeilTex, t.ExtraTex));
        Assert.Equal((thick, doorHalf, doorHeight), (t.WallThick, t.DoorHalf, t.DoorHeight));
    }

    /// <summary>
    /// After the kind come ambient, lamp and fog colour, fog start and end, flashlight drain,
    /// reverb, footstep sound, hum volume and lamp volume. The drains of the first three kinds are
    /// 1/240, 1/95 and 1/110; the last two kinds have none.
    /// </summary>
    public static IEnumerable<object[]> Lights => new List<object[]>
    {
        new object[] { 0, new Color(0.2f, 0.18f, 0.11f), new Color(0.8f, 0.736f, 0.528f, 0.8f), new Color(0.4f, 0.36f, 0.2f), 9f, 72f, 0.004166667f, ReverbPreset.Room, "step_carpet", 0.02f, 0.1f },
        new object[] { 1, new Color(0.035f, 0.037f, 0.042f), new Color(0.9025f, 0.8835f, 0.817f, 0.95f), new Color(0.012f, 0.013f, 0.016f), 7f, 56f, 0.010526316f, ReverbPreset.Hangar, "step_concrete", 0.02f, 0.1f },
        new object[] { 2, new Color(0.045f, 0.03f, 0.022f), new Color(0.95f, 0.627f, 0.323f, 0.95f), new Color(0.03f, 0.018f, 0.012f), 5f, 42f, 0.009090909f, ReverbPreset.SewerPipe, "step_concrete", 0.015f, 0.075f },
        new object[] { 3, new Color(0.36f, 0.42f, 0.46f), new Color(0.527f, 0.589f, 0.62f, 0.62f), new Color(0.66f, 0.77f, 0.82f), 16f, 74f, 0f, ReverbPreset.Bathroom, "step_tile", 0f, 0.035f },
        new object[] { 4, new Color(0.05f, 0.012f, 0.01f), new Color(0.95f, 0.152f, 0.095f, 0.95f), new Color(0.05f, 0.005f, 0.004f), 5f, 46f, 0f, ReverbPreset.Hallway, "step_concrete", 0.02f, 0.065f },
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void Each_kind_has_its_light_fog_and_sound_values(int kind, Color ambient, Color lamp, Color fog, float fogStart,
        float fogEnd, float drain, ReverbPreset reverb, string step, float hum, float lampVolume)
    {
        var t = Theme.For((LevelKind)kind);
        Assert.Equal(ambient, t.Ambient);
        Assert.Equal(lamp, t.LampColor);
        Assert.Equal(fog, t.FogColor);
        Assert.Equal((fogStart, fogEnd), (t.FogStart, t.FogEnd));
        // The drain is a rounded fraction and is compared to six decimals, while the other numbers
        // must match exactly.
        Assert.Equal(drain, t.FlashDrain, 6);
        Assert.Equal(reverb, t.Reverb);
        Assert.Equal(step, t.Footstep);
        Assert.Equal((hum, lampVolume), (t.HumVolume, t.LampVolume));
    }

    public static TheoryData<int, string, string?, Color, float, float, float, float> Materials => new()
    {
        // kind, key, texture, colour, emission, reflect, gloss, sample offset
        { 0, "l_floor", "carpet", new(1f, 1f, 1f), 0f, 0f, 0f, 0.35f },
        { 0, "l_ceil", "ceiling", new(1f, 1f, 1f), 0f, 0f, 0f, 0f },
        { 0, "l_lampoff", null, new(0.42f, 0.4f, 0.34f), 0f, 0f, 0f, 0f },
        { 1, "h_floor", "concrete_floor", new(0.62f, 0.62f, 0.6f), 0f, 0f, 0.12f, 0.35f },
        { 1, "h_pillar", "concrete_wall", new(0.78f, 0.77f, 0.72f), 0f, 0f, 0f, 0.35f },
        { 1, "h_lamp", null, new(1f, 0.97f, 0.9f), 2.2f, 0f, 0f, 0f },
        { 2, "p_extra", "rusty_metal", new(0.85f, 0.8f, 0.75f), 0f, 0f, 0.15f, 0.35f },
        { 2, "p_lampf", null, new(1f, 0.72f, 0.38f), 2.4f, 0f, 0f, 0f },
        { 3, "tv_floor", "pooltile", new(0.95f, 0.98f, 1f), 0f, 0.22f, 0.5f, 0.35f },
        { 3, "tv_wall", "pooltile", new(0.93f, 0.97f, 1f), 0f, 0.12f, 0.3f, 0.35f },
        { 4, "r_ceil", "ceiling", new(0.5f, 0.48f, 0.48f), 0f, 0f, 0f, 0f },
        { 4, "r_lamp", null, new(1f, 0.2f, 0.14f), 2.6f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Materials))]
    public void Materials_carry_the_kinds_values(int kind, string key, string? tex, Color color, float emission, float reflect, float gloss, float offset)
    {
        var t = Theme.For((LevelKind)kind);
        Material[] all = { t.Floor, t.Wall, t.Ceiling, t.Pillar, t.Extra, t.Lamp, t.LampFlicker, t.LampOff };
        // Several slots can hold one material object: in kind 3 wall, pillar and extra are all
        // tv_wall. Distinct merges them first, otherwise Single would find more than one match.
        Material m = Assert.Single(all.Distinct(), x => x.Name == key);
        Assert.Equal(color, m.GetColor("_BaseColor"));
        // The emission strength fills all four channels, alpha included, so a lamp with 2.2 has
        // (2.2, 2.2, 2.2, 2.2).
        Assert.Equal(new Color(emission, emission, emission, emission), m.GetColor("_EmissionColor"));
        // Only the flickering lamp's material has its emission flicker, and the key's ending tells
        // which one that is.
        Assert.Equal(key.EndsWith("lampf", StringComparison.Ordinal) ? 1f : 0f, m.GetFloat("_FlickerEmission"));
        Assert.Equal((reflect, gloss, offset), (m.GetFloat("_Reflect"), m.GetFloat("_Gloss"), m.GetFloat("_LightSampleOffset")));
        Assert.Equal((0f, 1f, 1f), (m.GetFloat("_SelfLight"), m.GetFloat("_AOStrength"), m.GetFloat("_UseVertexColor")));
        // A material without a texture must still have the white one bound, so that its colour
        // shows unchanged.
        if (tex == null) Assert.Same(Texture2D.White, m.GetTexture("_BaseMap"));
        else Assert.Same(GameAssets.Tex(tex), m.GetTexture("_BaseMap"));
    }

    [Theory]
    [InlineData(0, "l_wall", "l_wall", "l_extra", "l_lampoff")]
    [InlineData(1, "h_wall", "h_pillar", "h_extra", "h_lampoff")]
    [InlineData(2, "p_wall", "p_wall", "p_extra", "p_lampoff")]
    [InlineData(3, "tv_wall", "tv_wall", "tv_wall", "tv_lamp")]
    [InlineData(4, "r_wall", "r_wall", "r_extra", "r_lampoff")]
    public void Shared_slots_take_the_same_material_object(int kind, string wall, string pillar, string extra, string lampOff)
    {
        var a = Theme.For((LevelKind)kind);
        var b = Theme.For((LevelKind)kind);
        // Each call makes a new theme, but the themes share their materials, so changing a
        // material through one theme shows in the others of that kind.
        Assert.NotSame(a, b);
        Assert.Same(a.Floor, b.Floor);
        Assert.Same(a.LampOff, b.LampOff);
        Assert.Equal((wall, pillar, extra, lampOff), (a.Wall.Name, a.Pillar.Name, a.Extra.Name, a.LampOff.Name));
        // Equal names alone would not prove a shared object, so each slot expected to share is
        // also compared by reference. The last condition holds just for kind 3, where "tv_lamp"
        // ends in "_lamp"; the "_lampoff" names don't match it.
        if (pillar == wall) Assert.Same(a.Wall, a.Pillar);
        if (extra == wall) Assert.Same(a.Wall, a.Extra);
        if (lampOff.EndsWith("_lamp", StringComparison.Ordinal)) Assert.Same(a.Lamp, a.LampOff);
    }

    [Fact]
    public void Only_the_office_maze_gets_the_macro_variation()
    {
        var lobby = Theme.For(LevelKind.Lobby);
        foreach (var m in new[] { lobby.Floor, lobby.Wall, lobby.Ceiling })
        {
            Assert.Equal(0.85f, m.GetFloat("_Macro"));
            Assert.True(m.HasProperty("_MacroTex"));
            Assert.Same(GameAssets.Tex("noise_smooth"), m.GetTexture("_MacroTex"));
        }
        // These materials lack the property altogether, which is stricter than having it set to
        // zero.
        Assert.False(lobby.Extra.HasProperty("_Macro"));
        Assert.False(Theme.For(LevelKind.Habitable).Floor.HasProperty("_Macro"));
    }

    [Fact]
    public void A_theme_keeps_the_texts_of_the_language_it_was_made_in()
    {
        // The process number keeps test runs in separate processes from using the same folder.
        string dir = Path.Combine(Path.GetTempPath(), "mh_theme_loc_" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(dir, "Loc"));
        // Kept before anything changes, because the finally block needs it to restore the global
        // root.
        string oldRoot = Resources.Root;
        try
        {
            // English is selected while the root points at the temporary folder, so its text file
            // has to be there too.
            File.Copy(Path.Combine(oldRoot, "Loc", "en.txt"), Path.Combine(dir, "Loc", "en.txt"), true);
            File.WriteAllText(Path.Combine(dir, "Loc", "de.txt"), "LEVEL_N = EBENE {0}\nSUB_PIPES = DIE ROHRE\n");
            Resources.Root = dir;
            Loc.Set("en", false);
            // This theme is made before the switch to German but checked after it, so texts looked
            // up on reading would come out German and fail.
            var before = Theme.For(LevelKind.Pipes);
            Loc.Set("de", false);
            var after = Theme.For(LevelKind.Pipes);
            // The German pattern "EBENE {0}" takes the kind's number and becomes "EBENE 2", while
            // the older theme keeps its English name.
            Assert.Equal(("LEVEL 2", Loc.Load("en")["SUB_PIPES"]), (before.Name, before.Subtitle));
            Assert.Equal(("EBENE 2", "DIE ROHRE"), (after.Name, after.Subtitle));
        }
        finally
        {
            // The root goes back first so that English is set again with the real folder in place;
            // only then is the temporary folder deleted. Both settings are global, and later tests
            // would otherwise see German texts or a missing folder.
            Resources.Root = oldRoot;
            Loc.Set("en", false);
            Directory.Delete(dir, true);
        }
    }
}
