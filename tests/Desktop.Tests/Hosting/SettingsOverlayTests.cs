/*
 * Opens a SettingsOverlay over a booted headless game and works it with pointer events. Each
 * change is then looked for in the static SoundSettings and PlayerPrefs, in the host's audio level
 * and, after FlushWrites, in the preference file. Open hands the host to the test, which disposes
 * it with a using block. The static settings are shared by the whole process, so the tests rely on
 * the booted game to set them from its own new data folder.
 */
using System.Numerics;
using MergeLine.Engine;
using Control = MergeLine.Desktop.SettingsOverlay.Control;

namespace MergeLine.Desktop.Tests;

/// <summary>The settings panel over the shipped game: each slider and button reaches the sound settings, the preferences and the sound device at once.</summary>
public sealed class SettingsOverlayTests
{
    /// <summary>
    /// The panel reads and flips a captured local instead of a real window's state. The returned
    /// function reads that same variable, so a test sees what the panel did.
    /// </summary>
    private static (HeadlessHost host, SettingsOverlay panel, Func<bool> fullscreen) Open(int width = 540, int height = 960)
    {
        var data = Path.Combine(Path.GetTempPath(), "mergeline-settings-" + Guid.NewGuid().ToString("N"));
        var host = ScreenLayout.Boot(data, width, height);
        bool full = false;
        var panel = new SettingsOverlay(host.Runtime, () => full, () => full = !full);
        panel.Open();
        return (host, panel, () => full);
    }

    /// <summary>
    /// A point at mid height, share of the way across: 0 is the left edge, 1 the right, and -0.5
    /// lies half a width outside on the left.
    /// </summary>
    private static Vector2 At(SettingsOverlay panel, Control control, float share)
    {
        var r = panel.ControlRect(control)!.Value;
        return new Vector2(r.X + share * r.Width, r.Y + r.Height / 2);
    }

    private static void Click(SettingsOverlay panel, Control control) =>
        Press(panel, panel.ControlRect(control)!.Value.Center, panel.ControlRect(control)!.Value.Center);

    /// <summary>
    /// A drag with one stop halfway; with equal points it is a plain click.
    /// </summary>
    private static void Press(SettingsOverlay panel, Vector2 from, Vector2 to)
    {
        panel.Handle(new PointerEvent(PointerEventKind.Press, from));
        panel.Handle(new PointerEvent(PointerEventKind.Move, Vector2.Lerp(from, to, 0.5f)));
        panel.Handle(new PointerEvent(PointerEventKind.Release, to));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void ASliderFollowsTheFingerAndItsVolumeReachesTheDeviceAndThePreferences(int width, int height)
    {
        var (host, panel, _) = Open(width, height);
        using (host)
        {
            host.Step();
            // Taken with the volumes still at their starting value, as the base for the product
            // checked below.
            float menuLevel = host.Audio.MusicLevel;
            // The drags start away from their targets, so a slider that only noticed the press
            // would end at 0.9 and not 0.25.
            Press(panel, At(panel, Control.Music, 0.9f), At(panel, Control.Music, 0.25f));
            Press(panel, At(panel, Control.Master, 0.6f), At(panel, Control.Master, 0.5f));
            // Ends left of the slider, and the volume must stop at 0 instead of going negative.
            Press(panel, At(panel, Control.Effects, 0.1f), At(panel, Control.Effects, -0.5f));

            Assert.Equal((0.5f, 0.25f, 0f), (SoundSettings.MasterVolume, SoundSettings.MusicVolume, SoundSettings.EffectsVolume));
            // Master and music multiply: 0.5 * 0.25 leaves an eighth of the first level. No step
            // runs in between, so the change has to be immediate.
            Assert.Equal(menuLevel * 0.5f * 0.25f, host.Audio.MusicLevel, 3);
            // Preferences hold whole percents, so 0.25 is kept as 25.
            Assert.Equal((50, 25, 0), (PlayerPrefs.GetInt(SoundSettings.MasterKey), PlayerPrefs.GetInt(SoundSettings.MusicKey), PlayerPrefs.GetInt(SoundSettings.EffectsKey)));
            // The file is written later than the setting changes; without the flush the read could
            // come too early.
            host.FlushWrites();
            Assert.Contains("\"MusicVolume\": 25", File.ReadAllText(Path.Combine(host.DataDir, PreferenceStore.FileName)));
        }
    }

    [Fact]
    public void SoundOffSilencesTheMusicAndIsTheOneSoundPreferenceFullscreenAndDoneDoWhatTheySay()
    {
        var (host, panel, fullscreen) = Open();
        using (host)
        {
            host.Step();
            // Music has to be audible first, or the silence checked below would prove nothing.
            Assert.True(host.Audio.MusicLevel > 0f);
            Click(panel, Control.Sound);
            Assert.True(SoundSettings.Muted);
            // The preference says whether sound is on, so muted is stored as 0.
            Assert.Equal(0, PlayerPrefs.GetInt(SoundSettings.PreferenceKey));
            Assert.Equal(0f, host.Audio.MusicLevel);
            Click(panel, Control.Sound);
            Assert.False(SoundSettings.Muted);

            Click(panel, Control.Fullscreen);
            Assert.True(fullscreen());
            // A press on one control and a release on another does nothing.
            Press(panel, panel.ControlRect(Control.Done)!.Value.Center, panel.ControlRect(Control.Fullscreen)!.Value.Center);
            // Done acts only when the release lands on it as well, so the panel is still open for
            // the real click.
            Assert.True(panel.Shown);
            Click(panel, Control.Done);
            Assert.False(panel.Shown);
        }
    }
}
