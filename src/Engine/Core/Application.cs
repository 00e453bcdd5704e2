using System.Reflection;

namespace MergeLine.Engine;

/// <summary>Who the app is: identifier, product name and version.</summary>
public sealed record AppInfo(string Identifier, string ProductName, string Version)
{
    public static readonly AppInfo Default = new("com.mergeline.game", "Merge Line", "0.1.0");

    /// <summary>Reads the product and version attributes of an assembly; the identifier comes from
    /// an [AssemblyMetadata("ApplicationIdentifier", ...)] attribute.</summary>
    public static AppInfo FromAssembly(Assembly? asm)
    {
        if (asm is null) return Default;
        var product = asm.GetCustomAttribute<AssemblyProductAttribute>()?.Product;
        var version = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (version is not null && version.IndexOf('+') is int plus and > 0) version = version[..plus];
        string? id = null;
        foreach (var m in asm.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (m.Key == "ApplicationIdentifier") id = m.Value;
        return new AppInfo(
            string.IsNullOrWhiteSpace(id) ? Default.Identifier : id!,
            string.IsNullOrWhiteSpace(product) ? Default.ProductName : product!,
            string.IsNullOrWhiteSpace(version) ? Default.Version : version!);
    }
}

/// <summary>Where the per-user data lives.</summary>
public static class DataDirectory
{
    public const string FolderName = "MergeLine";

    /// <summary>The explicit folder when given, else $XDG_DATA_HOME/MergeLine, else the OS's per-user application data folder.</summary>
    public static string Resolve(string? explicitDir, Func<string, string?>? env = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir)) return Path.GetFullPath(explicitDir);
        env ??= Environment.GetEnvironmentVariable;
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
        // Without Create the call returns "" on a fresh home where the folder is missing.
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(local))
            local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(local, FolderName);
    }
}

/// <summary>Where the per-user cache lives: files the game can always make again, kept apart from the data folder.</summary>
public static class CacheDirectory
{
    /// <summary>$XDG_CACHE_HOME/MergeLine, else ~/.cache/MergeLine (the user's temporary folder on Windows); null without a home.</summary>
    public static string? Resolve(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var xdg = env("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, DataDirectory.FolderName);
        if (OperatingSystem.IsWindows()) return Path.Combine(Path.GetTempPath(), DataDirectory.FolderName);
        var home = env("HOME");
        return string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home) ? null : Path.Combine(home, ".cache", DataDirectory.FolderName);
    }
}

/// <summary>The app's identity, its data folder and its pause state.</summary>
public static class Application
{
    private static EngineRuntime R => EngineRuntime.Require();

    public static string PersistentDataPath => R.DataDir;
    public static string Identifier => R.App.Identifier;
    public static string ProductName => R.App.ProductName;
    public static string Version => R.App.Version;
    public static bool IsPaused => R.IsPaused;

    /// <summary>Asks the host for its settings panel (volumes, the sound switch, fullscreen); a host without one ignores it.</summary>
    public static void OpenSettings() => R.SettingsRequested = true;
}
