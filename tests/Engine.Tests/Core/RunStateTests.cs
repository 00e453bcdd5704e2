/*
 * Checks RunState, which keeps one value per engine run, makes it from a factory on first read and
 * disposes it with the run. Creating a host starts a run and disposing the host ends it, so the
 * tests open and close hosts around reads and writes. Value works on the current run, while Get
 * and Set name one. Client and Watcher stand in for held resources and note when they are disposed
 * and what they see then. Two tests use weak references to show that an ended run's values can be
 * collected.
 */
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Core;

public class RunStateTests : IDisposable
{
    private readonly ScratchContent _content = new ScratchContent().Write("scenes/Empty.scene.json", """{ "objects": [] }""");

    public void Dispose() => _content.Dispose();

    private HeadlessHost Host() => new(new RuntimeOptions { ContentRoot = _content.Root });

    private sealed class Client : IDisposable
    {
        /// <summary>
        /// A count, not a flag, so that a second disposal shows as 2.
        /// </summary>
        public int Disposals { get; private set; }
        public void Dispose() => Disposals++;
    }

    [Fact]
    public void AValueSetInOneRunIsGoneInTheNextAndEachRunMakesItsOwnDefault()
    {
        int made = 0;
        // Gives 100 on the first call, 200 on the second, so the number read also tells how often
        // a default was made.
        var counter = new RunState<int>(() => ++made * 100);
        using (Host())
        {
            Assert.Equal(100, counter.Value);
            counter.Value = 7;
            Assert.Equal(7, counter.Value);
        }
        using (Host())
        {
            Assert.Equal(200, counter.Value);
            // A repeated read returns the stored value; another factory call would give 300.
            Assert.Equal(200, counter.Value);
        }
    }

    [Fact]
    public void TwoLiveRunsKeepTheirOwnValues()
    {
        var muted = new RunState<bool>(() => false);
        using var first = Host();
        using var second = Host();
        // Names the first run although the second was started later. Value, read at the end, must
        // not pick up this true.
        muted.Set(first.Runtime, true);
        Assert.True(muted.Get(first.Runtime));
        Assert.False(muted.Get(second.Runtime));
        Assert.False(muted.Value);
    }

    [Fact]
    public void TheRunDisposesWhatItHoldsAndAReplacedValueIsDisposedAtOnce()
    {
        var state = new RunState<Client>(() => new Client());
        Client replaced, kept;
        using (Host())
        {
            // The read makes the default, so there is something to replace.
            replaced = state.Value;
            kept = new Client();
            state.Value = kept;
            Assert.Equal(1, replaced.Disposals);
            // Setting the same object again is no replacement, so it must stay undisposed.
            state.Value = kept;
            Assert.Equal(0, kept.Disposals);
        }
        Assert.Equal(1, kept.Disposals);
        // Still 1: the end of the run disposes only what is held then, not what was replaced
        // earlier.
        Assert.Equal(1, replaced.Disposals);
    }

    [Fact]
    public void SettingNullForgetsTheValueAndTheNextReadMakesTheDefaultAgain()
    {
        var state = new RunState<Client>(() => new Client());
        using var host = Host();
        var first = state.Value;
        state.Value = null;
        Assert.Equal(1, first.Disposals);
        Assert.NotSame(first, state.Value);
    }

    private sealed class Watcher(RunState<Watcher> state, bool throwOnDispose) : IDisposable
    {
        public Watcher? SeenWhileDisposed { get; private set; }

        public void Dispose()
        {
            // Reads the state from inside its own disposal, so it records which value is already
            // in place at that moment.
            SeenWhileDisposed = state.Value;
            if (throwOnDispose) throw new InvalidOperationException("dispose failed");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnceSetEveryReadGetsTheNewValueEvenWhileTheOldOneIsDisposed(bool disposeThrows)
    {
        // Declared first because the factory refers to the variable itself. It runs only at the
        // first read, when the variable is already assigned.
        RunState<Watcher>? state = null;
        state = new RunState<Watcher>(() => new Watcher(state!, disposeThrows));
        using var host = Host();
        var old = state.Value;
        Assert.Same(old, state.Value);
        // Does not throw, so the host can dispose it quietly at the end of the test.
        var replacement = new Watcher(state, throwOnDispose: false);
        // The exception reaches the caller of the setter, but the new value is stored before the
        // old one is disposed, so the checks below hold in both cases.
        if (disposeThrows) Assert.Throws<InvalidOperationException>(() => state.Value = replacement);
        else state.Value = replacement;

        Assert.Same(replacement, old.SeenWhileDisposed);
        Assert.Same(replacement, state.Value);
    }

    [Fact]
    public void AValueReadFromARunThatHadAlreadyEndedIsNotKeptAlive()
    {
        var state = new RunState<Client>(() => new Client());
        // The object is made in a separate method so that no local variable here keeps it alive.
        var weak = ReadAfterTheRunEnded(state);
        // The second collection picks up what only finalizers were still holding on to.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// If this were inlined, its temporaries could live in the caller's frame and keep the object
    /// reachable.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference ReadAfterTheRunEnded(RunState<Client> state)
    {
        var host = Host();
        host.Dispose();
        return new WeakReference(state.Get(host.Runtime));
    }

    [Fact]
    public void AnEndedRunsValueIsNeitherReadAgainNorKeptAlive()
    {
        var state = new RunState<Client>(() => new Client());
        // The runtime stays referenced until the last check, so the value can be collected only if
        // neither the runtime nor the state still holds it.
        var (run, weak) = ReadInARunThatEnds(state);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
        Assert.Equal(0, state.Get(run).Disposals); // made afresh, not the ended run's disposed one
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private (EngineRuntime, WeakReference) ReadInARunThatEnds(RunState<Client> state)
    {
        var host = Host();
        var value = state.Value;
        // Two reads before the end, so the value has surely been stored and found again.
        Assert.Same(value, state.Value);
        host.Dispose();
        return (host.Runtime, new WeakReference(value));
    }

    [Fact]
    public void WhatWasSetOutsideAnyRunIsDroppedWhenARunStarts()
    {
        var state = new RunState<string>(() => "default");
        state.Value = "before any run";
        Assert.Equal("before any run", state.Value);
        using (Host()) Assert.Equal("default", state.Value);
        // The value from before the run does not come back once the run is over.
        Assert.Equal("default", state.Value);
    }
}
