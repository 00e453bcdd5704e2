namespace MergeLine.Services.Tests;

/// <summary>
/// Stand-ins for systemd-run and systemctl in a folder put first on the search path. Each call
/// records its arguments exactly (NUL-separated, one file per call); systemd-run adds a unit,
/// systemctl lists and stops them, and both refuse what the real ones would refuse.
/// </summary>
internal sealed class FakeSystemd : IDisposable
{
    private const string SystemdRun = """
        #!/bin/sh
        d="$(dirname "$0")"
        printf '%s\0' systemd-run "$@" > "$d/calls/$(date +%s%N)-$$"
        n=0; while [ -e "$d/hold" ] && [ $n -lt 600 ]; do sleep 0.05; n=$((n+1)); done
        : > "$d/finished/$$"
        if [ -e "$d/refuse-run" ]; then echo "Failed to start transient timer unit: Access denied" >&2; exit 1; fi
        if [ -e "$d/no-user-instance" ]; then echo "Failed to connect to bus: No medium found" >&2; exit 1; fi
        for a in "$@"; do case "$a" in --unit=*) u="${a#--unit=}";; --) break;; esac; done
        if [ -e "$d/units/$u.timer" ]; then echo "Failed to start transient timer unit: Unit $u.timer was already loaded" >&2; exit 1; fi
        : > "$d/units/$u.timer"
        """;

    private const string Systemctl = """
        #!/bin/sh
        d="$(dirname "$0")"
        printf '%s\0' systemctl "$@" > "$d/calls/$(date +%s%N)-$$"
        n=0; while [ -e "$d/hold" ] && [ $n -lt 600 ]; do sleep 0.05; n=$((n+1)); done
        : > "$d/finished/$$"
        if [ -e "$d/no-user-instance" ]; then echo "Failed to connect to bus: No medium found" >&2; exit 1; fi
        case " $* " in
          *" list-units "*)
            for u in "$d"/units/*; do
              [ -e "$u" ] && printf '%s loaded active waiting Merge Line reminder\n' "$(basename "$u")"
            done ;;
          *" stop "*)
            after=
            for a in "$@"; do
              [ -n "$after" ] && rm -f "$d/units/$a"
              [ "$a" = "--" ] && after=1
            done ;;
        esac
        exit 0
        """;

    public FakeSystemd()
    {
        Directory.CreateDirectory(Path.Combine(Dir, "calls"));
        Directory.CreateDirectory(Path.Combine(Dir, "units"));
        Directory.CreateDirectory(Path.Combine(Dir, "finished"));
        Write("systemd-run", SystemdRun);
        Write("systemctl", Systemctl);
    }

    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "mergeline-systemd-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>The fakes first, then the machine's own PATH (for sh, date, rm).</summary>
    public string SearchPath => Dir + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");

    public bool UserInstance
    {
        set => Flag("no-user-instance", !value);
    }

    public bool RefuseTimers
    {
        set => Flag("refuse-run", value);
    }

    /// <summary>While set, every call waits (up to 30 s) before it answers, as a busy or hung service manager would.</summary>
    public bool Hold
    {
        set => Flag("hold", value);
    }

    /// <summary>How many calls have answered so far.</summary>
    public int Finished => Directory.GetFiles(Path.Combine(Dir, "finished")).Length;

    /// <summary>The timer units that exist now, by name.</summary>
    public string[] Units => Directory.GetFiles(Path.Combine(Dir, "units")).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>Adds a unit as an earlier start (or another data folder) would have left it.</summary>
    public void Leave(string unit) => File.WriteAllText(Path.Combine(Dir, "units", unit), "");

    /// <summary>Every call so far, oldest first: the program's name, then its arguments exactly.</summary>
    public List<string[]> Calls()
    {
        var files = Directory.GetFiles(Path.Combine(Dir, "calls")).Order(StringComparer.Ordinal);
        return files.Select(f => File.ReadAllText(f).TrimEnd('\0').Split('\0')).ToList();
    }

    public List<string[]> CallsOf(string program, string verb) =>
        Calls().Where(c => c[0] == program && c.Contains(verb)).ToList();

    public void ForgetCalls()
    {
        foreach (var f in Directory.GetFiles(Path.Combine(Dir, "calls"))) File.Delete(f);
        foreach (var f in Directory.GetFiles(Path.Combine(Dir, "finished"))) File.Delete(f);
    }

    private void Write(string name, string script)
    {
        var path = Path.Combine(Dir, name);
        File.WriteAllText(path, script + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private void Flag(string name, bool on)
    {
        var path = Path.Combine(Dir, name);
        if (on) File.WriteAllText(path, "");
        else File.Delete(path);
    }

    public void Dispose() => Directory.Delete(Dir, recursive: true);
}
