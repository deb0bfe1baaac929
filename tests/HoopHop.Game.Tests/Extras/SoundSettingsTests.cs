/*
 * Checks sound volume and mute through the three ways they can change: the settings buttons, the M
 * key and the preferences file. Most tests compare three places that must agree: the stored
 * preference, the text on screen and the master volume the game plays at. The buttons change the
 * first two at once, while the tests run a frame before reading the third. The file tests use a
 * temporary folder and capture warnings, to tell an old file, which is fine, from a bad one.
 */
using HoopHop.Interface;
using HoopHop.Platform.Input;
using HoopHop.Platform.Storage;
using HoopHop.Platform.UI;
using HoopHop.Stats;
using HoopHop.Testing;

namespace HoopHop.Tests.Extras;

/// <summary>The sound's volume and mute: on the settings screen, by M anywhere, and in preferences.json.</summary>
public sealed class SoundSettingsTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Returns the game with the settings screen open; the caller has to dispose it.
    /// </summary>
    private static GameFixture OnSettings()
    {
        var game = new GameFixture();
        game.Host.Step();
        Assert.True(game.Host.PressButton("SettingsButton"));
        return game;
    }

    /// <summary>
    /// What the game really plays at, not the preference, so it also shows the effect of mute.
    /// </summary>
    private static float Volume(GameFixture game) => game.Scene.Audio.MasterVolume;

    /// <summary>
    /// Finds hidden objects too, such as the notice before it is shown.
    /// </summary>
    private static string Text(GameFixture game, string name) => game.Scene.FindIncludingInactive(name)!.GetComponent<UiText>()!.Text;

    [Fact]
    public void The_volume_moves_in_tenths_between_silent_and_full_and_the_game_plays_at_it()
    {
        using var game = OnSettings();
        // Compared to three decimals, as tenths are not exact in floating point.
        Assert.Equal(GamePreferences.DefaultSoundVolume, Volume(game), 3);
        Assert.Equal("80 %", Text(game, "VolumeText"));

        // From 80 % two presses reach full volume; the other two must change nothing.
        for (int i = 0; i < 4; i++) Assert.True(game.Host.PressButton("VolumeUpButton"));
        Assert.Equal(1f, game.Session.Preferences.SoundVolume, 3);
        Assert.Equal("100 %", Text(game, "VolumeText"));
        game.Host.Step();
        Assert.Equal(1f, Volume(game), 3);

        // Ten presses go from full to silent, and two more test the lower end.
        for (int i = 0; i < 12; i++) Assert.True(game.Host.PressButton("VolumeDownButton"));
        // Compared exactly: silence must be a true zero and not a small remainder of repeated
        // subtraction.
        Assert.Equal(0f, game.Session.Preferences.SoundVolume);
        Assert.Equal("0 %", Text(game, "VolumeText"));
        Assert.Equal(0f, game.Scene.FindIncludingInactive("VolumeBar")!.GetComponent<UiImage>()!.FillAmount);
        Assert.True(game.Host.PressButton("VolumeUpButton"));
        game.Host.Step();
        // One step up from zero gives 0.1, so the extra presses below silence were not stored up.
        Assert.Equal(0.1f, Volume(game), 3);
    }

    [Fact]
    public void Mute_silences_the_game_whatever_the_volume_and_turning_the_volume_brings_the_sound_back()
    {
        using var game = OnSettings();
        Assert.True(game.Host.PressButton("MuteSwitch"));
        game.Host.Step();
        Assert.True(game.Session.Preferences.Muted);
        Assert.Equal("ON", Text(game, "MuteState"));
        Assert.Equal(0f, Volume(game));
        // A button still asks for its click; the host plays it at no volume.
        Assert.True(game.Host.PressButton("GhostSwitch"));
        Assert.Equal("click", game.Scene.Audio.LastStarted);

        // Turned down while muted: the step counts from the kept 0.8, giving 0.7, and also lifts
        // the mute.
        Assert.True(game.Host.PressButton("VolumeDownButton"));
        game.Host.Step();
        Assert.False(game.Session.Preferences.Muted);
        Assert.Equal("OFF", Text(game, "MuteState"));
        Assert.Equal(0.7f, Volume(game), 3);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("in a run")]
    [InlineData("settings")]
    [InlineData("quit dialog")]
    public void M_mutes_and_unmutes_anywhere_and_says_which_for_a_moment(string where)
    {
        using var game = new GameFixture();
        game.Host.Step();
        // "menu" needs no case, since the game already starts there.
        switch (where)
        {
            case "in a run": game.Play(); break;
            case "settings": Assert.True(game.Host.PressButton("SettingsButton")); break;
            case "quit dialog": game.Host.PressKey(Key.Escape); break;
        }
        var notice = game.Scene.FindIncludingInactive("SoundNotice")!;

        game.Host.PressKey(Key.M);
        Assert.True(game.Session.Preferences.Muted);
        Assert.Equal(0f, Volume(game));
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal(SoundControl.MutedText, Text(game, "SoundNoticeText"));
        if (where == "settings") Assert.Equal("ON", Text(game, "MuteState"));

        // Slightly longer than the notice lasts, so it must be gone before the second press shows
        // it again.
        game.Host.RunSeconds(SoundControl.NoticeSeconds + 0.05f);
        Assert.False(notice.ActiveInHierarchy);
        game.Host.PressKey(Key.M);
        Assert.False(game.Session.Preferences.Muted);
        // Unmuting returns to the earlier volume, which mute left untouched.
        Assert.Equal(GamePreferences.DefaultSoundVolume, Volume(game), 3);
        Assert.Equal(SoundControl.UnmutedText, Text(game, "SoundNoticeText"));
        // Nothing else took the key: the screen is the one it was.
        Assert.Equal(where == "quit dialog", game.Scene.FindIncludingInactive("QuitDialog")!.ActiveInHierarchy);
    }

    [Fact]
    public void Volume_and_mute_are_kept_for_the_next_process_and_a_file_of_an_earlier_version_reads_with_the_defaults()
    {
        string path = folder.File(GamePreferences.FileName);
        // A file without the sound fields. Missing fields must take their defaults without a
        // warning, unlike fields with a bad value.
        File.WriteAllText(path, """{ "lastThrowGhost": false }""");
        using var warnings = new CapturedWarnings();
        var prefs = new GamePreferences();
        // Opening reads the file into prefs, and leaving the block writes the changes made inside
        // it.
        using (DocumentFile.Open(folder.Path, GamePreferences.FileName, prefs, "preferences"))
        {
            Assert.False(prefs.GhostShown);
            Assert.Equal(GamePreferences.DefaultSoundVolume, prefs.SoundVolume);
            Assert.False(prefs.Muted);
            prefs.SoundVolume = 0.3f;
            prefs.Muted = true;
        }
        Assert.Equal("", warnings.Text);

        var next = new GamePreferences();
        // The empty block is enough: the values are read on opening.
        using (DocumentFile.Open(folder.Path, GamePreferences.FileName, next, "preferences")) { }
        Assert.False(next.GhostShown);
        Assert.Equal(0.3f, next.SoundVolume, 3);
        Assert.True(next.Muted);
        // The chosen 0.3 is kept beside the mute, while the volume to be heard is zero.
        Assert.Equal(0f, next.AudibleVolume);
        Assert.Equal("", warnings.Text);
    }

    [Theory]
    [InlineData("""{ "lastThrowGhost": false, "soundVolume": 1.5, "muted": true }""", "\"soundVolume\" is not a number from 0 to 1")]
    [InlineData("""{ "lastThrowGhost": false, "soundVolume": "loud", "muted": true }""", "\"soundVolume\" is not a number from 0 to 1")]
    [InlineData("""{ "lastThrowGhost": false, "soundVolume": 0.5, "muted": "yes" }""", "\"muted\" is not true or false")]
    public void A_bad_sound_field_is_named_in_one_line_and_the_fields_that_read_are_kept(string content, string reason)
    {
        // Each row has one bad field among good ones, so it shows that a bad field does not take
        // the others down with it.
        File.WriteAllText(folder.File(GamePreferences.FileName), content);
        using var warnings = new CapturedWarnings();
        var prefs = new GamePreferences();
        using (DocumentFile.Open(folder.Path, GamePreferences.FileName, prefs, "preferences")) { }

        var line = Assert.Single(warnings.Lines);
        Assert.Contains(reason, line);
        // The bad file is kept beside the new one under a name with ".broken-".
        Assert.Single(Directory.GetFiles(folder.Path, GamePreferences.FileName + ".broken-*"));
        Assert.False(prefs.GhostShown);
        // Only the third row has a readable volume, 0.5; the first two fall back to the default.
        Assert.Equal(content.Contains("0.5", StringComparison.Ordinal) ? 0.5f : GamePreferences.DefaultSoundVolume, prefs.SoundVolume);
        // The reverse for mute: true is read in the first two rows, and "yes" in the third leaves
        // the default, false.
        Assert.Equal(!content.Contains("\"yes\"", StringComparison.Ordinal), prefs.Muted);
        // What read is written out again at once.
        Assert.Contains("\"lastThrowGhost\": false", File.ReadAllText(folder.File(GamePreferences.FileName)));
    }
}
