using System.Reflection;
using System.Text;
using MergeLine.Engine;
using MergeLine.Scripts;

namespace MergeLine.Desktop;

/// <summary>
/// Every run of the game records what the engine takes in to current-run.replay in the data
/// folder (the previous run's is kept as previous-run.replay), and to --record PATH when asked.
/// --replay PATH plays such a file back, in a fresh data folder seeded with the files the
/// recorded run started from, and checks that it ends with the same files.
/// </summary>
internal sealed class ReplayRun
{
    public const string CurrentFile = "current-run.replay";
    public const string PreviousFile = "previous-run.replay";


    private readonly ReplayRecorder _recorder;
    private readonly Replay? _playing;
    private readonly string _dataDir;
    private IFrameInputSource? _playback;

    private ReplayRun(LaunchOptions options, string dataDir, ReplayRecorder recorder, Replay? playing, string contentRoot, string contentHash)
    {
        Options = options;
        ContentRoot = contentRoot;
        ContentHash = contentHash;
        _dataDir = dataDir;
        _recorder = recorder;
        _playing = playing;
    }

    /// <summary>The run being recorded in this process; the runtime picks it up when it is made.</summary>
    public static ReplayRun? Active { get; private set; }

    /// <summary>The options to run with: for a replay, the recorded seed, scene, size and a fresh data folder.</summary>
    public LaunchOptions Options { get; }

    /// <summary>The content folder the run plays, and its fingerprint.</summary>
    public string ContentRoot { get; }
    public string ContentHash { get; }

    /// <summary>Reads the replay to play (if any), prepares the data folder and starts recording; null when the run cannot go ahead (the reason is printed).</summary>
    public static ReplayRun? Start(LaunchOptions options, TextWriter output, TextWriter error)
    {
        var root = RunSetup.ResolveContentRoot(options, error);
        if (root is null) return null;
        var version = AppInfo.FromAssembly(Assembly.GetEntryAssembly() ?? typeof(ReplayRun).Assembly).Version;
        string contentHash;
        try { contentHash = MergeLine.Engine.ContentHash.Of(root, CacheDirectory.Resolve()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot read the content folder {root}: {e.Message}");
            return null;
        }

        Replay? playing = null;
        if (options.Replay is { } replayPath)
        {
            playing = LoadReplay(replayPath, version, contentHash, error);
            if (playing is null) return null;
            var dir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "mergeline-replay-" + Guid.NewGuid().ToString("N"));
            if (!PrepareFolder(dir, playing.Header.StartFiles, error)) return null;
            if (options.DataDir is null) output.WriteLine($"replay data folder: {dir}");
            var first = playing.Frames[0];
            options = options with
            {
                DataDir = dir,
                Seed = playing.Header.Seed,
                Scene = playing.Header.Scene,
                Width = first.ScreenWidth,
                Height = first.ScreenHeight,
            };
        }

        var dataDir = DataDirectory.Resolve(options.DataDir);
        var writers = new List<TextWriter>();
        IReadOnlyList<ReplayFileCopy> startFiles;
        try
        {
            Directory.CreateDirectory(dataDir);
            startFiles = playing?.Header.StartFiles ?? StateFiles(dataDir).Select(f => new ReplayFileCopy(Path.GetFileName(f), AtomicFile.ReadAllBytes(f))).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot use the data folder '{dataDir}': {e.Message}");
            return null;
        }
        if (OpenCurrent(dataDir, error) is { } current) writers.Add(current);
        if (options.Record is { } recordPath && Path.GetFullPath(recordPath) != Path.Combine(dataDir, CurrentFile))
        {
            var full = Path.GetFullPath(recordPath);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                writers.Add(new AppendFile(full, new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), Report));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                foreach (var w in writers) w.Dispose();
                error.WriteLine($"error: cannot write the replay {full}: {e.Message}");
                return null;
            }
        }
        var header = new ReplayHeader { GameVersion = version, ContentHash = contentHash, Seed = options.Seed, Scene = options.Scene, StartFiles = startFiles };
        var run = new ReplayRun(options, dataDir, new ReplayRecorder(header, writers), playing, root, contentHash);
        Active = run;
        return run;
    }

    // A replay file's writer reports here; from another thread or before the run's log exists, the line waits.
    private static LogSink? _log;

    private static void Report(string line) => _log?.Post(line.StartsWith("Could not", StringComparison.Ordinal) ? LogLevel.Error : LogLevel.Info, line);

    /// <summary>Hooks the recorder, and the replay being played, into a new runtime.</summary>
    public void Attach(EngineRuntime rt)
    {
        _log = rt.Log;
        rt.Recorder = _recorder;
        if (_playing is not null) rt.Playback = _playback = _playing.Playback();
    }

    /// <summary>Makes what has been recorded so far readable on disk (for a bug report).</summary>
    public void Flush() => _recorder.Flush();

    /// <summary>Closes the replay with the state the run left behind; for a replay, says whether it matches the recording. Returns the exit code.</summary>
    public int Finish(int exitCode, TextWriter output, TextWriter error)
    {
        Active = null;
        var results = new List<(string, string)>();
        try
        {
            foreach (var f in ResultFiles(_dataDir)) results.Add((Path.GetFileName(f), MergeLine.Engine.ContentHash.OfFile(f)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"warning: cannot read the data folder's files for the replay's end: {e.Message}");
        }
        if (_recorder.CutAt is { } cutAt)
            _log?.Info($"The replay reached its size limit at frame {cutAt}; the {_recorder.FrameCount - cutAt} frames after it are counted, not kept");
        if (exitCode == ExitCodes.Ok) _recorder.Complete(results);
        else _recorder.Dispose(); // no end line: the replay reads as a run that stopped on an error
        if (_playing is null || exitCode != ExitCodes.Ok) return exitCode;
        return Compare(_playing, results, output, error);
    }

    private int Compare(Replay playing, List<(string Name, string Sha)> results, TextWriter output, TextWriter error)
    {
        if (_playback is { Finished: false })
        {
            output.WriteLine($"replay stopped after {_recorder.FrameCount} of {playing.Frames.Count} frames");
            return ExitCodes.Ok;
        }
        output.WriteLine($"replay: {playing.Frames.Count} frames played");
        if (playing.CutFrames is { } cut)
        {
            output.WriteLine($"the recording reached its size limit here; the {cut} frames the run went on for were not kept, so there is no end state to compare");
            return ExitCodes.Ok;
        }
        if (playing.EndFrames is null)
        {
            output.WriteLine("the recorded run stopped early (on an error or a kill), so there is no end state to compare");
            return ExitCodes.Ok;
        }
        var now = results.ToDictionary(r => r.Name, r => r.Sha, StringComparer.Ordinal);
        var differ = new List<string>();
        // Older recordings also listed the previous generations; only what a replay reproduces is compared.
        foreach (var (name, sha) in playing.Results.Where(r => ResultFileNames.Contains(r.Key)).OrderBy(r => r.Key, StringComparer.Ordinal))
        {
            bool same = now.TryGetValue(name, out var got) && got == sha;
            output.WriteLine($"  {name}: {(same ? "same as recorded" : "differs from the recording")}");
            if (!same) differ.Add(name);
        }
        if (differ.Count == 0) return ExitCodes.Ok;
        error.WriteLine($"error: the replay did not reach the recorded state ({string.Join(", ", differ)} differ); the data folder is {_dataDir}");
        return ExitCodes.Failure;
    }

    private static Replay? LoadReplay(string path, string version, string contentHash, TextWriter error)
    {
        var full = Path.GetFullPath(path);
        Replay replay;
        try { replay = Replay.Load(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot read the replay {full}: {e.Message}");
            return null;
        }
        catch (ReplayFormatException e)
        {
            error.WriteLine($"error: cannot play {full}: {e.Message}");
            return null;
        }
        if (replay.WhyNotPlayable(version, contentHash) is { } why)
        {
            error.WriteLine($"error: cannot play {full}: {why}.");
            return null;
        }
        if (replay.Frames.Count == 0)
        {
            error.WriteLine($"error: cannot play {full}: it holds no frames.");
            return null;
        }
        return replay;
    }

    // A replay plays over exactly the files it started from: never over someone's progress.
    private static bool PrepareFolder(string dir, IReadOnlyList<ReplayFileCopy> files, TextWriter error)
    {
        var full = Path.GetFullPath(dir);
        try
        {
            if (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any())
            {
                error.WriteLine($"error: a replay plays in an empty data folder, and {full} is not empty (leave out --data-dir for a fresh one).");
                return false;
            }
            Directory.CreateDirectory(full);
            foreach (var f in files) AtomicFile.WriteAllBytes(Path.Combine(full, f.Name), f.Bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot prepare the data folder {full} for the replay: {e.Message}");
            return false;
        }
    }

    private static AppendFile? OpenCurrent(string dataDir, TextWriter error)
    {
        var current = Path.Combine(dataDir, CurrentFile);
        try
        {
            // A rename moves a link itself, never what it points at; the new file replaces any link left.
            if (File.Exists(current) || AtomicFile.LinkTarget(current) is not null) File.Move(current, Path.Combine(dataDir, PreviousFile), overwrite: true);
            return new AppendFile(current, AtomicFile.Open(current, FileMode.Create, FileAccess.Write, out _), Report);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"warning: cannot record this run in {current}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The files of the data folder that the game reads back (the save, the preferences, their
    /// previous generations and the reminder schedule): what a replay starts from. Only these names
    /// are looked at, and only where a regular file of at most 1 MB stands, so nothing else in the
    /// folder (a FIFO, a stranger's file) is ever opened.
    /// </summary>
    public static IEnumerable<string> StateFiles(string dataDir) =>
        StateFileNames.Select(n => Path.Combine(dataDir, n)).Where(IsPlainSmallFile).ToList();

    /// <summary>What a replay promises to reproduce, byte for byte: the save and the preferences. The
    /// previous generations are left out, since which one a .bak holds depends on when the data
    /// writer thread got to it.</summary>
    public static IEnumerable<string> ResultFiles(string dataDir) =>
        ResultFileNames.Select(n => Path.Combine(dataDir, n)).Where(IsPlainSmallFile).ToList();

    private static readonly string[] ResultFileNames = [SaveFile.FileName, PreferenceStore.FileName];

    private static readonly string[] StateFileNames =
    [
        SaveFile.FileName, DataFile.BackupOf(SaveFile.FileName),
        PreferenceStore.FileName, DataFile.BackupOf(PreferenceStore.FileName),
        MergeLine.Services.DesktopNotificationService.FileName,
    ];

    private static bool IsPlainSmallFile(string path) =>
        RegularFile.Probe(path) is { Kind: FileKind.Regular, Names: 1 } && new FileInfo(path).Length <= 1 << 20;

}
