using System.Globalization;
using System.Text;
using System.Text.Json;
using MergeLine.Autoplay;
using MergeLine.Engine;

namespace MergeLine.Desktop;

/// <summary>
/// The games of one lab and what they are played with: every strategy over the seeds, the levels,
/// retries and content, and the build and content fingerprint that their results must carry.
/// A planned lab keeps it as DIR/plan.json beside DIR/commands.txt, one shell line per game that
/// plays it in DIR/games/NAME and writes DIR/results/NAME.json.
/// </summary>
internal sealed record LabPlan(string Version, string ContentFingerprint, string? Content, IReadOnlyList<string> Scenes, IReadOnlyList<int> Seeds, int? Levels, int Retries)
{
    public const string PlanFile = "plan.json";
    public const string CommandsFile = "commands.txt";
    public const string GamesFolder = "games";
    public const string ResultsFolder = "results";
    private const int Format = 1;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Every game, longest strategies first (as <see cref="LabReport.Strategies"/> lists them), so the slowest games start first.</summary>
    public IReadOnlyList<(AutoplayStrategy Strategy, int Seed)> Games =>
        LabReport.Strategies.SelectMany(s => Seeds.Select(seed => (s, seed))).ToList();

    public static string Name(AutoplayStrategy strategy, int seed) => string.Create(Inv, $"{LabReport.Name(strategy)}-seed{seed}");

    /// <summary>Written under the report's title: the same whether the games played here or from a plan.</summary>
    public string Provenance =>
        $"Merge Line {Version}, content fingerprint `{ContentFingerprint[..12]}`. Made with `--lab --seeds {Seeds.Count.ToString(Inv)}"
        + (Levels is int l ? $" --levels {l.ToString(Inv)}" : "") + "`.";

    /// <summary>The arguments that play one game (after the program's own words).</summary>
    public List<string> GameArgs(AutoplayStrategy strategy, int seed, string dataDir, string? result)
    {
        var args = new List<string> { "--lab", "--game", LabReport.Name(strategy), "--seed", seed.ToString(Inv), "--data-dir", dataDir };
        if (result is not null) args.AddRange(["--result", result]);
        if (Levels is int levels) args.AddRange(["--levels", levels.ToString(Inv)]);
        if (Retries > 0) args.AddRange(["--retries", Retries.ToString(Inv)]);
        if (Content is not null) args.AddRange(["--content", Content]);
        return args;
    }

    /// <summary>The game's result as the merge reads it: what it holds, or why it counts as not finished.</summary>
    public LabGame ReadResult(string folder, AutoplayStrategy strategy, int seed)
    {
        var relative = Path.Combine(ResultsFolder, Name(strategy, seed) + ".json");
        var path = Path.Combine(folder, relative);
        if (!File.Exists(path))
            return new LabGame(strategy, seed, null, $"no result: {relative} is missing (the game's line did not run, or stopped before its end)");
        LabResult result;
        try { result = LabResult.FromJson(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return new LabGame(strategy, seed, null, $"broken result: {relative} cannot be read: {e.Message}");
        }
        if (result.Mismatch(Version, ContentFingerprint, strategy, seed, Levels, Retries) is { } why)
            return new LabGame(strategy, seed, null, $"broken result: {relative} belongs to another lab: {why}");
        return result.ToGame();
    }

    /// <summary>
    /// Writes plan.json and commands.txt into <paramref name="folder"/>, which must be new or empty
    /// (results left from another plan would be merged as this one's). Null when that worked, else why not.
    /// </summary>
    public string? WriteInto(string folder, IReadOnlyList<string> program)
    {
        foreach (var word in program.Append(folder).Concat(Content is null ? [] : [Content]))
        {
            if (word.Any(char.IsControl))
                return $"the path '{word.ReplaceLineEndings(" ")}' holds a line break or another control character, which a list of one line per game cannot carry";
        }
        try
        {
            if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
                return $"{folder} is not empty: a plan goes into a new or empty folder, so that no result of another plan is merged as one of its own";
            Directory.CreateDirectory(Path.Combine(folder, GamesFolder));
            Directory.CreateDirectory(Path.Combine(folder, ResultsFolder));
            var lines = new StringBuilder();
            foreach (var (strategy, seed) in Games)
            {
                var name = Name(strategy, seed);
                var words = program.Concat(GameArgs(strategy, seed, Path.Combine(folder, GamesFolder, name), Path.Combine(folder, ResultsFolder, name + ".json")));
                lines.Append(string.Join(' ', words.Select(RunHeader.ShellWord))).Append('\n');
            }
            AtomicFile.WriteAllText(Path.Combine(folder, CommandsFile), lines.ToString());
            AtomicFile.WriteAllText(Path.Combine(folder, PlanFile), ToJson());
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write the plan into {folder}: {e.Message}";
        }
    }

    private string ToJson() => StoredJson.WriteText(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("Format", Format);
        w.WriteString("Version", Version);
        w.WriteString("ContentFingerprint", ContentFingerprint);
        w.WriteString("Content", Content);
        w.WriteStartArray("Scenes");
        foreach (var s in Scenes) w.WriteStringValue(s);
        w.WriteEndArray();
        w.WriteStartArray("Seeds");
        foreach (var s in Seeds) w.WriteNumberValue(s);
        w.WriteEndArray();
        if (Levels is int levels) w.WriteNumber("Levels", levels);
        else w.WriteNull("Levels");
        w.WriteNumber("Retries", Retries);
        // For a reader of the folder: line N of commands.txt plays game N.
        w.WriteStartArray("Games");
        foreach (var (strategy, seed) in Games)
        {
            var name = Name(strategy, seed);
            w.WriteStartObject();
            w.WriteString("Strategy", LabReport.Name(strategy));
            w.WriteNumber("Seed", seed);
            w.WriteString("DataDir", $"{GamesFolder}/{name}");
            w.WriteString("Result", $"{ResultsFolder}/{name}.json");
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }, indented: true);

    /// <summary>Reads <paramref name="folder"/>/plan.json; null (with the reason written) when it is missing or not a plan.</summary>
    public static LabPlan? Read(string folder, TextWriter error)
    {
        var path = Path.Combine(folder, PlanFile);
        if (!File.Exists(path))
        {
            error.WriteLine($"error: {folder} holds no {PlanFile}: make a plan with --lab --plan {folder}.");
            return null;
        }
        try
        {
            return StoredJson.Read(File.ReadAllText(path), root =>
            {
                JsonElement Member(string name) => root.TryGetProperty(name, out var v) ? v : throw new JsonException($"'{name}' is missing");
                if (Member("Format").GetInt32() != Format) throw new JsonException($"it is of format {Member("Format").GetInt32()}, this build reads format {Format}");
                var levels = Member("Levels");
                var plan = new LabPlan(
                    Member("Version").GetString() ?? throw new JsonException("'Version' is null"),
                    Member("ContentFingerprint").GetString() ?? throw new JsonException("'ContentFingerprint' is null"),
                    Member("Content").GetString(),
                    Member("Scenes").EnumerateArray().Select(e => e.GetString() ?? throw new JsonException("a scene is null")).ToList(),
                    Member("Seeds").EnumerateArray().Select(e => e.GetInt32()).ToList(),
                    levels.ValueKind == JsonValueKind.Null ? null : levels.GetInt32(),
                    Member("Retries").GetInt32());
                if (plan.Scenes.Count == 0 || plan.Seeds.Count == 0) throw new JsonException("it names no scenes or no seeds");
                if (plan.ContentFingerprint.Length < 12) throw new JsonException("its content fingerprint is too short");
                return plan;
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            error.WriteLine($"error: cannot read the plan {path}: {e.Message}");
            return null;
        }
    }
}
