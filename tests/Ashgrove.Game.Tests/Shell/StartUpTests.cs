/*
 * Follows the shell from boot through the company and splash screens to the main menu, then checks
 * what that menu offers. Durations are differences of the harness clock, and their ranges leave a
 * little room for whole frames. Whether a LastLoadedLevel is stored separates a first launch from
 * a returning player: it decides if Continue shows and if New Game asks for confirmation.
 */
using Ashgrove.Game.Shell;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Input;

namespace Ashgrove.Game.Tests.Shell;

public class StartUpTests
{
    [Fact]
    public void StartUp_RunsCompanySplashMain_AndTheFirstShortFadeStillTakesASecond()
    {
        using var g = GameHarness.Start();
        Assert.True(g.Installed);
        // The moment each screen's panel first shows.
        var shown = new List<(string Panel, float Time)>();
        // Serves as the stop condition of RunUntil and also records as it goes: each panel is
        // noted once, with the time it was first seen active. It ends the run only when the main
        // menu is up and the fader is gone.
        bool Track()
        {
            var sh = g.Shell;
            foreach (var p in new[] { sh.goMenuCompany!, sh.goMenuSplash!, sh.goMenuMain! })
                if (p.ActiveSelf && !shown.Any(e => e.Panel == p.Name)) shown.Add((p.Name, g.Now));
            return g.State == eMenuStateEnum.Main && !g.FaderShown;
        }
        Assert.True(g.RunUntil(Track, 30f));

        Assert.Equal(["goMenuCompany", "goMenuSplash", "goMenuMain"], shown.Select(e => e.Panel));
        // Each later stage is measured from the one before it, so a delay in one does not shift
        // the ranges of the next.
        float company = shown[0].Time, splash = shown[1].Time, main = shown[2].Time;
        // FadeInScreen(0.1) steps in waits of 10 frames: about one second, not a tenth.
        Assert.InRange(company, 0.95f, 1.25f);
        // Fade out 1 s, wait 1 s, fade in 1 s, then the menu backdrop loads behind black.
        Assert.InRange(splash - company, 3f, 3.3f);
        // Fade out 1 s, wait 6 s, fade in 1 s.
        Assert.InRange(main - splash, 8f, 8.3f);
        Assert.Equal(UIMain.MenuSceneName, g.World.Scenes.ActiveSceneName);
        Assert.Equal(120, g.World.Time.TargetFrameRate);
    }

    [Fact]
    public void StartUp_AKeyPressCutsTheSplashWaitShort_ButNotTheFades()
    {
        using var g = GameHarness.Start();
        g.RunUntilState(eMenuStateEnum.Splash);
        float shown = g.Now;
        // Pressed as soon as the splash state begins. Left alone, this stretch lasts about 8 s (1
        // + 6 + 1), so a result near 2 s means that the whole wait was skipped.
        g.PressKey(Key.Space);
        g.RunUntilState(eMenuStateEnum.Main);
        // Only the two one-second fades remain.
        Assert.InRange(g.Now - shown, 2f, 2.3f);
    }

    [Fact]
    public void FirstLaunch_HidesContinue_AndNewGameGoesStraightToTheStartScreen()
    {
        using var g = GameHarness.Start();
        g.ToMainMenu();
        Assert.False(g.Shell.btnContinue!.ActiveSelf);
        Assert.True(g.Logged("bShowContinueFalse"));

        g.PressButton("btnNewGame");
        // With no stored level there is nothing to lose, so the start screen comes without any
        // answer to a confirmation.
        g.RunUntilState(eMenuStateEnum.StartScreen);
        Assert.Equal("agr_beach", g.StoredString("LastLoadedLevel"));
        Assert.Equal("Loading...", g.Shell.txtLevelChange!.Value);
    }

    [Fact]
    public void ReturningPlayer_SeesContinue_AndNewGameAsksFirst()
    {
        // The level name alone is enough to make this a returning player.
        using var g = GameHarness.Start(new HarnessOptions { Seed = s => s.SetString("LastLoadedLevel", "agr_nurses_quarters") });
        g.ToMainMenu();
        Assert.True(g.Shell.btnContinue!.ActiveSelf);
        g.PressButton("btnNewGame");
        g.RunUntilState(eMenuStateEnum.ConfirmNG);
        // Asking changes nothing yet: the saved level is still there while the question is open.
        Assert.Equal("agr_nurses_quarters", g.StoredString("LastLoadedLevel"));
        g.PressButton("btnConfirmNo");
        g.RunUntilState(eMenuStateEnum.Main);
    }

    [Fact]
    public void FirstLaunch_OptionsShowTheDefaults()
    {
        using var g = GameHarness.Start();
        g.ToMainMenu();
        g.PressButton("btnOptions");
        g.RunUntilState(eMenuStateEnum.Options);
        var s = g.Shell;
        Assert.Equal("60", s.txtFov!.Value);
        // The volume text is ten times the slider, so slider 1 shows as 10. Field of view and look
        // sensitivity show the slider's own number.
        Assert.Equal("10", s.txtVolume!.Value);
        Assert.Equal("10", s.txtLookSense!.Value);
        Assert.True(s.togRecticle!.IsOn);
        Assert.Equal(60f, s.sldFOV!.Value);
        Assert.Equal(1f, s.sldVolume!.Value);
        Assert.Equal(10f, s.sldLookSense!.Value);
        // Both sets always agree.
        Assert.Equal("10", s.txtVolumeOP!.Value);
        Assert.Equal("60", s.txtFovOP!.Value);
        Assert.True(s.togRecticleOP!.IsOn);
    }

    [Fact]
    public void ASecondBootScene_BringsNoSecondShell()
    {
        using var g = GameHarness.Start();
        g.ToMainMenu();
        var shell = g.Shell;
        g.World.Scenes.LoadScene("boot");
        g.Step(2);
        // Inactive objects are included, so a second shell that was merely switched off would be
        // found as well.
        var shells = g.World.FindAll<UIMain>(includeInactive: true);
        Assert.Same(shell, Assert.Single(shells));
        // The surviving shell stays at the main menu instead of running the start-up sequence
        // again.
        Assert.Equal(eMenuStateEnum.Main, shell.eMenuState);
    }
}
