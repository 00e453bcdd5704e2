using BenchmarkDotNet.Running;

namespace MergeLine.Bench;

public static class Program
{
    // In-process by default: the out-of-process toolchain would generate and build a project
    // inside the checkout for every run.
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--battery-probe") return Desktop.BatteryProbe.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--startup-probe") return Desktop.StartupProbe.Run(args[1..]);
        if (!args.Any(a => a is "--inProcess" or "-i" or "--toolchain" or "--runtimes" or "-r"))
        {
            args = [.. args, "--inProcess"];
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
