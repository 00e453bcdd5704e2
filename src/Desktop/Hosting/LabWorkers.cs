using System.Diagnostics;
using System.Text;
using MergeLine.Autoplay;
using MergeLine.Engine;

namespace MergeLine.Desktop;

/// <summary>
/// The local lab's worker processes (<c>--lab --worker</c>), --jobs of them: each takes the next
/// game as soon as it has answered the last, so the long games and the short ones spread over
/// them. A worker that stops or overruns is replaced; its game counts as not finished.
/// </summary>
internal sealed class LabWorkers : IDisposable
{
    private static readonly TimeSpan GameTimeout = TimeSpan.FromMinutes(10);

    private readonly Worker?[] _started;
    private readonly string?[] _whyNot;
    private readonly List<Worker> _ending = new();

    private LabWorkers(int count)
    {
        _started = new Worker?[count];
        _whyNot = new string?[count];
        for (int i = 0; i < count; i++) _started[i] = Worker.Start(out _whyNot[i]);
    }

    /// <summary>Starts <paramref name="count"/> workers now: they start up while the caller gets the games ready.</summary>
    public static LabWorkers Start(int count) => new(count);

    /// <param name="games">Per game, its strategy, seed and the arguments of its --lab --game line.</param>
    /// <param name="done">Called with the game's index once it is played (its worker is done with its data folder).</param>
    public LabGame[] Play(IReadOnlyList<(AutoplayStrategy Strategy, int Seed, List<string> Args)> games, Action<int> done)
    {
        var results = new LabGame[games.Count];
        int next = -1;
        var slots = Enumerable.Range(0, _started.Length).Select(slot => new Thread(() =>
        {
            var worker = Interlocked.Exchange(ref _started[slot], null);
            var whyNot = _whyNot[slot];
            try
            {
                int i;
                while (!Interrupts.Interrupted && (i = Interlocked.Increment(ref next)) < games.Count)
                {
                    var (strategy, seed, args) = games[i];
                    worker ??= Worker.Start(out whyNot);
                    results[i] = worker is null
                        ? new LabGame(strategy, seed, null, $"could not start the game: {whyNot}")
                        : worker.Play(strategy, seed, args, GameTimeout);
                    if (worker is { Alive: false })
                    {
                        worker.Dispose();
                        worker = null;
                    }
                    done(i);
                }
            }
            finally
            {
                // Told to stop, not waited for: the report need not wait for the workers' own shutdown.
                if (worker is not null)
                {
                    worker.EndInput();
                    lock (_ending) _ending.Add(worker);
                }
            }
        })
        { IsBackground = true, Name = "lab worker" }).ToList();
        foreach (var t in slots) t.Start();
        foreach (var t in slots) t.Join();
        for (int i = 0; i < results.Length; i++)
            results[i] ??= new LabGame(games[i].Strategy, games[i].Seed, null, "not played: the lab was interrupted");
        return results;
    }

    /// <summary>Waits for the workers to end; those that never got a game (the lab could not go ahead) are told to first.</summary>
    public void Dispose()
    {
        for (int i = 0; i < _started.Length; i++) Interlocked.Exchange(ref _started[i], null)?.Dispose();
        lock (_ending)
        {
            foreach (var worker in _ending) worker.Dispose();
            _ending.Clear();
        }
    }

    private sealed class Worker : IDisposable
    {
        private readonly Process _process;
        private readonly Queue<string> _errors = new();

        private Worker(Process process)
        {
            _process = process;
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (_errors)
                {
                    _errors.Enqueue(e.Data);
                    if (_errors.Count > 3) _errors.Dequeue();
                }
            };
        }

        /// <summary>False once the worker has stopped or was stopped: it takes no more games.</summary>
        public bool Alive { get; private set; } = true;

        public static Worker? Start(out string? whyNot)
        {
            var words = ThisProgram.Words() ?? ["dotnet", "exec", typeof(LabWorkers).Assembly.Location];
            var psi = new ProcessStartInfo
            {
                FileName = words[0],
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                StandardInputEncoding = new UTF8Encoding(false),
                StandardOutputEncoding = Encoding.UTF8,
            };
            foreach (var w in words.Skip(1).Concat(["--lab", "--worker"])) psi.ArgumentList.Add(w);
            var process = new Process { StartInfo = psi };
            try
            {
                process.Start();
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                process.Dispose();
                whyNot = e.Message;
                return null;
            }
            var worker = new Worker(process);
            process.BeginErrorReadLine();
            whyNot = null;
            return worker;
        }

        public LabGame Play(AutoplayStrategy strategy, int seed, List<string> args, TimeSpan timeout)
        {
            try
            {
                _process.StandardInput.WriteLine(LabGameRun.WorkerLine(args));
                _process.StandardInput.Flush();
            }
            catch (IOException)
            {
                return Stopped(strategy, seed);
            }
            var deadline = Stopwatch.StartNew();
            while (true)
            {
                var read = _process.StandardOutput.ReadLineAsync();
                var left = timeout - deadline.Elapsed;
                if (left <= TimeSpan.Zero || !read.Wait(left))
                {
                    Kill();
                    return new LabGame(strategy, seed, null, $"still playing after {timeout.TotalMinutes} minutes; stopped");
                }
                if (read.Result is not { } line) return Stopped(strategy, seed);
                if (!line.StartsWith(LabGameRun.AnswerPrefix, StringComparison.Ordinal)) continue;
                try { return LabResult.FromJson(line[LabGameRun.AnswerPrefix.Length..]).ToGame(); }
                catch (System.Text.Json.JsonException e)
                {
                    Kill();
                    return new LabGame(strategy, seed, null, $"the game's answer cannot be read: {e.Message}");
                }
            }
        }

        // The worker ended in the middle of the game: what it printed last says why.
        private LabGame Stopped(AutoplayStrategy strategy, int seed)
        {
            Alive = false;
            _process.WaitForExit();
            string why;
            lock (_errors) why = _errors.Count == 0 ? "" : ": " + string.Join(" / ", _errors);
            return new LabGame(strategy, seed, null, $"exit {_process.ExitCode}{why}");
        }

        private void Kill()
        {
            Alive = false;
            try { _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { /* it ended just now */ }
            _process.WaitForExit();
        }

        /// <summary>Ends the worker's input: it stops once its game (if any) is played.</summary>
        public void EndInput()
        {
            if (!Alive) return;
            try { _process.StandardInput.Close(); }
            catch (IOException) { /* it has gone already */ }
        }

        /// <summary>Ends the worker's input and waits for it to stop; one that does not is stopped.</summary>
        public void Dispose()
        {
            if (Alive)
            {
                EndInput();
                if (!_process.WaitForExit(GameTimeout)) Kill();
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }
}
