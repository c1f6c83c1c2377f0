using Brannok.Engine;
using Brannok.Engine.Raylib;
using Brannok.Engine.UI;
using Brannok.Game.Flow;
using Brannok.Game.Level;
using Brannok.Game.Tests.Localisation;
using Brannok.Game.Tests.Support;
using Brannok.Services.Policy;

namespace Brannok.Game.Tests.Flow;

/// <summary>
/// A developer's look at the popups: with BRANNOK_POPUP_SHOTS set to a folder, and under xvfb-run, starts
/// the game for a returning player in each language and saves "code/PopupName.png" of every popup shown over
/// the lobby. Skipped otherwise.
/// </summary>
public sealed class PopupScreenshots
{
    [TheoryWhenSet("BRANNOK_POPUP_SHOTS")]
    [MemberData(nameof(StringsFiles.Codes), MemberType = typeof(StringsFiles))]
    public void Save_a_picture_of_every_popup(string language)
    {
        var shots = Environment.GetEnvironmentVariable("BRANNOK_POPUP_SHOTS")!;
        var folder = Path.Combine(shots, language);
        Directory.CreateDirectory(folder);
        using var world = new GameWorld(frameStep: 1.0 / 60.0, language: language);
        world.Store.SetInt("live_lastOpenedLevel", 4);
        world.Store.SetInt("live_softCurrencyCount", 350);
        GameScenes.Launch(world.Runtime, new GameSetup());
        using var window = WindowHost.Open(world.Runtime, "Popups", 540, 960);
        world.Runtime.RunFrames(240);
        using var scope = world.Runtime.MakeCurrent();
        window.SaveScreenshot(Path.Combine(folder, "Lobby.png"));
        new GameObject(nameof(LevelEndPopups)).AddComponent<LevelEndPopups>();
        PolicyPopupView.Register(PopupManager.For(world.Runtime));
        foreach (string name in PopupTextFitTests.PopupNames())
        {
            var popups = PopupManager.For(world.Runtime);
            popups.Show(name);
            world.Runtime.RunFrames(40);
            window.SaveScreenshot(Path.Combine(folder, name + ".png"));
            popups.HideAll(instant: true);
            world.Runtime.RunFrames(2);
        }
    }
}
