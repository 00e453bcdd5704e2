/*
 * Breaks a fresh copy of the game's content in one known way and asserts what ContentCheck.Run
 * reports about it. Breakages pairs each case name with the file and message expected, Break turns
 * the same name into a change of the copy, and Check runs the checker and returns its exit code
 * and both texts. The case name is the only tie between table and switch, so a new case needs an
 * entry in both. Further tests cover the bone budget, a misspelt field and the README's list of
 * rules.
 */
using System.Text.Json.Nodes;
using MergeLine.Engine;

namespace MergeLine.Desktop.Tests;

/// <summary>Content that loads file by file but makes no playable game: the check names the file and the path, once.</summary>
public sealed class ContentRulesTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so Register runs many times in one process
    /// and has to bear being repeated. Check calls the checker directly instead of starting the
    /// game, so the registration is made here.
    /// </summary>
    public ContentRulesTests() => ContentAssemblies.Register();

    /// <summary>
    /// Each row holds the case name, the file the error must name and the text it must contain.
    /// That file is where the checker reports, which can differ from the one Break changes: a
    /// deleted scenes/Level4.scene.json is reported in the level list, whose entry at index 3 still
    /// names it. Messages quote figures of the copied content, such as 10 scenes, so a change there
    /// can mean changing a row.
    /// </summary>
    public static TheoryData<string, string, string> Breakages => new()
    {
        { "a level scene deleted", "assets/config/Levels.asset.json", "$.Scenes[3]: there is no scene named 'Level4'" },
        { "a level scene misspelt", "assets/config/Levels.asset.json", "$.Scenes[3]: there is no scene named 'Level4Typo'" },
        { "a start-up scene in the level list", "assets/config/Levels.asset.json", "$.Scenes[0]: 'Boot' is not a level scene" },
        { "SkipLevels past the scenes", "assets/config/Levels.asset.json", "$.SkipLevels: is 12, but with 10 scenes it must be from 0 to 9" },
        { "the start-up scene deleted", "scenes/Boot.scene.json", "$: there is no start-up scene 'Boot'" },
        { "a wave without monsters", "assets/waves/L1W2.asset.json", "$.Monsters: lists no monsters" },
        { "a null monster", "assets/waves/L1W2.asset.json", "$.Monsters[1]: is null" },
        { "a negative enemy speed", "assets/enemies/Runner1.asset.json", "$.speed: is -3, but must be a positive finite number" },
        { "a zero tower delay", "assets/towers/Tower3.asset.json", "$.delay: is 0, but must be a positive finite number" },
        { "an endless bullet damage", "assets/bullets/Bullet2.asset.json", "$.damage: 1e400 is too large for a Single" },
        { "a negative upgrade price", "assets/upgrades/Gold.asset.json", "$.Multiplies[2].Diamonds: is -5, but must not be negative" },
        { "an empty upgrade table", "assets/upgrades/Attack.asset.json", "$.Multiplies: has no steps" },
        { "the last wave not the boss wave", "scenes/Level2.scene.json", "SceneData.Levels[3]: the last wave, 'assets/waves/L2W4', is not a boss wave" },
        { "a boss wave before the last", "scenes/Level2.scene.json", "SceneData.Levels[1]: 'assets/waves/L2W4' is a boss wave but not the last" },
        { "a level without its boss", "scenes/Level3.scene.json", "SceneData.EnemyBoss: is not set" },
        { "a level without waves", "scenes/Level5.scene.json", "SceneData.Levels: lists no waves" },
        { "tower types in a circle", "assets/towers/Tower1.asset.json", "$.NextLevelTower: tower types merge in a circle" },
        // The buy button's chain now ends at Tower4, so Tower5 and Tower6 are the stray branch.
        { "two last tower types", "assets/towers/Tower6.asset.json", "$.NextLevelTower: is not set, so 'assets/towers/Tower6' is a last tower type besides 'assets/towers/Tower4'" },
        { "a tower id out of place", "assets/config/StaticData.asset.json", "$.PrefabsTower[2]: 'assets/towers/Tower3' has Id 7, but entry 2 must have Id 3" },
        { "a tagged platform not listed", "scenes/Level3.scene.json", "SceneData.Platforms: does not list 'Platforms/P8'" },
        { "sixteen platforms", "scenes/Level1.scene.json", "SceneData.Platforms: lists 16 platforms; a level has at most 15" },
        { "a tower without its template", "assets/towers/Tower1.asset.json", "$.TowerPrefab: is not set" },
        { "a diamond flight that never moves", "assets/config/Tuning.asset.json", "$.DiamondFlightSpeed: is 0, but must be a positive finite number" },
        { "a negative kill reward", "assets/config/Tuning.asset.json", "$.KillReward: is -15, but must not be negative" },
        { "a music file that is not there", "assets/music/Menu.asset.json", "$.File: there is no music file music/nothing.ogg" },
        { "a music file that is not Ogg Vorbis", "assets/music/Wave1.asset.json", "$.File: music/wave1.ogg is not an Ogg Vorbis file" },
        { "a music file outside the content", "assets/music/Boss.asset.json", "$.File: '../../etc/passwd.ogg' is not an .ogg file inside the content folder" },
        { "a music level past full", "assets/music/Win.asset.json", "$.Volume: is 2, but a volume is from 0 to 1" },
        { "a reminder hour past the clock", "resources/Pellix/Settings.asset.json", "$.pushNotificationTime: Notification time '25:99' has no hour of the clock (0 to 23)" },
        { "a reminder time without its minute", "resources/Pellix/Settings.asset.json", "$.pushNotificationTime: Notification time '20:' needs both an hour and a minute" },
        { "a reminder time in words", "resources/Pellix/Settings.asset.json", "$.pushNotificationTime: Notification time format is not valid" },
        { "a model file deleted", "prefabs/enemies/Walker3.prefab.json", "$.overrides.Model.components[0].Model.$model: model 'models/enemies/Walker3' not found (models/enemies/Walker3.glb)" },
        { "a model that is not a glb", "prefabs/enemies/Tank2.prefab.json", "$.overrides.Model.components[0].Lod.$model: model 'models/enemies/Tank2_lod' (models/enemies/Tank2_lod.glb) is not a model the game can draw: it does not start like a glTF binary (.glb) file" },
        { "a clip missing", "prefabs/enemies/Runner4.prefab.json", "$.overrides.Model.components[0].Model: models/enemies/Runner4.glb has no clip 'Win' for the state of assets/anim/Enemy.asset.json (its clips are 'Walk', 'Cheer')" },
        { "a low-detail twin of another skeleton", "prefabs/enemies/Walker5.prefab.json", "$.overrides.Model.components[0].Lod: models/enemies/Caster5_lod.glb has other bones than models/enemies/Walker5.glb (10: Root, Body, Top, Mouth, Hat, HandL, HandR, FootL, FootR, Orb against 9: Root, Body, Top, Mouth, Hat, HandL, HandR, FootL, FootR)" },
        { "a model over budget", "models/enemies/Caster6.glb", "$.meshes: has 2986 triangles, over the budget of 2900 in assets/config/ModelBudget.asset.json" },
        { "a full model as its own low-detail twin", "models/enemies/Walker3.glb", "$.meshes: has 2290 triangles, over the low-detail budget of 800 in assets/config/ModelBudget.asset.json" },
        { "no model budget", "prefabs/bullets/Bullet1.prefab.json", "$.children[0].components[0].Model: no ModelBudget asset sets the models' ceilings" },
    };

    /// <summary>
    /// The summary must count one problem, so each breakage has to violate one rule and leave the
    /// others satisfied. A second finding fails the case even when the expected one is there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breakages))]
    public void TheCheckCatchesUnplayableContentAtItsFileAndPath(string breakage, string file, string problem)
    {
        using var content = new ContentCopy();
        Break(content, breakage);

        var (exit, output, error) = Check(content.Root);

        Assert.True(exit == 1, output + error);
        Assert.True(error.Contains($"error: {file}: "), error);
        Assert.Contains(problem, error);
        Assert.Contains("Content has 1 problem", output);
    }

    [Fact]
    public void EveryModelOverTheBoneBudgetIsNamedOnceHoweverManyPlacesDrawIt()
    {
        using var content = new ContentCopy();
        // The boss has 13 bones, every other enemy at most 10.
        content.Edit("assets/config/ModelBudget.asset.json", n => n["Bones"] = 12);

        var (exit, _, error) = Check(content.Root);

        Assert.Equal(1, exit);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Range(2, 9) starts at 2 and yields nine numbers, so the names run from Boss_Level2 to
        // Boss_Level10. With a _lod twin for each, and the plain Boss pair, 20 lines are expected.
        var bosses = new[] { "Boss", "Boss_lod" }.Concat(Enumerable.Range(2, 9).SelectMany(n => new[] { $"Boss_Level{n}", $"Boss_Level{n}_lod" }));
        // Sorting both sides makes the order of reporting irrelevant, but the lists are compared
        // whole: a model named twice, left out or reported for another rule fails the test.
        Assert.Equal(
            bosses.Select(b => $"error: models/enemies/{b}.glb: $.skins: has 13 bones, over the budget of 12 in assets/config/ModelBudget.asset.json").Order(StringComparer.Ordinal),
            lines.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void OneMisspeltTowerFieldIsOneProblemWithItsPlaces()
    {
        using var content = new ContentCopy();
        // A JsonNode can have only one parent, so the value is cloned before it goes under the
        // misspelt key; assigning the attached node would throw. The tower then has 'dellay' and
        // no 'delay', yet one line is expected, without a second for the missing field.
        content.Edit("assets/towers/Tower1.asset.json", n => { var o = n.AsObject(); o["dellay"] = o["delay"]!.DeepClone(); o.Remove("delay"); });

        var (exit, output, error) = Check(content.Root);

        Assert.Equal(1, exit);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The prefix stops just after the opening bracket, so the places listed there can change
        // without breaking the test.
        Assert.StartsWith("error: assets/towers/Tower1.asset.json: $.dellay: unknown field 'dellay' on TowerSO (met in ", line);
        Assert.Contains("Content has 1 problem in", output);
    }

    [Fact]
    public void EveryRuleSaysWhatItAsksInTheReadme()
    {
        // The designers' list of rules is the README's; a rule added without its line there is easy to miss.
        var source = typeof(ContentRulesTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(m => m.Key == "MergeLineContentRoot").Value!;
        var readme = File.ReadAllText(Path.Combine(source, "..", "README.md"));
        // The rule's text must occur in the README character for character, so rewording it in
        // code means rewording it there, and a line break inside it would fail too.
        foreach (var rule in ContentCheck.Rules)
            Assert.Contains(rule.Rule, readme);
    }

    /// <summary>
    /// String writers stand in for the console, so a test can read the summary on the output apart
    /// from the "error:" lines.
    /// </summary>
    private static (int Exit, string Output, string Error) Check(string root)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = ContentCheck.Run(new LaunchOptions { CheckContent = true, ContentDir = root }, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Edit hands over the parsed JSON root to be changed in place. Cases about missing files,
    /// files that are not JSON, or a number the JSON tree cannot carry work on the disk instead.
    /// </summary>
    private static void Break(ContentCopy c, string breakage)
    {
        switch (breakage)
        {
            case "a level scene deleted": c.Delete("scenes/Level4.scene.json"); break;
            case "a level scene misspelt": c.Edit("assets/config/Levels.asset.json", n => n["Scenes"]![3] = "Level4Typo"); break;
            case "a start-up scene in the level list": c.Edit("assets/config/Levels.asset.json", n => n["Scenes"]![0] = "Boot"); break;
            case "SkipLevels past the scenes": c.Edit("assets/config/Levels.asset.json", n => n["SkipLevels"] = 12); break;
            case "the start-up scene deleted": c.Delete("scenes/Boot.scene.json"); break;
            case "a wave without monsters": c.Edit("assets/waves/L1W2.asset.json", n => n["Monsters"] = new JsonArray()); break;
            // Assigning null keeps the entry and stores a JSON null in it, so the list does not
            // get shorter.
            case "a null monster": c.Edit("assets/waves/L1W2.asset.json", n => n["Monsters"]![1] = null); break;
            case "a negative enemy speed": c.Edit("assets/enemies/Runner1.asset.json", n => n["speed"] = -3); break;
            case "a zero tower delay": c.Edit("assets/towers/Tower3.asset.json", n => n["delay"] = 0); break;
            // 1e400 is beyond even a double, whose largest value is about 1.8e308, so it goes in
            // as text. Replace needs the exact spelling of the old value; if the number or the
            // spacing in the asset changes, nothing is replaced, the content stays playable and
            // the case fails on the exit code.
            case "an endless bullet damage":
                File.WriteAllText(c.PathOf("assets/bullets/Bullet2.asset.json"), File.ReadAllText(c.PathOf("assets/bullets/Bullet2.asset.json")).Replace("\"damage\": 22", "\"damage\": 1e400"));
                break;
            case "a negative upgrade price": c.Edit("assets/upgrades/Gold.asset.json", n => n["Multiplies"]![2]!["Diamonds"] = -5); break;
            case "an empty upgrade table": c.Edit("assets/upgrades/Attack.asset.json", n => n["Multiplies"] = new JsonArray()); break;
            // The edit is in the wave but the report is in the scene, because whether a wave has
            // to be the boss wave depends on its place in the level's list.
            case "the last wave not the boss wave": c.Edit("assets/waves/L2W4.asset.json", n => n["isBoss"] = false); break;
            // L2W4 also stays at index 3, so the last wave is still a boss wave and only index 1
            // is wrong.
            case "a boss wave before the last": c.Edit("scenes/Level2.scene.json", n => ContentCopy.SceneData(n)["Levels"]![1] = new JsonObject { ["$asset"] = "assets/waves/L2W4" }); break;
            case "a level without its boss": c.Edit("scenes/Level3.scene.json", n => ContentCopy.SceneData(n).Remove("EnemyBoss")); break;
            case "a level without waves": c.Edit("scenes/Level5.scene.json", n => ContentCopy.SceneData(n)["Levels"] = new JsonArray()); break;
            // Tower6 otherwise ends the chain, so this link leaves no last type. The report names
            // Tower1, not the edited file.
            case "tower types in a circle": c.Edit("assets/towers/Tower6.asset.json", n => n["NextLevelTower"] = new JsonObject { ["$asset"] = "assets/towers/Tower1" }); break;
            case "two last tower types": c.Edit("assets/towers/Tower4.asset.json", n => n.AsObject().Remove("NextLevelTower")); break;
            // The Id is compared with the place in StaticData's list, index plus one: index 2
            // wants Id 3. Hence the report names the list and not the tower.
            case "a tower id out of place": c.Edit("assets/towers/Tower3.asset.json", n => n["Id"] = 7); break;
            case "a tagged platform not listed": c.Edit("scenes/Level3.scene.json", n => ContentCopy.SceneData(n)["Platforms"]!.AsArray().RemoveAt(8)); break;
            case "sixteen platforms":
                c.Edit("scenes/Level1.scene.json", n =>
                {
                    var platforms = n["objects"]!.AsArray().First(o => (string?)o!["name"] == "Platforms")!["children"]!.AsArray();
                    var listed = ContentCopy.SceneData(n)["Platforms"]!.AsArray();
                    // Fills the scene up to 16 platforms, one over the limit. With nine present,
                    // for example, i would run from 9 to 15 and add seven.
                    for (int i = platforms.Count; i < 16; i++)
                    {
                        var copy = platforms[0]!.DeepClone();
                        copy["name"] = "P" + i;
                        platforms.Add(copy);
                        // Each new platform is listed as well; otherwise the rule about unlisted
                        // platforms would add problems of its own.
                        listed.Add(new JsonObject { ["$ref"] = "Platforms/P" + i });
                    }
                });
                break;
            case "a tower without its template": c.Edit("assets/towers/Tower1.asset.json", n => n.AsObject().Remove("TowerPrefab")); break;
            case "a diamond flight that never moves": c.Edit("assets/config/Tuning.asset.json", n => n["DiamondFlightSpeed"] = 0); break;
            case "a negative kill reward": c.Edit("assets/config/Tuning.asset.json", n => n["KillReward"] = -15); break;
            case "a music file that is not there": c.Edit("assets/music/Menu.asset.json", n => n["File"] = "music/nothing.ogg"); break;
            // The file stays in place with other contents, so the format is refused and not a
            // missing file.
            case "a music file that is not Ogg Vorbis": File.WriteAllText(c.PathOf("music/wave1.ogg"), "RIFF, not a song"); break;
            case "a music file outside the content": c.Edit("assets/music/Boss.asset.json", n => n["File"] = "../../etc/passwd.ogg"); break;
            case "a music level past full": c.Edit("assets/music/Win.asset.json", n => n["Volume"] = 2); break;
            case "a reminder hour past the clock": c.Edit("resources/Pellix/Settings.asset.json", n => n["pushNotificationTime"] = "25:99"); break;
            case "a reminder time without its minute": c.Edit("resources/Pellix/Settings.asset.json", n => n["pushNotificationTime"] = "20:"); break;
            case "a reminder time in words": c.Edit("resources/Pellix/Settings.asset.json", n => n["pushNotificationTime"] = "eight in the evening"); break;
            case "a model file deleted": c.Delete("models/enemies/Walker3.glb"); break;
            // This is JSON text, while a .glb is the binary form with a fixed signature at its
            // start.
            case "a model that is not a glb": File.WriteAllText(c.PathOf("models/enemies/Tank2_lod.glb"), "{ \"asset\": { \"version\": \"2.0\" } }"); break;
            case "a clip missing": GlbEdit.RenameClip(c.PathOf("models/enemies/Runner4.glb"), "Win", "Cheer"); break;
            case "a low-detail twin of another skeleton":
                c.Edit("prefabs/enemies/Walker5.prefab.json", n => n["overrides"]!["Model"]!["components"]![0]!["Lod"]!["$model"] = "models/enemies/Caster5_lod");
                break;
            // The ceiling is lowered instead of a model being enlarged. Caster6, with 2986
            // triangles, is over 2900; any other model above that figure would make a second
            // problem and fail the case.
            case "a model over budget": c.Edit("assets/config/ModelBudget.asset.json", n => n["Triangles"] = 2900); break;
            case "a full model as its own low-detail twin":
                // Walker3 matches its own skeleton and fits the full budget, but its 2290
                // triangles exceed the 800 allowed to a low-detail model. The report names the
                // .glb, not the edited prefab.
                c.Edit("prefabs/enemies/Walker3.prefab.json", n => n["overrides"]!["Model"]!["components"]![0]!["Lod"]!["$model"] = "models/enemies/Walker3");
                break;
            case "no model budget": c.Delete("assets/config/ModelBudget.asset.json"); break;
            // A row in Breakages without a case here stops with its name, instead of checking
            // content that was never broken.
            default: throw new ArgumentOutOfRangeException(nameof(breakage), breakage, null);
        }
    }
}
