using System.Globalization;
using System.Numerics;

namespace MergeLine.Engine;

/// <summary>A replay file that cannot be read, with the line that is wrong.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// A recorded run, read back. The file is plain text, one item per line:
/// <code>
/// MergeLine replay 1            format and version
/// game 0.1.0                    the game's version
/// content 3f...                 the content's fingerprint (ContentHash)
/// seed 0                        the run's random seed
/// scene Boot                    the first scene
/// file prefs.json BASE64        a data folder file as it was at the start (any number)
/// frames
/// s 540 960                     screen size, from this frame on
/// z 0                           paused (1) or not (0), from this frame on
/// i 1 1 0 270.5 480             pointer after the poll: went down, held, went up, x, y
/// f 0.016666666666666666 120    frames: real seconds since the last frame, and how many such frames
/// c 638712345678901234 2        a read of the wall clock: ticks and kind
/// result PlayerData.json 9a...  what a file held when the run ended (SHA-256)
/// end 3600                      the run ended cleanly after this many frames
/// cut 90000                     the recording reached its size bound; this many later frames were not kept
/// </code>
/// A run that stopped on a crash has no end line and plays up to its last flushed frame.
/// Reading is bounded, so a damaged or edited file can never take the machine's memory: the file's
/// size, a line's length and the frame count each have a limit far beyond any real run, and a
/// replay past one is refused with its line number before anything is allocated for it. Runs of
/// equal frames stay one entry in memory, however many frames they count.
/// </summary>
public sealed class Replay
{
    public const string Magic = "MergeLine replay";
    public const int FormatVersion = 1;
    /// <summary>The largest replay file read: a full day of play records well under this.</summary>
    public const long MaxBytes = 512L << 20;
    /// <summary>The longest line: a start file's bytes (at most 1 MB, in base64) with its name.</summary>
    public const int MaxLineLength = 2 << 20;
    /// <summary>The most frames a replay may hold: about three weeks at 60 frames a second.</summary>
    public const int MaxFrames = 100_000_000;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private Replay(ReplayHeader header, FrameRuns frames, List<DateTime> clock, Dictionary<string, string> results, long? endFrames)
    {
        Header = header;
        Frames = frames;
        ClockReads = clock;
        Results = results;
        EndFrames = endFrames;
    }

    public ReplayHeader Header { get; }
    public IReadOnlyList<FrameInput> Frames { get; }
    public IReadOnlyList<DateTime> ClockReads { get; }

    /// <summary>SHA-256 of the files the recorded run left behind, by file name.</summary>
    public IReadOnlyDictionary<string, string> Results { get; }

    /// <summary>How many frames the recorded run went on for after its recording reached its bound; null when nothing was cut.</summary>
    public long? CutFrames { get; private set; }

    /// <summary>The frame count of a run that ended cleanly; null when it stopped early.</summary>
    public long? EndFrames { get; }

    /// <summary>Reads a replay file; only a regular file is opened, and one past <see cref="MaxBytes"/> is refused unread.</summary>
    public static Replay Load(string path)
    {
        using var stream = RegularFile.OpenRead(path);
        if (stream.Length > MaxBytes) throw new ReplayFormatException($"the file holds {stream.Length} bytes, more than the {MaxBytes} a replay may");
        using var reader = new StreamReader(stream);
        return Read(reader);
    }

    public static Replay Read(TextReader reader)
    {
        int lineNo = 0;
        var lineBuffer = new System.Text.StringBuilder();
        ReplayFormatException Bad(string what) => new($"line {lineNo}: {what}");
        string? Next()
        {
            lineNo++;
            lineBuffer.Clear();
            int c;
            while ((c = reader.Read()) >= 0 && c != '\n')
            {
                if (lineBuffer.Length >= MaxLineLength) throw Bad($"the line is longer than the {MaxLineLength} characters a replay line may be");
                lineBuffer.Append((char)c);
            }
            if (c < 0 && lineBuffer.Length == 0) return null;
            if (lineBuffer.Length > 0 && lineBuffer[^1] == '\r') lineBuffer.Length--;
            return lineBuffer.ToString();
        }

        var first = Next();
        if (first is null || !first.StartsWith(Magic + " ", StringComparison.Ordinal))
            throw new ReplayFormatException("this is not a Merge Line replay (it does not start with \"" + Magic + "\")");
        if (!int.TryParse(first.AsSpan(Magic.Length + 1), NumberStyles.None, Inv, out int format))
            throw Bad("the format version is not a number");
        if (format > FormatVersion)
            throw new ReplayFormatException($"this replay is in format {format}, written by a newer Merge Line; this one reads format {FormatVersion}");

        string? game = null, content = null, scene = null;
        int seed = 0;
        var files = new List<ReplayFileCopy>();
        string? line;
        while ((line = Next()) != "frames")
        {
            if (line is null) throw Bad("the file ends before its frames");
            var (key, value) = Split(line);
            switch (key)
            {
                case "game": game = value; break;
                case "content": content = value; break;
                case "scene": scene = value; break;
                case "seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, Inv, out seed)) throw Bad($"the seed '{value}' is not a whole number");
                    break;
                case "file":
                    int sp = value.LastIndexOf(' ');
                    if (sp <= 0) throw Bad("a file line needs a name and its bytes");
                    var name = value[..sp];
                    if (!ReplayFileCopy.IsPlainName(name)) throw Bad($"'{name}' is not a plain file name");
                    try { files.Add(new ReplayFileCopy(name, Convert.FromBase64String(value[(sp + 1)..]))); }
                    catch (FormatException) { throw Bad($"the bytes of {name} are not base64"); }
                    break;
                default: break; // a later version may add header lines; they do not change how frames play
            }
        }
        if (game is null || content is null || scene is null) throw Bad("the header lacks the game version, the content fingerprint or the scene");
        var header = new ReplayHeader { GameVersion = game, ContentHash = content, Seed = seed, Scene = scene, StartFiles = files };

        var frames = new FrameRuns();
        var clock = new List<DateTime>();
        var results = new Dictionary<string, string>(StringComparer.Ordinal);
        long? end = null, cut = null;
        int width = 0, height = 0;
        bool paused = false;
        var input = default(InputSample);
        while ((line = Next()) is not null)
        {
            if (line.Length == 0) continue;
            if (end is not null || cut is not null) throw Bad("nothing may follow the end line");
            var parts = line.Split(' ');
            try
            {
                switch (parts[0])
                {
                    case "s" when parts.Length == 3:
                        width = int.Parse(parts[1], NumberStyles.None, Inv);
                        height = int.Parse(parts[2], NumberStyles.None, Inv);
                        break;
                    case "z" when parts.Length == 2:
                        paused = Flag(parts[1]);
                        break;
                    case "i" when parts.Length == 6:
                        input = new InputSample(Flag(parts[1]), Flag(parts[2]), Flag(parts[3]),
                            new Vector2(float.Parse(parts[4], NumberStyles.Float, Inv), float.Parse(parts[5], NumberStyles.Float, Inv)));
                        break;
                    case "f" when parts.Length is 2 or 3:
                        double dt = double.Parse(parts[1], NumberStyles.Float, Inv);
                        int count = parts.Length == 3 ? int.Parse(parts[2], NumberStyles.None, Inv) : 1;
                        if (!double.IsFinite(dt) || dt < 0 || count < 1) throw Bad("a frame needs a finite time of 0 or more and a count of 1 or more");
                        if (width < 1 || height < 1) throw Bad("a frame comes before the screen size");
                        if (count > MaxFrames - frames.Count) throw Bad($"the replay would hold more than the {MaxFrames} frames a replay may");
                        frames.Add(new FrameInput(dt, width, height, paused, input), count);
                        break;
                    case "c" when parts.Length == 3:
                        var kind = (DateTimeKind)int.Parse(parts[2], NumberStyles.None, Inv);
                        if (!Enum.IsDefined(kind)) throw Bad($"'{parts[2]}' is not a clock kind");
                        clock.Add(new DateTime(long.Parse(parts[1], NumberStyles.None, Inv), kind));
                        break;
                    case "result" when parts.Length == 3:
                        results[parts[1]] = parts[2];
                        break;
                    case "end" when parts.Length == 2:
                        end = long.Parse(parts[1], NumberStyles.None, Inv);
                        break;
                    case "cut" when parts.Length == 2:
                        cut = long.Parse(parts[1], NumberStyles.None, Inv);
                        break;
                    default:
                        throw Bad($"'{line}' is not a replay line");
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentOutOfRangeException)
            {
                throw Bad($"'{line}' does not read: {e.Message}");
            }
        }
        return new Replay(header, frames, clock, results, end) { CutFrames = cut };
    }

    /// <summary>Why this replay would not play the same on this game and content; null when it will.</summary>
    public string? WhyNotPlayable(string gameVersion, string contentHash)
    {
        if (Header.GameVersion != gameVersion)
            return $"this replay was recorded with Merge Line {Header.GameVersion}, and this is {gameVersion}: it would not play the same, so it is not played";
        if (Header.ContentHash != contentHash)
            return $"this replay was recorded on other content (fingerprint {Short(Header.ContentHash)}, this content is {Short(contentHash)}): it would not play the same, so it is not played";
        return null;
    }

    /// <summary>A source that feeds these frames to a run.</summary>
    public IFrameInputSource Playback() => new ReplayPlayback(this);

    private static string Short(string hash) => hash.Length > 12 ? hash[..12] : hash;

    private static (string key, string value) Split(string line)
    {
        int sp = line.IndexOf(' ');
        return sp < 0 ? (line, "") : (line[..sp], line[(sp + 1)..]);
    }

    private static bool Flag(string s) => s switch
    {
        "1" => true,
        "0" => false,
        _ => throw new FormatException($"'{s}' is neither 0 nor 1"),
    };

    private sealed class ReplayPlayback(Replay replay) : IFrameInputSource
    {
        private readonly object _gate = new();
        private int _frame;
        private int _clock;

        public bool Finished => _frame >= replay.Frames.Count;

        public bool TryNext(out FrameInput input)
        {
            if (Finished)
            {
                input = default;
                return false;
            }
            input = replay.Frames[_frame++];
            return true;
        }

        public DateTime? NextClock()
        {
            lock (_gate)
                return _clock < replay.ClockReads.Count ? replay.ClockReads[_clock++] : null;
        }
    }
}

/// <summary>Frames as runs of equal frames: a run of a million idle frames is one entry, read by index all the same.</summary>
internal sealed class FrameRuns : IReadOnlyList<FrameInput>
{
    private readonly List<FrameInput> _inputs = new();
    // The index of each run's first frame; the last run ends at Count.
    private readonly List<int> _starts = new();

    public int Count { get; private set; }

    public void Add(FrameInput input, int count)
    {
        if (count < 1) return;
        if (_inputs.Count > 0 && _inputs[^1].Equals(input))
        {
            Count += count;
            return;
        }
        _inputs.Add(input);
        _starts.Add(Count);
        Count += count;
    }

    public FrameInput this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            int run = _starts.BinarySearch(index);
            return _inputs[run >= 0 ? run : ~run - 1];
        }
    }

    public IEnumerator<FrameInput> GetEnumerator()
    {
        for (int r = 0; r < _inputs.Count; r++)
        {
            int end = r + 1 < _starts.Count ? _starts[r + 1] : Count;
            for (int i = _starts[r]; i < end; i++) yield return _inputs[r];
        }
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
