/*
 * Drives three file readers with generated bytes through FsCheck. Inputs mixes damaged copies of a
 * good file, arbitrary bytes and the good file itself, and Check runs a property over that mix.
 * Within a property, Only first empties the folder and writes the case's bytes, the reader then
 * opens them, and AssertKeptOrAside compares the disk with those same bytes. One host and one
 * folder serve all cases of a test, so that cleaning step is what keeps cases independent.
 */
using System.Text;
using FsCheck;
using FsCheck.Fluent;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;
using MergeLine.Services;

namespace MergeLine.Game.Tests.Frame;

/// <summary>
/// Random bytes and damaged copies of good files fed to the readers of the save, the preferences
/// and the notification store: each either loads a sound record or moves the file aside whole,
/// and none lets an error escape.
/// </summary>
public class FileReaderPropertyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergeline-fuzz-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    /// <summary>
    /// The tests list files in _dir without creating it themselves, so they rely on the host having
    /// made the folder by the time this returns.
    /// </summary>
    public FileReaderPropertyTests() => _host = new HeadlessHost(new RuntimeOptions { DataDir = _dir });

    /// <summary>
    /// The host goes first, so that nothing it still has open or waiting touches the folder while
    /// it is deleted.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Fragments that strain a parser: numbers just outside the int range (2147483648 is one above
    /// its maximum), one too large for a double, a lone surrogate escape, values of the wrong type
    /// and unbalanced brackets.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "1e400", "-1", "-2147483649", "2147483648", "99999", "null", "true", "\"x\"", "[]", "{}", "{\"a\":",
        "]", "}", ",", "\"\\uD800\"", "\0", "\uFFFD", "0.5", "\"Platforms\":[{}]", "\"nextId\":-5",
    ];

    /// <summary>
    /// Fifteen slots with distinct ids; i % 4 leaves slots 0, 4, 8 and 12 empty and puts towers 1
    /// to 3 in the others, so the undamaged file passes the distinct-platform check.
    /// </summary>
    private static readonly byte[] GoodSave = Encoding.UTF8.GetBytes(
        "{\"Coins\":120,\"Diamonds\":40,\"LevelWave\":2,\"TowerGold\":14,\"LevelAttack\":1,\"LevelSpeed\":2,\"LevelGoold\":0,\"Platforms\":["
        + string.Join(",", Enumerable.Range(0, 15).Select(i => $"{{\"platformdId\":{i},\"TowerId\":{i % 4}}}")) + "]}");

    private static readonly byte[] GoodPrefs = Encoding.UTF8.GetBytes(
        """{ "ints": { "CurrentLevel": 3, "PanelActive": 1, "merge_channel_0": 7 }, "strings": { "LaunchDate": "12/22/2026 10:00:00" } }""");

    private static readonly byte[] GoodNotifications = Encoding.UTF8.GetBytes("""
        { "nextId": 9,
          "channels": [ { "id": "merge_channel", "name": "Merge Line Channel", "description": "For Generic notifications", "importance": "Default" } ],
          "notifications": [ { "id": 7, "title": "Towers", "text": "Come back", "fireTime": "2099-01-02T20:00:00", "channel": "merge_channel" } ] }
        """);

    // Up to four edits of a good file: cut it short, change a byte, insert a token, drop a run.
    private static Gen<byte[]> Damaged(byte[] good)
    {
        // Each edit draws all four numbers although its kind uses only some of them. The position
        // may equal the file's length, which lets a token be appended.
        var edit = Gen.Choose(0, 3).SelectMany(kind => Gen.Choose(0, good.Length).SelectMany(at =>
            Gen.Choose(0, 255).SelectMany(value => Gen.Choose(0, Tokens.Length - 1).Select(token => (kind, at, value, token)))));
        return Gen.Choose(1, 4).SelectMany(count => Gen.ArrayOf(edit, count)).Select(edits =>
        {
            var bytes = good.ToList();
            foreach (var (kind, at0, value, token) in edits)
            {
                // Earlier edits may have shortened the list. After a cut at 40, a position of 70
                // becomes 40: an insert appends, a byte change is skipped and a drop removes
                // nothing.
                int at = Math.Min(at0, bytes.Count);
                switch (kind)
                {
                    case 0: bytes.RemoveRange(at, bytes.Count - at); break;
                    case 1: if (at < bytes.Count) bytes[at] = (byte)value; break;
                    case 2: bytes.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[token])); break;
                    // Drops 0 to 15 bytes, limited to what is left: a value of 37 asks for 5, but
                    // only 3 go when the position is 3 from the end.
                    default: bytes.RemoveRange(at, Math.Min(value % 16, bytes.Count - at)); break;
                }
            }
            return bytes.ToArray();
        });
    }

    private static Arbitrary<byte[]> Inputs(byte[] good) =>
        Gen.OneOf(Damaged(good), ArbMap.Default.GeneratorFor<byte[]>(), Gen.Constant(good)).ToArbitrary();

    /// <summary>
    /// A property fails by throwing, and this configuration passes the failure on as an exception,
    /// which is what makes the xUnit test fail.
    /// </summary>
    private static void Check(Arbitrary<byte[]> inputs, Action<byte[]> property) =>
        Prop.ForAll(inputs, property).Check(Config.QuickThrowOnFailure.WithMaxTest(250));

    // A fresh folder holding just this file.
    private string Only(string name, byte[] bytes)
    {
        // Leftovers must go: a copy set aside by an earlier case could satisfy AssertKeptOrAside,
        // and an old backup could be loaded in place of this case's bytes.
        foreach (var f in Directory.GetFiles(_dir)) if (!f.EndsWith(".log", StringComparison.Ordinal)) File.Delete(f);
        foreach (var d in Directory.GetDirectories(_dir)) Directory.Delete(d, true);
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    // The file loaded as it was, or it was moved aside byte for byte; never lost.
    private void AssertKeptOrAside(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).SequenceEqual(bytes)) return;
        var aside = Directory.GetFiles(_dir, Path.GetFileName(path) + ".corrupt-*");
        Assert.Contains(aside, a => File.ReadAllBytes(a).SequenceEqual(bytes));
    }

    [Fact]
    public void TheSaveReaderLoadsASoundRecordOrMovesTheFileAsideWhole()
    {
        var staticData = GameHost.StaticDataOf(_host.Runtime.Content);
        Check(Inputs(GoodSave), bytes =>
        {
            var path = Only(SaveFile.FileName, bytes);
            var data = SaveFile.LoadOrCreate(staticData);
            // A fresh record is written on the writer thread. Waiting here lets the file settle
            // before it is compared, and before the next case clears the folder.
            _host.FlushWrites();
            Assert.True(data.Coins >= 0 && data.Diamonds >= 0 && data.LevelWave >= 0 && data.TowerGold >= 0);
            Assert.InRange(data.LevelAttack, 0, staticData.multiplyDamage.Multiplies.Length - 1);
            Assert.InRange(data.LevelSpeed, 0, staticData.multiplySpeed.Multiplies.Length - 1);
            Assert.InRange(data.LevelGoold, 0, staticData.multiplyGoold.Multiplies.Length - 1);
            Assert.Equal(PlayerData.PlatformSlots, data.Platforms.Count);
            // Only filled slots need distinct platform ids, since empty ones may share id 0.
            var held = data.Platforms.Where(s => s.TowerId != 0).Select(s => s.platformdId).ToList();
            Assert.Equal(held.Count, held.Distinct().Count());
            AssertKeptOrAside(path, bytes);
        });
    }

    [Fact]
    public void ThePreferencesReaderLoadsOrMovesTheFileAsideWhole()
    {
        Check(Inputs(GoodPrefs), bytes =>
        {
            var path = Only(PreferenceStore.FileName, bytes);
            var store = new PreferenceStore(_dir, _host.Log);
            // Checked before Save, which replaces the file's content.
            AssertKeptOrAside(path, bytes);
            // Whatever it loaded, it writes back in a form it reads again.
            store.SetInt("probe", 1);
            store.Save();
            Assert.Equal(1, PreferenceStore.Parse(File.ReadAllBytes(path)).Ints["probe"]);
        });
    }

    [Fact]
    public void TheNotificationStoreReaderLoadsOrMovesTheFileAsideWhole()
    {
        Check(Inputs(GoodNotifications), bytes =>
        {
            var path = Only(DesktopNotificationService.FileName, bytes);
            // The fixed clock lies before both fire times used here, 1 and 2 January 2099, so
            // neither notification is due during the test.
            var now = () => new DateTime(2098, 6, 1);
            int count;
            using (var service = new DesktopNotificationService(path, now))
            {
                AssertKeptOrAside(path, bytes);
                // Whatever it loaded, it writes back in a form it reads again.
                service.RegisterChannel(new NotificationChannel { Id = "probe" });
                service.Post("t", "x", new DateTime(2099, 1, 1), "probe");
                count = service.Notifications.Count;
            }
            // The first service is disposed by now, so this one knows only what reached the disk;
            // an equal count shows that nothing was dropped on the way.
            using var again = new DesktopNotificationService(path, now);
            Assert.Equal(count, again.Notifications.Count);
            Assert.False(again.GetChannel("probe").IsNone);
        });
    }
}
