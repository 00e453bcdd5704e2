using System.Diagnostics;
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
        private readonly RunningProgram _program;

        private Worker(RunningProgram program) => _program = program;

        /// <summary>False once the worker has stopped or was stopped: it takes no more games.</summary>
        public bool Alive { get; private set; } = true;

        public static Worker? Start(out string? whyNot)
        {
            try
            {
                var worker = new Worker(ThisProgram.Start(["--lab", "--worker"], new ProgramOptions { KeepInput = true }));
                whyNot = null;
                return worker;
            }
            catch (ProgramNotStartedException e)
            {
                whyNot = e.Message;
                return null;
            }
        }

        public LabGame Play(AutoplayStrategy strategy, int seed, List<string> args, TimeSpan timeout)
        {
            try
            {
                _program.Input.WriteLine(LabGameRun.WorkerLine(args));
                _program.Input.Flush();
            }
            catch (IOException)
            {
                return Stopped(strategy, seed);
            }
            var deadline = Stopwatch.StartNew();
            while (true)
            {
                var left = timeout - deadline.Elapsed;
                if (left <= TimeSpan.Zero || !_program.TryReadLine(left, out var line))
                {
                    Kill();
                    return new LabGame(strategy, seed, null, $"still playing after {timeout.TotalMinutes} minutes; stopped");
                }
                if (line is null) return Stopped(strategy, seed);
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
            _program.WaitForExit(Timeout.InfiniteTimeSpan);
            return new LabGame(strategy, seed, null, $"exit {_program.ExitCode}{TailWriter.Why(_program.LastErrorLines(TailWriter.Lines))}");
        }

        private void Kill()
        {
            Alive = false;
            _program.Kill();
        }

        /// <summary>Ends the worker's input: it stops once its game (if any) is played.</summary>
        public void EndInput()
        {
            if (Alive) _program.EndInput();
        }

        /// <summary>Ends the worker's input and waits for it to stop; one that does not is stopped.</summary>
        public void Dispose()
        {
            if (Alive)
            {
                EndInput();
                if (!_program.WaitForExit(GameTimeout)) Kill();
            }
            _program.Dispose();
        }
    }
}
