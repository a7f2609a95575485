/*
 * Checks that player settings survive a trip through a JSON file and that unusable input is
 * reported. Save works on the file at the store's path and returns null on success or the reason
 * as text; the static Read takes a configuration and adds its complaints to a list. xUnit makes a
 * new instance for each test, so each one has its own folder, deleted by Dispose. The settings
 * file does not exist there until a test or Save writes it.
 */
using Microsoft.Extensions.Configuration;
using Raylib_cs;
using StackSiege.Desktop.Input;
using StackSiege.Desktop.Menus;
using StackSiege.Settings;

namespace StackSiege.EndToEnd.Tests.Settings;

public sealed class PlayerSettingsStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("stacksiege-player-settings-").FullName;

    private string FilePath => Path.Combine(_folder, "appsettings.json");

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void Saved_settings_read_back_the_same_and_every_other_key_of_the_file_stays()
    {
        // The file starts with a comment and holds keys that are not player settings, so Save has
        // to accept comments and merge its values in; writing a new file would lose both keys.
        File.WriteAllText(FilePath, """
            // the player's own notes
            { "Gm": { "SecretKey": "kept" }, "Display": { "Other": 3 } }
            """);
        var settings = new PlayerSettings
        {
            MusicVolume = 0.3f,
            EffectsVolume = 0.6f,
            FullScreen = true,
            FrameCap = FrameCap.Thirty,
            InterfaceScale = 1.25f,
            ColorBlindPalette = true,
            ShowFps = true,
        };
        // Only slot 0 of Up and slot 1 of Left change. Slot 1 of Up stays on its default, the Up
        // arrow, which shows below that setting one slot leaves the other alone.
        Assert.True(settings.Keys.TrySet(MoveDirection.Up, 0, KeyboardKey.I, out _));
        Assert.True(settings.Keys.TrySet(MoveDirection.Left, 1, KeyboardKey.PageDown, out _));

        Assert.Null(new PlayerSettingsStore(FilePath).Save(settings));

        var config = Read();
        Assert.Equal("kept", config["Gm:SecretKey"]);
        Assert.Equal("3", config["Display:Other"]);
        var problems = new List<string>();
        var back = PlayerSettingsStore.Read(config, problems);
        Assert.Empty(problems);
        // The floats are compared exactly, so the text written to the file must parse back to the
        // very same values.
        Assert.Equal((0.3f, 0.6f, true, FrameCap.Thirty, 1.25f, true, true),
            (back.MusicVolume, back.EffectsVolume, back.FullScreen, back.FrameCap, back.InterfaceScale, back.ColorBlindPalette, back.ShowFps));
        Assert.Equal(KeyboardKey.I, back.Keys.Get(MoveDirection.Up, 0));
        Assert.Equal(KeyboardKey.Up, back.Keys.Get(MoveDirection.Up, 1));
        Assert.Equal(KeyboardKey.PageDown, back.Keys.Get(MoveDirection.Left, 1));
    }

    [Fact]
    public void A_file_that_is_not_json_is_left_as_it_is_and_the_reason_given()
    {
        File.WriteAllText(FilePath, "Gm: SecretKey = mine");

        // Merging needs the old content parsed first. When that fails, Save must return its reason
        // before it writes anything, or the player's text would be lost.
        var problem = new PlayerSettingsStore(FilePath).Save(new PlayerSettings());

        Assert.Contains("not saved", problem);
        Assert.Equal("Gm: SecretKey = mine", File.ReadAllText(FilePath));
    }

    [Fact]
    public void Values_that_do_not_read_keep_their_defaults_and_are_named()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            [PlayerSettingsStore.MusicKey] = "loud",
            [PlayerSettingsStore.FrameCapKey] = "144",
            [PlayerSettingsStore.FullScreenKey] = "yes",
            ["Keys:Up"] = "w,nokey",
            // Two directions swapping keys in a file written by hand.
            ["Keys:Left"] = "d",
            ["Keys:Right"] = "a",
        }).Build();
        // Read does not throw on a bad value: it adds a line here and goes on, so one bad entry
        // cannot cost the player the good ones.
        var problems = new List<string>();

        var settings = PlayerSettingsStore.Read(config, problems);

        // This counts lines, not values: two bad values sharing one line would bring the count
        // below three.
        Assert.Equal(3, problems.Count(p => p.Contains("loud") || p.Contains("144") || p.Contains("yes")));
        Assert.Contains(problems, p => p.Contains("nokey"));
        Assert.Equal((0.6f, FrameCap.DisplayRate, false), (settings.MusicVolume, settings.FrameCap, settings.FullScreen));
        // Each direction takes the key the other one gives up, so Read must not refuse d for Left
        // because Right held it.
        Assert.Equal(KeyboardKey.D, settings.Keys.Get(MoveDirection.Left, 0));
        Assert.Equal(KeyboardKey.A, settings.Keys.Get(MoveDirection.Right, 0));
    }

    [Fact]
    public void A_change_in_the_menu_sets_the_worlds_sound_levels_at_once_and_is_kept()
    {
        var world = new StackSiege.Platform.Core.World();
        var audio = new LevelsOnly();
        world.Services.Set<StackSiege.Platform.Audio.IAudio>(audio);
        var settings = new PlayerSettings { MusicVolume = 0.2f, EffectsVolume = 0.4f };

        // SettingsChanged finds the audio through the world's services, so the stub has to be
        // registered before this call.
        new MenuActions(new PlayerSettingsStore(FilePath)).SettingsChanged(world, settings);

        Assert.Equal((0.2f, 0.4f), (audio.MusicLevel, audio.EffectsLevel));
        Assert.Equal("0.2", Read()[PlayerSettingsStore.MusicKey]);
    }

    /// <summary>
    /// Remembers the levels it is given and plays nothing. Music and effects start at 0, so the 0.2
    /// and 0.4 checked above can only come from SettingsChanged.
    /// </summary>
    private sealed class LevelsOnly : StackSiege.Platform.Audio.IAudio
    {
        public float MasterLevel { get; set; } = 1f;

        public float MusicLevel { get; set; }

        public float EffectsLevel { get; set; }

        public bool Muted { get; set; }

        public bool FightLayer { get; set; }

        public void Play(string cue, float delaySeconds = 0f)
        {
        }

        public void Play(string cue, System.Numerics.Vector3 at, float pitch = 1f, float delaySeconds = 0f)
        {
        }

        public void PlayMusic(string track)
        {
        }
    }

    /// <summary>
    /// Builds a new configuration on each call, so it sees what the file holds now. The file is not
    /// optional: if Save wrote none, this throws.
    /// </summary>
    private IConfiguration Read() => new ConfigurationBuilder().AddJsonFile(FilePath).Build();
}
