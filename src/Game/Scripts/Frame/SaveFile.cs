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

    private static readonly DataFileWords Words = new("Save file", "the save file", "progress stays in memory until a save succeeds", "started a new save");

    // One per run: the file's failure and keep-off-disk state belong to the run that met them.
    private static readonly RunState<DataFile> RunFile = new(static () =>
    {
        var rt = EngineRuntime.Require();
        return new DataFile(Path.Combine(rt.DataDir, FileName), Words, rt.Log, rt.Writer);
    });

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);
    public static string BackupPath => DataFile.BackupOf(FilePath);

    /// <summary>Loads the record, or makes and writes a new one with the starting values.</summary>
    public static PlayerData LoadOrCreate(StaticData staticData)
    {
        var path = FilePath;
        if (RegularFile.Probe(path).Kind != FileKind.Missing) Log.Info(path);
        var load = RunFile.Value.Load(bytes => Parse(bytes, staticData));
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
    public static void Write(PlayerData data) => RunFile.Value.Write(Serialize(data));

    /// <summary>True while the last write of the save file failed.</summary>
    public static bool Failing => RunFile.Value.Failing;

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
