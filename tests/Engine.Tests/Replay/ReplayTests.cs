/*
 * Checks recording and playback of runs. InputWatcher, placed in a scene, writes a line per frame
 * with what a script can observe; Record drives a host through varied input and returns those
 * lines with the replay text. The main test plays that text back under contradicting input and
 * expects the same lines. The other tests feed ReplayRecorder frames directly, or hand text and
 * files to the reader, to check size bounds, cut-off recordings, refusal of malformed input and
 * the version and content checks.
 */
using System.Globalization;
using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Replay;

/// <summary>Writes down, every frame, everything a script can learn from outside the game.</summary>
public sealed class InputWatcher : SceneScript
{
    /// <summary>
    /// Static because the engine creates the script from the scene's JSON and the tests hold no
    /// reference to it. It outlives a run, so it must be cleared before each one.
    /// </summary>
    public static readonly List<string> Seen = new();

    /// <summary>
    /// Formatted without the machine's culture, so recorded and replayed lines compare as text.
    /// Reading Rand.Value each frame exposes a wrong seed or a differing number of draws.
    /// </summary>
    protected override void Update() => Seen.Add(string.Create(CultureInfo.InvariantCulture,
        $"{Time.FrameCount} dt={Time.DeltaTime} real={Time.RealtimeSinceStartup} down={Input.GetPointerDown()} held={Input.GetPointer()} up={Input.GetPointerUp()} at={Input.PointerPosition} screen={Display.Width}x{Display.Height} paused={Application.IsPaused} clock={Clock.Now.Ticks} rand={Rand.Value}"));

    protected internal override void OnApplicationPause(bool paused) => Seen.Add($"pause {paused}");
}

public sealed class ReplayTests : IDisposable
{
    private readonly ScratchContent _content = new ScratchContent().Write("scenes/Watch.scene.json",
        """{ "objects": [ { "name": "Watcher", "components": [ { "$type": "InputWatcher" } ] } ] }""");

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The seed equals the one Record gives its host, as playback takes its seed from here.
    /// </summary>
    private static readonly ReplayHeader Header = new() { GameVersion = "1.2.3", ContentHash = "abc", Seed = 7, Scene = "Watch" };

    /// <summary>
    /// Runs the scripted session and returns what the watcher saw along with the replay text.
    /// </summary>
    private (List<string> seen, string replay) Record(DateTime start)
    {
        InputWatcher.Seen.Clear();
        var text = new StringWriter();
        var tick = start;
        // The clock jumps a second at every read, so its values depend on how often it is asked.
        // Playback can match them just by using the recorded times.
        using (var host = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root, Seed = 7, Clock = () => tick = tick.AddSeconds(1) }))
        {
            var recorder = new ReplayRecorder(Header, [text]);
            // Attached before the scene loads, so the recording covers the run from its start.
            host.Runtime.Recorder = recorder;
            host.LoadScene("Watch");
            host.Step(3);
            host.Tap(new Vector2(100, 200));
            // A press and a release between two frames, then a drag across an uneven frame time.
            host.PointerDown(new Vector2(10, 20));
            host.PointerUp(new Vector2(11, 21));
            host.Step();
            host.FrameTime = 0.0371f;
            host.Drag(new Vector2(50, 60), new Vector2(300, 400), frames: 4, settleFrames: 2);
            host.Runtime.SetScreenSize(800, 600);
            host.Step(2);
            host.Runtime.SetPaused(true);
            host.Step(2);
            host.Runtime.SetPaused(false);
            host.FrameTime = 1f / 60f;
            host.Step(5);
            recorder.Complete([("save.json", "ff")]);
        }
        // Copied, because the playback run clears and refills the same static list.
        return (InputWatcher.Seen.ToList(), text.ToString());
    }

    [Fact]
    public void APlayedBackRunSeesExactlyWhatTheRecordedRunSawWhateverTheBackendFeedsIn()
    {
        var (recorded, text) = Record(new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Local));
        // Written in full because inside this namespace the bare word Replay means the namespace,
        // not the class.
        var replay = MergeLine.Engine.Replay.Read(new StringReader(text));

        InputWatcher.Seen.Clear();
        // Another seed, another clock, another screen: the replay must override what a backend reports, and the seed comes from the header.
        using (var host = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root, Seed = replay.Header.Seed, ScreenWidth = 320, ScreenHeight = 240, Clock = () => DateTime.MinValue }))
        {
            // Set before the scene loads, as the recorder was.
            host.Runtime.Playback = replay.Playback();
            host.LoadScene("Watch");
            int frames = 0;
            // The playback asks to quit when its frames run out; the count below checks that it
            // does so neither early nor late.
            while (!host.Runtime.QuitRequested)
            {
                // Pointer, screen size, pause and a five-second frame are all wrong on purpose.
                // Any of them leaking through would show in the watcher's lines.
                host.PointerDown(new Vector2(999, 999));
                host.Runtime.SetScreenSize(1, 1);
                host.Runtime.SetPaused(frames % 2 == 0);
                host.Runtime.Frame(5.0);
                frames++;
            }
            Assert.Equal(replay.Frames.Count, frames);
        }
        Assert.Equal(recorded, InputWatcher.Seen);
        // Guards the recording itself: the press and release between two frames must appear as
        // down and up in one frame without being held. Two runs that both lost it would still be
        // equal.
        Assert.Contains(recorded, l => l.Contains("down=True held=False up=True"));
        Assert.Contains(recorded, l => l == "pause True");
        Assert.Equal("ff", replay.Results["save.json"]);
        Assert.Equal(replay.Frames.Count, (int)replay.EndFrames!.Value);
    }

    [Fact]
    public void EqualFramesAreWrittenAsOneLineSoAnIdleRunStaysSmall()
    {
        var text = new StringWriter();
        var recorder = new ReplayRecorder(Header, [text]);
        var frame = new FrameInput(1 / 60.0, 540, 960, false, default);
        for (int i = 0; i < 50; i++) recorder.Frame(frame);
        recorder.Complete([]);

        // The frame time, then how many times it repeats. The time is written with enough digits
        // to read back as the same double.
        Assert.Contains("f 0.016666666666666666 50\n", text.ToString());
        Assert.Equal(50, MergeLine.Engine.Replay.Read(new StringReader(text.ToString())).Frames.Count);
    }

    [Fact]
    public void ALongRecordingStopsAtItsBoundAndCountsTheFramesItDidNotKeep()
    {
        var text = new StringWriter();
        var recorder = new ReplayRecorder(Header, [text], maxBytes: 4000);
        // The position changes with every frame, so no two are equal and none can be merged into
        // one line. The text then has to reach its bound.
        for (int i = 0; i < 5000; i++)
            recorder.Frame(new FrameInput(1 / 60.0, 540, 960, false, new InputSample(false, i % 2 == 0, false, new System.Numerics.Vector2(i, i))));
        recorder.Complete([("PlayerData.json", "ff")]);

        long cut = recorder.CutAt!.Value;
        // The bound may be passed by a little, which leaves room for the closing lines.
        Assert.InRange(text.ToString().Length, 4000, 4200);
        var replay = MergeLine.Engine.Replay.Read(new StringReader(text.ToString()));
        Assert.Equal(cut, replay.Frames.Count);
        // Kept and dropped frames must add up to the 5000 that were fed in.
        Assert.Equal(5000 - cut, replay.CutFrames);
        // Frames it kept play back as they were recorded; with no end state, nothing is compared.
        Assert.Equal(new System.Numerics.Vector2(cut - 1, cut - 1), replay.Frames[(int)cut - 1].Input.Position);
        // Results were handed to Complete, but they describe the state after frame 5000, which a
        // cut replay never reaches.
        Assert.Null(replay.EndFrames);
        Assert.Empty(replay.Results);
    }

    [Fact]
    public void ARunThatStoppedWithoutItsEndLinePlaysUpToItsLastFlushedFrame()
    {
        var text = new StringWriter();
        var recorder = new ReplayRecorder(Header, [text]);
        // A slightly different time in each frame keeps them on separate lines.
        for (int i = 0; i < 70; i++) recorder.Frame(new FrameInput(0.02 + i * 1e-4, 540, 960, false, default));
        recorder.Flush();
        // No Complete: the process died here.
        var replay = MergeLine.Engine.Replay.Read(new StringReader(text.ToString()));

        Assert.Null(replay.EndFrames);
        Assert.Equal(70, replay.Frames.Count);
        // Exact equality: the time must survive the trip through text unchanged.
        Assert.Equal(0.02 + 69 * 1e-4, replay.Frames[69].RealDelta);
    }

    [Theory]
    [InlineData("", "not a Merge Line replay")]
    [InlineData("PlayerData\n", "not a Merge Line replay")]
    [InlineData("MergeLine replay 9\n", "format 9, written by a newer Merge Line")]
    [InlineData("MergeLine replay 1\ngame 1\ncontent a\nscene Boot\n", "ends before its frames")]
    [InlineData("MergeLine replay 1\ncontent a\nscene Boot\nframes\n", "lacks the game version")]
    [InlineData("MergeLine replay 1\ngame 1\ncontent a\nscene Boot\nfile ../../PlayerData.json AAAA\nframes\n", "line 5: '../../PlayerData.json' is not a plain file name")]
    [InlineData("MergeLine replay 1\ngame 1\ncontent a\nscene Boot\nfile prefs.json %%%\nframes\n", "not base64")]
    [InlineData("MergeLine replay 1\ngame 1\ncontent a\nscene Boot\nframes\nf 0.1\n", "line 6: a frame comes before the screen size")]
    [InlineData("MergeLine replay 1\ngame 1\ncontent a\nscene Boot\nframes\ns 10 10\nf NaN\n", "finite time")]
    [InlineData("MergeLine replay 1\ngame 1\ncontent a\nscene Boot\nframes\ns 10 10\ni 1 2 0 0 0\n", "line 7: 'i 1 2 0 0 0' does not read")]
    [InlineData("MergeLine replay 1\ngame 1\ncontent a\nscene Boot\nframes\njump 3\n", "'jump 3' is not a replay line")]
    [InlineData("MergeLine replay 1\ngame 1\ncontent a\nscene Boot\nframes\ns 10 10\nend 0\nf 1\n", "nothing may follow the end line")]
    public void ABrokenReplayIsRefusedWithTheLineThatIsWrong(string text, string expected)
    {
        var e = Assert.Throws<ReplayFormatException>(() => MergeLine.Engine.Replay.Read(new StringReader(text)));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The cases attack the repeat count of one line, the running total over lines (60,000,000
    /// twice) and the length of a single line.
    /// </summary>
    public static TheoryData<string, string> OversizedReplays => new()
    {
        { "two billion frames in one line", "f 0.016666666666666666 2000000000\n" },
        { "frame lines that add up past the limit", "f 0.02 60000000\nf 0.03 60000000\n" },
        { "a line of three million characters", "i 1 1 0 " + new string('9', 3_000_000) + " 0\n" },
    };

    [Theory]
    [MemberData(nameof(OversizedReplays))]
    public void AReplayFarBeyondAnyRealRunIsRefusedWithItsLineBeforeMemoryIsTaken(string why, string frames)
    {
        var text = "MergeLine replay 1\ngame 1\ncontent a\nscene Boot\nframes\ns 10 10\n" + frames;
        // Counted for this thread alone, so tests running beside it do not disturb the figure. The
        // text is built beforehand and does not count either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ReplayFormatException>(() => MergeLine.Engine.Replay.Read(new StringReader(text)));
        Assert.StartsWith("line ", e.Message);
        Assert.Contains("a replay", e.Message);
        // Far less than the frames themselves would take (two billion frames are tens of gigabytes).
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L << 20, why);
    }

    [Fact]
    public void AReplayFileTooLargeOrNotAFileIsRefusedUnread()
    {
        var big = Path.Combine(Path.GetTempPath(), "mergeline-big-" + Guid.NewGuid().ToString("N") + ".replay");
        try
        {
            // A sparse file: its length is past the limit without taking the disk.
            using (var fs = File.Create(big)) fs.SetLength(MergeLine.Engine.Replay.MaxBytes + 1);
            var e = Assert.Throws<ReplayFormatException>(() => MergeLine.Engine.Replay.Load(big));
            Assert.Contains("more than the", e.Message);
        }
        finally { File.Delete(big); }
        // A folder instead of a file gets its own exception type, not a format error.
        Assert.Throws<NotARegularFileException>(() => MergeLine.Engine.Replay.Load(Path.GetTempPath()));
    }

    [Fact]
    public void AReplayOfAnotherVersionOrOtherContentSaysWhichInsteadOfPlaying()
    {
        var text = new StringWriter();
        // A replay without frames will do, since the check looks at the header.
        new ReplayRecorder(Header, [text]).Complete([]);
        var replay = MergeLine.Engine.Replay.Read(new StringReader(text.ToString()));

        // Null means that the replay may be played; otherwise the text gives the reason.
        Assert.Null(replay.WhyNotPlayable("1.2.3", "abc"));
        Assert.Contains("recorded with Merge Line 1.2.3, and this is 1.3.0", replay.WhyNotPlayable("1.3.0", "abc"));
        Assert.Contains("recorded on other content", replay.WhyNotPlayable("1.2.3", "abd"));
    }

    [Fact]
    public void TheContentFingerprintChangesWithAnyFileAndOnlyThen()
    {
        using var a = new ScratchContent().Write("scenes/A.scene.json", "{}").Write("assets/x.asset.json", "{\"v\": 1}");
        string before = ContentHash.Of(a.Root);
        Assert.Equal(before, ContentHash.Of(a.Root));
        // The same length as before, so the size cannot give the change away.
        a.Write("assets/x.asset.json", "{\"v\": 2}");
        Assert.NotEqual(before, ContentHash.Of(a.Root));
        a.Write("assets/x.asset.json", "{\"v\": 1}");
        // The old contents bring back the old fingerprint although the file was written again: it
        // depends on what the files hold, not on when they were written.
        Assert.Equal(before, ContentHash.Of(a.Root));
        // An empty file adds no bytes, so its name has to count.
        a.Write("assets/y.asset.json", "");
        Assert.NotEqual(before, ContentHash.Of(a.Root));
    }
}
