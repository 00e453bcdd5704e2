/*
 * Uses the headless engine as the ruler for the real window: it boots the same state, projects
 * objects to screen points, and the window's screenshot is then sampled around those points. One
 * test looks for each tower's tier colour, the other compares the mean saturation and brightness
 * of three copies of one model. Both runs must agree on scene, screen size and camera, or the
 * samples land beside the models. The colour helpers at the end work on single pixels and ignore
 * shading as far as they can by comparing hue.
 */
using System.Numerics;
using MergeLine.Engine;
using MergeLine.Scripts;
using RlColor = Raylib_cs.Color;

namespace MergeLine.Desktop.Tests;

/// <summary>The art's models in a real window: where the headless engine puts an object, the window shows its model in its colours and its looks.</summary>
public sealed class ModelScreenshotTests
{
    // The turrets' light colours by tier, as the art pipeline's README lists them.
    private static readonly Dictionary<int, string> TierColours = new()
    {
        [1] = "#3D8BE0",
        [2] = "#3FBF6E",
        [3] = "#F29F27",
        [4] = "#9C5BD1",
        [5] = "#E5493A",
        [6] = "#F2C511",
    };

    [WindowFact]
    public void EachTowerShowsItsTiersColourWhereItStands()
    {
        using var tmp = new TempDir();
        // The index is the platform and the value the tier, so platform 0 holds tier 6. Eight
        // places cover the six tiers, with 2 and 3 used twice.
        int[] tiers = [6, 5, 4, 3, 2, 1, 2, 3];
        // Each run gets its own folder with an equal save, so nothing the headless run writes can
        // change what the window loads.
        foreach (var dir in new[] { "headless", "window" }) WriteSave(tmp[dir], tiers);
        List<(int Tier, Vector2 At)> towers;
        using (var host = ScreenLayout.Boot(tmp["headless"]))
        {
            // The same count as the window run's --frames 90, so both are looked at after equally
            // many frames.
            host.Step(90);
            var found = new List<Tower>();
            GameObject.FindObjectsByType(found);
            // ToList makes the projection happen now, while the host and its camera still exist; a
            // lazy query would run after the host is disposed.
            towers = found.Select(t => (t.TowerData.Id, host.WorldToScreen(t.Transform.Find("Turret")!.Position))).ToList();
        }
        // Sorted on both sides, since the order in which objects are found is no part of the
        // check. It proves the save was loaded before any pixel is judged.
        Assert.Equal(tiers.Order(), towers.Select(t => t.Tier).Order());

        var shot = tmp["menu.png"];
        var run = GameProcess.RunWindowed("--frames", "90", "--screenshot", shot, "--data-dir", tmp["window"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var picture = Picture.Load(shot);
        foreach (var (tier, at) in towers)
        {
            Assert.True(Color.TryParseHex(TierColours[tier], out var colour));
            // A half of 6 gives a square of 13 by 13, 169 pixels, of which 12 must match: the
            // turret need not fill the square, only show in it.
            int near = CountLike(picture, at, 6, Hue(new RlColor(colour.R8, colour.G8, colour.B8, (byte)255)));
            Assert.True(near >= 12, $"the tier {tier} tower at {at} shows only {near} pixels of its colour");
        }
    }

    [WindowFact]
    public void AStoppedModelIsDrawnDarkAndGreyAndAHitModelFlashesWhite()
    {
        using var content = new ContentCopy();
        content.Write("scenes/Looks.scene.json", System.Text.Json.Nodes.JsonNode.Parse(LooksScene)!);
        content.Write("assets/anim/Looks.asset.json", System.Text.Json.Nodes.JsonNode.Parse(
            """{ "$type": "AnimatorController", "DefaultState": "Move", "States": [ { "Name": "Move", "Loop": true, "Clip": { "Length": 1.0 } } ] }""")!);
        Vector2[] at;
        using (var host = new HeadlessHost(new RuntimeOptions { ContentRoot = content.Root, ScreenWidth = 540, ScreenHeight = 960 }))
        {
            host.LoadScene("Looks");
            // The points are taken right after loading, without a step, and raised 1.1 units above
            // each object's origin so that they fall on the body.
            at = new[] { "Moving", "Stopped", "Hit" }.Select(n => host.WorldToScreen(GameObject.Find(n)!.Transform.Position + new Vector3(0, 1.1f, 0))).ToArray();
        }
        var shot = content.PathOf("../looks.png");
        // Two frames: the hit's bar fell in the first, so its flash is near full.
        var run = GameProcess.RunWindowed("--content", content.Root, "--scene", "Looks", "--frames", "2", "--screenshot", shot, "--data-dir", content.DataDir);

        Assert.True(run.ExitCode == 0, run.ToString());
        var picture = Picture.Load(shot);
        var (moving, stopped, hit) = (Mean(picture, at[0]), Mean(picture, at[1]), Mean(picture, at[2]));
        // The moving copy is the yardstick for both others, so the limits hold for the model's own
        // colours and the scene's light rather than for fixed values.
        Assert.True(stopped.Saturation < moving.Saturation * 0.5f, $"stopped saturation {stopped.Saturation:F2} against {moving.Saturation:F2}");
        Assert.True(stopped.Luma < moving.Luma, $"stopped brightness {stopped.Luma:F2} against {moving.Luma:F2}");
        Assert.True(hit.Luma > moving.Luma + 0.15f, $"flashed brightness {hit.Luma:F2} against {moving.Luma:F2}");
    }

    // Three copies of the boss's model facing the camera: one walking, one whose animator is off, one whose bar has just fallen.
    private const string LooksScene = """
        { "objects": [
          { "name": "Main Camera", "tag": "MainCamera", "transform": { "position": [0, 3, -18], "rotation": [6, 0, 0] },
            "components": [ { "$type": "Camera", "FieldOfView": 40, "Background": "#8FD3F4" } ] },
          { "name": "Sun", "transform": { "rotation": [50, -30, 0] }, "components": [ { "$type": "Light", "Color": "#FFF4DD", "Ambient": "#6B7A99" } ] },
          { "name": "Moving", "transform": { "position": [2.8, 0, 0] }, "components": [
            { "$type": "Animator", "Controller": { "$asset": "assets/anim/Looks" } },
            { "$type": "ModelRenderer", "Model": { "$model": "models/enemies/Boss" }, "Animator": { "$ref": "Moving" } } ] },
          { "name": "Stopped", "components": [
            { "$type": "Animator", "Controller": { "$asset": "assets/anim/Looks" }, "enabled": false },
            { "$type": "ModelRenderer", "Model": { "$model": "models/enemies/Boss" }, "Animator": { "$ref": "Stopped" }, "StoppedTint": "#7C7C88", "StoppedSaturation": 0.15 } ] },
          { "name": "Hit", "transform": { "position": [-2.8, 0, 0] }, "components": [
            { "$type": "Animator", "Controller": { "$asset": "assets/anim/Looks" } },
            { "$type": "ModelRenderer", "Model": { "$model": "models/enemies/Boss" }, "Animator": { "$ref": "Hit" },
              "FlashOn": { "$ref": "Hit/Bar" }, "FlashColor": "#FFFFFFD9", "FlashSeconds": 0.5 } ],
            "children": [ { "name": "Bar", "transform": { "position": [0, 3.2, 0] },
              "components": [ { "$type": "SpriteRenderer" }, { "$type": "ShowcaseBar", "Fill": 0.5 } ] } ] }
        ] }
        """;

    /// <summary>
    /// The position in the array becomes the platform's id: [6, 5] gives platform 0 a tier 6 tower
    /// and platform 1 a tier 5 one.
    /// </summary>
    private static void WriteSave(string dir, int[] tiers)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"ints\":{\"HintSeen\":1,\"PanelActive\":0},\"strings\":{}}");
        File.WriteAllText(Path.Combine(dir, "PlayerData.json"), "{\"Coins\":120,\"Diamonds\":25,\"LevelWave\":1,\"TowerGold\":17,\"Platforms\":["
            + string.Join(",", tiers.Select((t, i) => "{\"platformdId\":" + i + ",\"TowerId\":" + t + "}")) + "]}");
    }

    /// <summary>
    /// Counts the pixels of a hue in a square of side 2 * half + 1; the part of the square outside
    /// the picture is skipped.
    /// </summary>
    private static int CountLike(Picture picture, Vector2 at, int half, float hue)
    {
        int n = 0;
        for (int y = (int)at.Y - half; y <= (int)at.Y + half; y++)
            for (int x = (int)at.X - half; x <= (int)at.X + half; x++)
            {
                if (x < 0 || y < 0 || x >= picture.Width || y >= picture.Height) continue;
                var c = picture[x, y];
                float d = MathF.Abs(Hue(c) - hue);
                // Hue is a circle, so the shorter way round counts: 350 and 10 are 340 apart by
                // subtraction but 20 in truth, a match. The saturation limit keeps out greys,
                // whose hue of 0 would pass for red.
                if (MathF.Min(d, 360f - d) < 25f && Saturation(c) > 0.35f) n++;
            }
        return n;
    }

    /// <summary>
    /// Averages 21 by 21 pixels, 441 in all. There is no edge check as in CountLike, so the point
    /// must lie at least 10 pixels inside the picture.
    /// </summary>
    private static (float Saturation, float Luma) Mean(Picture picture, Vector2 at)
    {
        float s = 0, l = 0;
        int n = 0;
        for (int y = (int)at.Y - 10; y <= (int)at.Y + 10; y++)
            for (int x = (int)at.X - 10; x <= (int)at.X + 10; x++)
            {
                var c = picture[x, y];
                s += Saturation(c);
                // The weights add up to 1, so brightness runs from 0 for black to 1 for white.
                l += (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;
                n++;
            }
        return (s / n, l / n);
    }

    private static float Saturation(RlColor c)
    {
        float max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
        // Black has no largest channel to divide by and counts as unsaturated; 0 / 0 would give
        // NaN and spoil the whole mean.
        return max <= 0 ? 0 : (max - min) / max;
    }

    /// <summary>
    /// Hue in degrees, from 0 up to 360. For #3D8BE0 (61, 139, 224) blue is largest and the spread
    /// is 163, so h = (61 - 139) / 163 + 4 = 3.52, about 211 degrees.
    /// </summary>
    private static float Hue(RlColor c)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        if (d <= 0f) return 0f;
        float h = max == r ? (g - b) / d % 6f : max == g ? (b - r) / d + 2f : (r - g) / d + 4f;
        // The red branch can be negative, as % keeps the sign in C#: (255, 0, 51) gives -0.2, or
        // -12 degrees, which adding 360 turns into 348.
        return (h * 60f + 360f) % 360f;
    }
}
