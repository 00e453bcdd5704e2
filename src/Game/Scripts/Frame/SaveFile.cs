using System.Text;
using System.Text.Json;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// PlayerData.json in the data folder. Writes are atomic and keep the previous generation as
/// PlayerData.json.bak. A main file that is missing, unreadable or does not parse gives way to the
/// backup (the unusable one is moved aside first), and only when neither can be used does a fresh
/// record start; the loaded record is then brought into range.
/// </summary>
public static class SaveFile
{
    public const string FileName = "PlayerData.json";

    private static readonly RunState<WriteFailure> RunFailure = new(static () => new WriteFailure());
    private static readonly RunState<WriteFailure> RunBackupFailure = new(static () => new WriteFailure());
    // Set when a file that could not be used could not be moved aside either: writing would destroy it.
    private static readonly RunState<bool> KeepOffDisk = new(static () => false);

    private static WriteFailure Failure => RunFailure.Value;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);
    public static string BackupPath => FilePath + ".bak";

    /// <summary>Loads the record, or makes and writes a new one with the starting values.</summary>
    public static PlayerData LoadOrCreate(StaticData staticData)
    {
        var path = FilePath;
        if (File.Exists(path) || AtomicFile.LinkTarget(path) is not null || Directory.Exists(path)) Log.Info(path);
        var load = FileGenerations.Load(path, BackupPath, "Save file", bytes => Parse(bytes, staticData), "started a new save");
        KeepOffDisk.Value = load.KeepOffDisk;
        if (load.Message is not null) Log.Warning(load.Message);
        var data = load.Value ?? NewRecord(staticData);
        SaveRanges.Apply(data, staticData);
        // A fresh record is written at once; so is a restored backup, which becomes the current file
        // while the backup stays as it was.
        if (load.Value is null || load.FromBackup) Write(data);
        return data;
    }

    public static PlayerData NewRecord(StaticData staticData)
    {
        var data = new PlayerData
        {
            Coins = staticData.StartCoinValue,
            TowerGold = staticData.StartCoinsTower,
            Platforms = new List<TowerPlace>(PlayerData.PlatformSlots),
        };
        for (int i = 0; i < PlayerData.PlatformSlots; i++) data.Platforms.Add(new TowerPlace());
        return data;
    }

    /// <summary>The file's bytes for a record; taken on the thread that owns the record, before writing.</summary>
    public static byte[] Serialize(PlayerData data) => JsonRecords.ToUtf8(data);

    /// <summary>
    /// Saves the whole record: serialised now, on the thread that owns it, and written atomically by
    /// the data writer thread, so the frame never waits for the disk. A save still waiting to be
    /// written gives way to this newer one. The record in memory stays the truth; a write the disk
    /// refuses leaves the old file intact and is reported once.
    /// </summary>
    public static void Write(PlayerData data)
    {
        var rt = EngineRuntime.Require();
        var path = FilePath;
        var bytes = Serialize(data);
        bool keepOffDisk = KeepOffDisk.Get(rt);
        // Taken here, on the main thread: the writer thread reports into its own run's state.
        var failure = RunFailure.Get(rt);
        var backupFailure = RunBackupFailure.Get(rt);
        Action work = () => WriteBytes(path, bytes, keepOffDisk, failure, backupFailure, rt.Log);
        // A save kept off disk never joins a unit: its journal would write it at the next start.
        if (keepOffDisk) rt.Writer.Write(path, work);
        else rt.Writer.WriteWhole(path, bytes, work);
    }

    /// <summary>True while the last write of the save file failed.</summary>
    public static bool Failing => Failure.Failing;

    // Runs on the writer thread: touches nothing but the files, and logs by posting to the main loop.
    private static void WriteBytes(string path, byte[] bytes, bool keepOffDisk, WriteFailure failure, WriteFailure backupFailure, LogSink log)
    {
        if (keepOffDisk)
        {
            if (failure.Failed(new IOException("an unusable save file is still in place")))
                log.Post(LogLevel.Error, $"Could not write the save file {path}: the unusable file could not be moved aside; progress stays in memory in this run");
            return;
        }
        try
        {
            var outcome = AtomicFile.WriteAllBytes(path, bytes, path + ".bak");
            if (outcome.Notice is { } notice) log.Post(LogLevel.Warning, notice);
            if (outcome.BackupProblem is { } problem)
            {
                if (backupFailure.Failed(problem)) log.Post(LogLevel.Warning, $"{problem}; the save is written without its previous generation");
            }
            else backupFailure.Succeeded();
            if (failure.Succeeded()) log.Post(LogLevel.Info, $"The save file {path} is written again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (failure.Failed(e))
                log.Post(LogLevel.Error, $"Could not write the save file {path}: {e.Message}; progress stays in memory until a save succeeds");
        }
    }

    /// <summary>Reads a record from the file's bytes; throws a format error when they are not one.</summary>
    public static PlayerData Parse(byte[] bytes, StaticData staticData) => StoredJson.Read(bytes, root =>
    {
        var data = (PlayerData)JsonRecords.FromJson(root, typeof(PlayerData));
        Complete(data, root, staticData);
        return data;
    }, allowTrailingCommas: true);

    // Members the file lacks take the values a new record would have; slots are made up to 15.
    private static void Complete(PlayerData data, JsonElement root, StaticData staticData)
    {
        if (!root.TryGetProperty(nameof(PlayerData.Coins), out _)) data.Coins = staticData.StartCoinValue;
        if (!root.TryGetProperty(nameof(PlayerData.TowerGold), out _)) data.TowerGold = staticData.StartCoinsTower;
        bool listMissing = data.Platforms is null;
        data.Platforms ??= new List<TowerPlace>(PlayerData.PlatformSlots);
        int nullSlots = 0;
        for (int i = 0; i < data.Platforms.Count; i++)
        {
            if (data.Platforms[i] is not null) continue;
            data.Platforms[i] = new TowerPlace();
            nullSlots++;
        }
        SaveRanges.NoteMissingSlots(listMissing && root.TryGetProperty(nameof(PlayerData.Platforms), out _), nullSlots);
        while (data.Platforms.Count < PlayerData.PlatformSlots) data.Platforms.Add(new TowerPlace());
    }
}
