/*
 * Checks how the player's settings are saved, read back, defaulted and kept when a new game
 * begins. Start opens a runtime on the test's settings file and makes it current, and
 * PlayerSettings.Current then speaks for that runtime, so Start must come before any use of it. A
 * second Start plays the part of a restart: it yields new settings that know only what reached the
 * file. One test writes the file by hand instead, to spoil a single value among good ones.
 */
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Settings;

namespace Marlevo.Game.Tests.Settings;

/// <summary>The player's settings kept across a restart of the program: each test writes through one runtime,
/// abandons it and reads through a fresh one on the same file.</summary>
public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// folder and no settings pass from one to the next.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("marlevo-settings-").FullName;
    string SettingsPath => Path.Combine(dir, "settings.json");

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Calling this again replaces the current runtime, so PlayerSettings.Current must be fetched
    /// again afterwards.
    /// </summary>
    Runtime Start()
    {
        var rt = new Runtime(SettingsPath) { ThrowOnCallbackError = true };
        rt.MakeCurrent();
        return rt;
    }

    [Fact]
    public void Every_setting_round_trips_through_a_restart()
    {
        Start();
        var s = PlayerSettings.Current;
        // The values are chosen away from the defaults, such as a frame cap of 60 against 0 and a
        // ghost that is off against on, so a setting that was not saved would show.
        s.SetMusicVolume(0.35f);
        s.SetEffectsVolume(0.8f);
        s.SetInvertPitch(true);
        s.SetSensitivity(1.25f);
        s.SetDeadZone(0.3f);
        s.SetLanguage("ru");
        s.SetFullscreen(true);
        s.SetVSync(false);
        s.SetFrameCap(60);
        s.SetGhost(false);
        s.RememberWindow(1600, 900, 120, 80);
        Assert.Equal(AssignResult.Assigned, s.Bind(GameAction.View, 1, InputBinding.OfMouse(1)));
        // The next runtime shares only the file with this one, so the values must be written out
        // before it starts.
        Runtime.Current.Prefs.Save();

        Start();
        var t = PlayerSettings.Current;
        // A different object shows that the values below were read again, not left over in memory.
        Assert.NotSame(s, t);
        Assert.Equal((0.35f, 0.8f, true, 1.25f, 0.3f), (t.MusicVolume, t.EffectsVolume, t.InvertPitch, t.Sensitivity, t.DeadZone));
        Assert.Equal(("ru", true, false, 60, false), (t.Language, t.Fullscreen, t.VSync, t.FrameCap, t.Ghost));
        Assert.Equal((1600, 900), t.WindowSize);
        Assert.Equal((120, 80), t.WindowPosition);
        Assert.Equal(InputBinding.OfMouse(1), t.Bindings.Get(GameAction.View, 1));
        // The sound effects read their volume from the saved settings under the agreed key.
        Assert.Equal(0.8f, Runtime.Current.Prefs.GetFloat("Marlevo.Settings.EffectsVolume", -1f));
    }

    [Fact]
    public void A_fresh_game_has_the_defaults()
    {
        Start();
        var s = PlayerSettings.Current;
        Assert.Equal((1f, 1f, false, 1f, PlayerSettings.DefaultDeadZone), (s.MusicVolume, s.EffectsVolume, s.InvertPitch, s.Sensitivity, s.DeadZone));
        // The tuple type is spelled out because a bare null gives the compiler no type to infer
        // for the language.
        Assert.Equal<(string?, bool, bool, int, bool)>((null, false, true, 0, true), (s.Language, s.Fullscreen, s.VSync, s.FrameCap, s.Ghost));
        Assert.Null(s.WindowSize);
        Assert.Null(s.WindowPosition);
    }

    /// <summary>A saved file where one value is spoiled (wrong kind, out of range); that setting alone falls back.</summary>
    [Theory]
    [InlineData("\"floats\": {\"Marlevo.Settings.MusicVolume\": 7}", "music")]
    [InlineData("\"strings\": {\"Marlevo.Settings.MusicVolume\": \"loud\"}", "music")]
    [InlineData("\"floats\": {\"Marlevo.Settings.Sensitivity\": -2}", "sensitivity")]
    [InlineData("\"floats\": {\"Marlevo.Settings.DeadZone\": 0.9}", "deadzone")]
    [InlineData("\"ints\": {\"Marlevo.Settings.InvertPitch\": 5}", "invert")]
    [InlineData("\"ints\": {\"Marlevo.Settings.FrameCap\": 75}", "cap")]
    [InlineData("\"strings\": {\"Marlevo.Settings.Language\": \"fr\"}", "language")]
    [InlineData("\"ints\": {\"Marlevo.Settings.WindowWidth\": 20, \"Marlevo.Settings.WindowHeight\": 20}", "window")]
    [InlineData("\"strings\": {\"Marlevo.Settings.Bind.View\": \"key:C;;\"}", "view")]
    [InlineData("\"ints\": {\"Marlevo.Settings.Ghost\": 7}", "ghost")]
    public void A_corrupt_value_of_one_setting_falls_back_alone(string spoiled, string which)
    {
        // Every other setting has a good value that is not its default.
        var good = new Dictionary<string, string>
        {
            ["music"] = "\"floats\": {\"Marlevo.Settings.MusicVolume\": 0.25}",
            ["sensitivity"] = "\"floats\": {\"Marlevo.Settings.Sensitivity\": 0.75}",
            ["deadzone"] = "\"floats\": {\"Marlevo.Settings.DeadZone\": 0.05}",
            ["invert"] = "\"ints\": {\"Marlevo.Settings.InvertPitch\": 1}",
            ["cap"] = "\"ints\": {\"Marlevo.Settings.FrameCap\": 30}",
            ["language"] = "\"strings\": {\"Marlevo.Settings.Language\": \"ru\"}",
            ["window"] = "\"ints\": {\"Marlevo.Settings.WindowWidth\": 900, \"Marlevo.Settings.WindowHeight\": 500}",
            ["view"] = "\"strings\": {\"Marlevo.Settings.Bind.View\": \"key:V;none;pad:Y\"}",
            ["ghost"] = "\"ints\": {\"Marlevo.Settings.Ghost\": 0}",
        };
        // Only the named entry is swapped. With "music" the volume becomes 7 or a string and must
        // read as 1, while sensitivity still reads 0.75 and the rest keep their good values.
        good[which] = spoiled;
        // Sections of the same name are merged into one object per kind.
        var sections = new Dictionary<string, List<string>>();
        foreach (var part in good.Values)
        {
            // The first colon ends the section name. The text "floats":
            // {"Marlevo.Settings.MusicVolume": 0.25} splits into the name floats and a body
            // holding just the key and its value.
            int colon = part.IndexOf(':');
            string name = part[..colon].Trim().Trim('"');
            // Trimming strips every brace at the ends, which works because no body contains a
            // nested object.
            string body = part[(colon + 1)..].Trim().TrimStart('{').TrimEnd('}');
            if (!sections.TryGetValue(name, out var list)) sections[name] = list = new();
            list.Add(body);
        }
        // Joins the bodies of each kind with commas, giving one "floats", one "ints" and one
        // "strings" object. In the interpolated string a doubled brace prints one brace, and the
        // third opens the value.
        File.WriteAllText(SettingsPath, "{" + string.Join(",", sections.Select(kv => $"\"{kv.Key}\": {{{string.Join(",", kv.Value)}}}")) + "}");

        Start();
        var s = PlayerSettings.Current;
        Assert.Equal(which == "music" ? 1f : 0.25f, s.MusicVolume);
        Assert.Equal(which == "sensitivity" ? 1f : 0.75f, s.Sensitivity);
        Assert.Equal(which == "deadzone" ? PlayerSettings.DefaultDeadZone : 0.05f, s.DeadZone);
        // The good value is true and the default false, so the setting is off only when it is the
        // spoiled one. Ghost below is the reverse: good is off, default is on.
        Assert.Equal(which != "invert", s.InvertPitch);
        Assert.Equal(which == "cap" ? 0 : 30, s.FrameCap);
        Assert.Equal(which == "language" ? null : "ru", s.Language);
        // A saved size of 20 by 20 is not accepted, and the result is null, the same as when no
        // window was ever remembered.
        Assert.Equal(which == "window" ? null : (900, 500), s.WindowSize);
        // The spoiled row "key:C;;" has empty entries, which do not parse, so the whole row
        // returns to View's defaults.
        Assert.Equal(which == "view" ? "key:C;none;pad:Y" : "key:V;none;pad:Y", s.Bindings.Format(GameAction.View));
        Assert.Equal(which == "ghost", s.Ghost);
    }

    [Fact]
    public void A_new_game_erases_the_progress_and_keeps_every_setting()
    {
        var rt = Start();
        rt.Prefs.SetInt(GameManager.CoinsKey, 44);
        rt.Prefs.SetInt(GameManager.StageKey, 3);
        rt.Prefs.SetInt(SavedProgress.ControlsOfferedKey, 1);
        rt.Prefs.SetInt(GameManager.MusicKey, 0);
        PlayerSettings.Current.SetMusicVolume(0.4f);
        PlayerSettings.Current.SetLanguage("ru");
        PlayerSettings.Current.Bind(GameAction.Brake, 1, InputBinding.Of(Key.N));
        // Written straight to the prefs with no setter behind it. It must outlive the new game
        // like the settings that have one.
        rt.Prefs.SetString("Marlevo.Settings.SomeLaterSetting", "kept");
        MarlevoGame.Boot(rt);
        // GameManager.Instance is used without a null check below, so the game must be up after
        // this frame.
        rt.Frame(1f / 60f);
        var settingKeys = new[] { PlayerSettings.MusicVolumeKey, PlayerSettings.LanguageKey, Bindings.KeyOf(GameAction.Brake), "Marlevo.Settings.SomeLaterSetting" };

        GameManager.Instance!.RestartGame();
        rt.Frame(1f / 60f);

        Assert.False(rt.Prefs.HasKey(GameManager.CoinsKey));
        Assert.False(rt.Prefs.HasKey(GameManager.StageKey));
        Assert.False(rt.Prefs.HasKey(SavedProgress.ControlsOfferedKey));
        Assert.All(settingKeys, k => Assert.True(rt.Prefs.HasKey(k), k));
        // The fallback is 1, so reading 0 proves that the key itself is still there.
        Assert.Equal(0, rt.Prefs.GetInt(GameManager.MusicKey, 1));
        // The test makes no Save call of its own, so the settings must have reached the file by
        // now for the new runtime to find them.
        Start();
        Assert.Equal(0.4f, PlayerSettings.Current.MusicVolume);
        Assert.Equal(InputBinding.Of(Key.N), PlayerSettings.Current.Bindings.Get(GameAction.Brake, 1));
    }
}
