using System.Text.Json;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// PlayerData.json in the data folder. Writes are atomic and keep the previous generation as
/// PlayerData.json.bak; a file that does not parse is moved aside and the backup (or a fresh
/// record) is used; a record with missing members or slots is completed.
/// </summary>
public static class SaveFile
{
    public const string FileName = "PlayerData.json";

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);
    public static string BackupPath => FilePath + ".bak";

    /// <summary>Loads the record, or makes and writes a new one with the starting values.</summary>
    public static PlayerData LoadOrCreate(StaticData staticData)
    {
        var path = FilePath;
        if (File.Exists(path))
        {
            Log.Info(path);
            if (TryRead(path, staticData, out var data, out var problem)) return data;

            var aside = AtomicFile.MoveAside(path);
            if (File.Exists(BackupPath) && TryRead(BackupPath, staticData, out var backup, out _))
            {
                Log.Warning($"Save file could not be read ({problem}); moved it to {Path.GetFileName(aside)} and loaded the previous save");
                Write(backup);
                return backup;
            }
            Log.Warning($"Save file could not be read ({problem}); moved it to {Path.GetFileName(aside)} and started a new save");
        }
        var fresh = NewRecord(staticData);
        Write(fresh);
        return fresh;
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

    /// <summary>Writes the whole record; false (with a log line) when the disk refuses, the old file then stays intact.</summary>
    public static bool Write(PlayerData data)
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, JsonRecords.ToJson(data), BackupPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the save file {FilePath}: {e.Message}; progress stays in memory until the next save");
            return false;
        }
    }

    private static bool TryRead(string path, StaticData staticData, out PlayerData data, out string problem)
    {
        data = null!;
        problem = "";
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException e) { problem = e.Message; return false; }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true });
            data = (PlayerData)JsonRecords.FromJson(doc.RootElement, typeof(PlayerData));
            Complete(data, doc.RootElement, staticData);
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    // Members the file lacks take the values a new record would have; slots are made up to 15.
    private static void Complete(PlayerData data, JsonElement root, StaticData staticData)
    {
        if (!root.TryGetProperty(nameof(PlayerData.Coins), out _)) data.Coins = staticData.StartCoinValue;
        if (!root.TryGetProperty(nameof(PlayerData.TowerGold), out _)) data.TowerGold = staticData.StartCoinsTower;
        data.Platforms ??= new List<TowerPlace>(PlayerData.PlatformSlots);
        for (int i = 0; i < data.Platforms.Count; i++) data.Platforms[i] ??= new TowerPlace();
        while (data.Platforms.Count < PlayerData.PlatformSlots) data.Platforms.Add(new TowerPlace());
    }
}
