/*
 * Drives the options and the new-game wipe through a running headless game, apart from one direct
 * check of how a stored shadow number is read. A test starts the harness, acts through a menu
 * button or a shell handler, then compares the key-value store, the shell's widgets and the live
 * world, since a setting has to reach all of them. Option values appear on two screens, and the
 * widgets ending in OP are the second set. Buttons are pressed only once the menu state that shows
 * them has been reached, which is why RunUntilState stands between presses.
 */
using System.Globalization;
using Ashgrove.Game.Shell;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Tests.Shell;

public class OptionsAndWipeTests
{
    [Fact]
    public void NewGame_WipesTheProgress_ButKeepsTheOptionsTheDesktopSettingsAndTheKeyBindings()
    {
        // Fills the store before the game starts. The entries down to Bind_Jump are settings that
        // must outlive the wipe; those from LastLoadedLevel on are progress that must not.
        static void Seed(KeyValueStore s)
        {
            s.SetFloat("PlayerFOV", 75f);
            s.SetFloat("fSensitivity", 4f);
            s.SetInt("RECTICLE", 0);
            s.SetInt("VSYNC", 1);
            s.SetFloat("fAudioMax", 0.5f);
            s.SetFloat(GameSettings.KeyBrightness, 1.5f);
            s.SetInt(GameSettings.KeyShadows, 2);
            s.SetInt(GameSettings.KeyHeadBob, 0);
            s.SetInt(GameSettings.KeyInvertLook, 1);
            s.SetString(GameSettings.KeyResolution, "1600x900");
            s.SetString("Bind_Jump", "J");
            s.SetString("LastLoadedLevel", "agr_nurses_quarters");
            s.SetInt("PlayerStartLocation", 2);
            s.SetInt("Key_Fire", 1);
            s.SetInt("Journal_Count", 1);
            s.SetString("Journal_Entry_1", "A note");
            s.SetInt("Ashgrove_Poster_DR0", 1);
        }
        using var g = GameHarness.Start(new HarnessOptions { Seed = Seed });
        // The stored brightness and inverted look apply from the start.
        Assert.Equal(1.5f, g.World.Rendering.Settings.Brightness);
        // The seeded 2 is read as High, which differs from the default Low, so this fails if the
        // stored value is ignored at start.
        Assert.Equal(Platform.Rendering.ShadowQuality.High, g.World.Rendering.Settings.Shadows);
        Assert.True(g.World.Input.InvertLook);
        g.ToMainMenu();
        // A level is already stored, so New Game stops at the confirmation first. The wipe is
        // checked only after Yes has led to the start screen.
        g.PressButton("btnNewGame");
        g.RunUntilState(eMenuStateEnum.ConfirmNG);
        g.PressButton("btnConfirmYes");
        g.RunUntilState(eMenuStateEnum.StartScreen);

        var s = g.Store;
        Assert.Equal(75f, s.GetFloat("PlayerFOV"));
        Assert.Equal(4f, s.GetFloat("fSensitivity"));
        // The fallback 1 is the opposite of the seeded 0. Had the wipe removed the key, this would
        // read 1 and fail; the head-bob check below works the same way.
        Assert.Equal(0, s.GetInt("RECTICLE", 1));
        Assert.Equal(1, s.GetInt("VSYNC"));
        Assert.Equal(0.5f, s.GetFloat("fAudioMax"));
        Assert.Equal(1.5f, s.GetFloat(GameSettings.KeyBrightness));
        Assert.Equal(2, s.GetInt(GameSettings.KeyShadows));
        Assert.Equal(0, s.GetInt(GameSettings.KeyHeadBob, 1));
        Assert.Equal(1, s.GetInt(GameSettings.KeyInvertLook));
        Assert.Equal("1600x900", s.GetString(GameSettings.KeyResolution));
        Assert.Equal("J", s.GetString("Bind_Jump"));
        // This key is overwritten, not just removed: it ends up naming the first level, so it is
        // missing from the list of keys that must be gone.
        Assert.Equal("agr_beach", s.GetString("LastLoadedLevel"));
        foreach (var gone in new[] { "PlayerStartLocation", "Key_Fire", "Journal_Count", "Journal_Entry_1", "Ashgrove_Poster_DR0" })
            Assert.False(s.HasKey(gone), gone + " survived the wipe");
        // The wipe reached the disk: a second reader of the file sees it.
        using var disk = KeyValueStore.Open(Path.Combine(g.DataDir, "ashgrove.db"), new Platform.Logging.Logger());
        // The game is still running here, so these values were written to the file without waiting
        // for it to shut down.
        Assert.False(disk.HasKey("Key_Fire"));
        Assert.Equal(75f, disk.GetFloat("PlayerFOV"));
    }

    /// <summary>
    /// The text is the volume times ten, rounded to a whole number with midpoints going to the even
    /// neighbour. That is why 0.05, which gives 0.5, shows as 0 and not 1.
    /// </summary>
    [Theory]
    [InlineData(1f, "10")]
    [InlineData(0.25f, "2")]   // 2.5 goes to the even 2
    [InlineData(0.75f, "8")]   // 7.5 goes to the even 8
    [InlineData(0.05f, "0")]
    [InlineData(0f, "0")]
    public void VolumeText_IsTheNearestTenthHalfToEven_OnBothScreens(float volume, string shown)
    {
        using var g = GameHarness.Start();
        g.Step();
        g.Shell.OnVolumeChange(volume);
        Assert.Equal(shown, g.Shell.txtVolume!.Value);
        Assert.Equal(shown, g.Shell.txtVolumeOP!.Value);
        // The fallback -1 is outside the volume range, so in the rows where the volume is 0 a
        // missing key cannot pass for a stored zero.
        Assert.Equal(volume, g.Store.GetFloat("fAudioMax", -1f));
        Assert.Equal(volume, g.World.Audio.ListenerVolume);
    }

    [Fact]
    public void OptionNumbers_AreWrittenInThePlayersCulture()
    {
        // The culture belongs to the running thread, so it is put back in the finally block even
        // when an assertion throws. Otherwise later tests on this thread would format numbers the
        // German way.
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Set before the harness starts, so the text written during start-up uses the comma as
            // well.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            using var g = GameHarness.Start();
            g.Step();
            g.Shell.OnFOVChange(72.5f);
            g.Shell.OnLookSenseChange(10f);
            Assert.Equal("72,5", g.Shell.txtFov!.Value);
            Assert.Equal("72,5", g.Shell.txtFovOP!.Value);
            Assert.Equal("10", g.Shell.txtLookSense!.Value);
            // Only the display text follows the culture; the stored number reads back as the same
            // 72.5.
            Assert.Equal(72.5f, g.Store.GetFloat("PlayerFOV"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Reticle_SetsBothToggles_AndVSyncAppliesWhenToggled()
    {
        using var g = GameHarness.Start();
        g.Step();
        g.Shell.OnRecticle(false);
        Assert.False(g.Shell.togRecticle!.IsOn);
        Assert.False(g.Shell.togRecticleOP!.IsOn);
        // Read with fallback 1, so only a 0 that was really written passes.
        Assert.Equal(0, g.Store.GetInt("RECTICLE", 1));
        g.Shell.OnVSync(true);
        Assert.Equal(1, g.World.Time.VSyncCount);
        Assert.Equal(1, g.Store.GetInt("VSYNC"));
    }

    [Fact]
    public void DesktopSettings_AreStoredAndApplied_WindowChangesGoToTheBackEnd()
    {
        using var g = GameHarness.Start();
        g.ToMainMenu();
        g.PressButton("btnOptions");
        g.RunUntilState(eMenuStateEnum.Options);
        g.PressButton("togFullscreen");
        Assert.Equal(1, g.Store.GetInt(GameSettings.KeyWindowMode));
        // The world does not resize a window itself. It leaves a request in PendingDisplay for the
        // back end, and that request is what can be checked without a real window.
        Assert.True(g.World.Rendering.PendingDisplay is { Fullscreen: true });
        g.PressButton("btnResolution");
        Assert.Equal("1600x900", g.Store.GetString(GameSettings.KeyResolution));
        // The new size keeps the fullscreen flag chosen just before: the request carries true
        // together with 1600x900.
        Assert.Equal(new Platform.Rendering.DisplayRequest(true, 1600, 900), g.World.Rendering.PendingDisplay);
        g.PressButton("togInvertLook");
        Assert.True(g.World.Input.InvertLook);
        g.PressButton("togHeadBob");
        // The GameSettings properties are static and take no world, so this world is made current
        // before they are read.
        g.World.MakeCurrent();
        Assert.False(GameSettings.HeadBob);
        Assert.False(GameSettings.MouseLook); // mouse look (a captured pointer) is off until chosen
        g.PressButton("togMouseLook");
        g.World.MakeCurrent();
        Assert.True(GameSettings.MouseLook);
        g.Shell.OnBrightnessChange(1.25f);
        Assert.Equal(1.25f, g.World.Rendering.Settings.Brightness);
        Assert.Equal(1.25f, g.Store.GetFloat(GameSettings.KeyBrightness));
    }

    [Fact]
    public void ShadowsButton_StepsOffLowHigh_OnBothScreens_StoredAndDrawnAtOnce()
    {
        using var g = GameHarness.Start();
        var rendering = g.World.Rendering;
        Assert.Equal(Platform.Rendering.ShadowQuality.Low, rendering.Settings.Shadows); // the default
        g.ToMainMenu();
        g.PressButton("btnOptions");
        g.RunUntilState(eMenuStateEnum.Options);
        // The label is looked up once and kept; the later assertions read the new text from the
        // same component after each press.
        var label = g.World.FindByPath("Canvas/goMenuOptions/Box/Game/rowShadows/btnShadows/Label")!.GetComponent<Platform.UI.Text>()!;
        Assert.Equal("Low", label.Value);
        g.PressButton("btnShadows");
        Assert.Equal(Platform.Rendering.ShadowQuality.High, rendering.Settings.Shadows);
        Assert.Equal(2, g.Store.GetInt(GameSettings.KeyShadows));
        Assert.Equal("High", label.Value);
        // High is the last step, so this press wraps round to Off, and the third one returns to
        // Low.
        g.PressButton("btnShadows");
        Assert.Equal(Platform.Rendering.ShadowQuality.Off, rendering.Settings.Shadows);
        Assert.Equal("Off", label.Value);
        // The pause menu's copy has changed too, although that menu has not been opened.
        Assert.Equal("Off", g.World.FindByPath("Canvas/goMenuPause/Box/Settings/rowShadows/btnShadowsOP/Label")!.GetComponent<Platform.UI.Text>()!.Value);
        g.PressButton("btnShadows");
        Assert.Equal(Platform.Rendering.ShadowQuality.Low, rendering.Settings.Shadows);

        // A device that cannot run the choice shows what it draws instead.
        g.PressButton("btnShadows");
        // The press above moved the setting from Low to High again. The report says the device
        // draws Low for it, and OnGetOptions then rewrites the label to name both.
        rendering.ReportQualityFallback(Platform.Rendering.ShadowQuality.High, Platform.Rendering.ShadowQuality.Low, "test device");
        g.Shell.OnGetOptions();
        Assert.Equal("High (Low here)", label.Value);
    }

    /// <summary>
    /// Numbers outside the range fall back to Low instead of moving to the nearest end: 7 gives
    /// Low, not High, and -1 gives Low, not Off.
    /// </summary>
    [Theory]
    [InlineData(0, Platform.Rendering.ShadowQuality.Off)]
    [InlineData(2, Platform.Rendering.ShadowQuality.High)]
    [InlineData(7, Platform.Rendering.ShadowQuality.Low)]
    [InlineData(-1, Platform.Rendering.ShadowQuality.Low)]
    public void StoredShadows_OutOfRange_CountAsLow(int stored, Platform.Rendering.ShadowQuality expected)
        => Assert.Equal(expected, GameSettings.ShadowsFrom(stored));

    [Fact]
    public void LinkButtons_OpenOnlyTheirFixedAddress_ThroughTheOpenerWithOneArgument()
    {
        using var g = GameHarness.Start();
        var launched = new List<System.Diagnostics.ProcessStartInfo>();
        // Replaces the real launch with a recorder, so no browser or mail program opens during the
        // test. Returning true tells the caller that the launch worked.
        g.World.Links.Launcher = psi => { launched.Add(psi); return true; };
        g.ToMainMenu();
        g.PressButton("btnWeb");
        var web = Assert.Single(launched);
        // Without shell execution and with exactly one entry in ArgumentList, the address reaches
        // the opener whole and no shell splits or interprets it.
        Assert.False(web.UseShellExecute);
        var arg = Assert.Single(web.ArgumentList);
        Assert.StartsWith("https://", arg);
        g.PressButton("btnMail");
        Assert.StartsWith("mailto:", launched[1].ArgumentList[0]);
    }
}
